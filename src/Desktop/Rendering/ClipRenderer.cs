using Engine;
using Engine.Animation;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>Draws every playing video player's clip over the whole window.</summary>
public sealed class ClipRenderer(UiRenderer ui) : IDisposable
{
    private readonly HashSet<string> _unknown = new();

    public void Draw(World world)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        foreach (var player in world.FindObjectsOfType<VideoPlayer>())
        {
            if (!player.IsPlaying || !player.Enabled || player.Url.Length > 0) continue;
            if (Clips.Draw(player.Clip, player.Time, player.Length, w, h)) continue;
            if (_unknown.Add(player.Clip)) world.Log.Write($"video: no clip named '{player.Clip}'");
            Raylib.DrawRectangle(0, 0, w, h, Color.Black);
            UiRenderer.DrawText(ui.Font, player.Clip, new Engine.UI.Rect(0, 0, w, h), 24, Color.Gray, Engine.UI.TextAlign.Center);
        }
    }

    public void Dispose() { }
}

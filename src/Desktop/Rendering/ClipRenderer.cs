using Desktop.Video;
using Engine;
using Engine.Animation;
using Engine.UI;
using Game;
using Game.Settings;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws every playing video player: a named clip over the whole window, or a video file of the game's format
/// over the window or inside its panel while the panel is shown (with its sound).
/// </summary>
public sealed class ClipRenderer(UiRenderer ui) : IDisposable
{
    private readonly HashSet<string> _unknown = new();
    private readonly Dictionary<VideoPlayer, VideoPlayback> _files = new();
    private readonly List<VideoPlayer> _ended = new();

    public void Draw(World world)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var players = Engine.Rendering.RenderRegistry.Of(world).Videos;
        for (int i = 0; i < players.Count; i++)
        {
            var player = players[i];
            if (!player.IsPlaying || !player.Enabled) continue;
            if (player.Url.Length > 0)
            {
                DrawFile(world, player, w, h);
                continue;
            }
            if (Clips.Draw(player.Clip, player.Time, player.Length, w, h)) continue;
            if (_unknown.Add(player.Clip)) world.Log.Write($"video: no clip named '{player.Clip}'");
            Raylib.DrawRectangle(0, 0, w, h, Color.Black);
            UiRenderer.DrawText(ui.Font, player.Clip, new Engine.UI.Rect(0, 0, w, h), 24, Color.Gray, Engine.UI.TextAlign.Center);
        }

        // Players that stopped, or whose scene is gone, give their files and sound back.
        _ended.Clear();
        foreach (var (player, _) in _files)
            if (!player.IsPlaying || player.GameObject.IsDestroyed || !players.Contains(player)) _ended.Add(player);
        foreach (var player in _ended)
        {
            _files[player].Dispose();
            _files.Remove(player);
        }
    }

    private void DrawFile(World world, VideoPlayer player, int w, int h)
    {
        if (!_files.TryGetValue(player, out var playback))
        {
            var root = world.Services.TryGet<GameSettings>()?.Get("content.root") ?? "content";
            var path = Path.Combine(root, player.Url);
            playback = VideoPlayback.TryOpen(path, out var error);
            if (playback == null)
            {
                if (_unknown.Add(player.Url)) world.Log.Write($"video: cannot play '{path}': {error}");
                return;
            }
            _files[player] = playback;
            // The file knows its length; the player ends when it does.
            player.Length = playback.Duration;
        }
        var panel = player.Panel?.GetComponent<UIElement>();
        bool shown = player.Panel == null || (panel != null && panel.IsActiveAndEnabled);
        playback.Update(player.Time, withSound: shown);
        if (playback.Error is { } failed)
        {
            // The last good frame stays; the video itself goes no further.
            if (_unknown.Add(player.Url)) world.Log.Write($"video: '{player.Url}' stopped: {failed}");
        }
        if (!shown) return;
        var rect = panel != null ? panel.PixelAdjustedRect() : new Rect(0, 0, w, h);
        if (panel == null) Raylib.DrawRectangle(0, 0, w, h, Color.Black);
        playback.Draw(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height));
    }

    public void Dispose()
    {
        foreach (var p in _files.Values) p.Dispose();
        _files.Clear();
    }
}

using System.Numerics;
using Desktop.Platform;
using Desktop.Rendering;
using Desktop.Video;
using Engine.UI;
using Engine;
using Game.Services;
using Game;
using Raylib_cs;
using Rect = Engine.UI.Rect;

namespace Desktop.Ads;

/// <summary>
/// The ad service as the player sees it: the banner strip, and the full-screen rewarded video (picture and sound,
/// a countdown to the reward, a close button) or interstitial (picture, close button after its delay).
/// </summary>
public sealed class AdScreen(DesktopAdvertising ads) : IOverlay, IDisposable
{
    private readonly Dictionary<string, Texture2D?> _pictures = new();

    public bool BlocksInput => ads.BlocksInput;

    public static Rect CloseButton(int width, int height)
    {
        float s = height / 720f;
        return new Rect(width - 76 * s, 16 * s, 60 * s, 60 * s);
    }

    public void Update(InputState input, float dt, int width, int height, bool takesInput)
    {
        ads.Update(dt);
        if (ads.Overlay == null || !takesInput) return;
        bool clicked = input.RawMouseButtonUp(0) && CloseButton(width, height).Contains(input.RawMousePosition);
        if (clicked || input.RawKeyDown(Key.Escape)) ads.Close();
    }

    public void Draw(UiRenderer ui, int width, int height)
    {
        float s = height / 720f;
        if (ads.Banner is { } banner && Picture(banner.Path) is { } strip)
        {
            float w = 468 * s, h = 60 * s;
            int a = ads.BannerAlignment;
            float x = (a & BannerAlign.Left) != 0 ? 0 : (a & BannerAlign.Right) != 0 ? width - w : (width - w) / 2;
            float y = (a & BannerAlign.Bottom) != 0 ? height - h : (a & BannerAlign.VerticalCenter) != 0 ? (height - h) / 2 : 0;
            Raylib.DrawTexturePro(strip, new Rectangle(0, 0, strip.Width, strip.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }

        var overlay = ads.Overlay;
        if (overlay == null) return;
        Raylib.DrawRectangle(0, 0, width, height, Color.Black);
        var area = new Rectangle(0, 0, width, height);
        if (overlay.Kind == AdKind.Rewarded)
        {
            overlay.Video ??= VideoPlayback.TryOpen(overlay.Ad.Path, out _);
            overlay.Video?.Update(overlay.Time, withSound: true);
            overlay.Video?.Draw(area);
        }
        else if (Picture(overlay.Ad.Path) is { } picture)
        {
            float k = MathF.Min(width / (float)picture.Width, height / (float)picture.Height);
            var dest = new Rectangle((width - picture.Width * k) / 2, (height - picture.Height * k) / 2, picture.Width * k, picture.Height * k);
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), dest, Vector2.Zero, 0, Color.White);
        }

        // The ad's own bar: what it is, and what closing means now.
        Raylib.DrawRectangle(0, 0, width, (int)(92 * s), new Color(0, 0, 0, 150));
        string status = overlay.Kind == AdKind.Rewarded
            ? overlay.Rewarded ? "Reward earned - close the video to go on" : $"Reward in {MathF.Ceiling(overlay.SecondsLeft)} s  (closing now gives no reward)"
            : overlay.CanClose ? "Advertisement" : $"Advertisement - you can close it in {MathF.Ceiling(overlay.SecondsLeft)} s";
        UiRenderer.DrawText(ui.BoldFont, overlay.Ad.Title, new Rect(24 * s, 10 * s, width - 140 * s, 40 * s), 30 * s, new Color(250, 196, 40, 255), TextAlign.Left);
        UiRenderer.DrawText(ui.Font, status, new Rect(24 * s, 50 * s, width - 140 * s, 30 * s), 20 * s, Color.White, TextAlign.Left);
        if (overlay.CanClose)
        {
            var b = CloseButton(width, height);
            Raylib.DrawRectangleRounded(new Rectangle(b.X, b.Y, b.Width, b.Height), 0.3f, 8, new Color(196, 58, 58, 255));
            UiRenderer.DrawText(ui.BoldFont, "X", b, 30 * s, Color.White, TextAlign.Center);
        }
        if (overlay.Kind == AdKind.Rewarded)
        {
            float p = Math.Clamp(overlay.Time / MathF.Max(overlay.Duration, 0.01f), 0, 1);
            Raylib.DrawRectangle(0, height - (int)(8 * s), (int)(width * p), (int)(8 * s), new Color(250, 196, 40, 255));
        }
    }

    private Texture2D? Picture(string path)
    {
        if (_pictures.TryGetValue(path, out var t)) return t;
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        _pictures[path] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in _pictures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _pictures.Clear();
    }
}

/*
 * Draws the ads that DesktopAdvertising holds and passes the player's closing click or Escape back
 * to it. Update moves the service's clock on and handles closing; Draw then paints the banner and,
 * over it, the full-screen ad. Draw does more than paint: it opens the video, starts picture
 * decoding, uploads finished textures, and ends an ad through Fail when its creative turns out
 * unusable. Pictures go from Decode on a worker thread to Upload on the drawing thread, and are
 * kept by path until Dispose, which has to run while the window's graphics context still exists.
 */
using System.Numerics;
using Desktop.Platform;
using Desktop.Rendering;
using Desktop.Video;
using Engine;
using Engine.UI;
using Game;
using Game.Services;
using Raylib_cs;
using Rect = Engine.UI.Rect;
using StbImageSharp;

namespace Desktop.Ads;

/// <summary>
/// The ad service as the player sees it: the banner strip, and the full-screen rewarded video (picture and sound,
/// a countdown to the reward, a close button) or interstitial (picture, close button after its delay).
/// </summary>
public sealed class AdScreen(DesktopAdvertising ads) : IOverlay, IDisposable
{
    /// <summary>
    /// Keyed by file path. Failed entries stay too, so a bad picture is not decoded again.
    /// </summary>
    private readonly Dictionary<string, Picture> _pictures = new();

    public bool BlocksInput => ads.BlocksInput;

    /// <summary>The rewarded video's line: what watching on gives, and what closing now means.</summary>
    /// <param name="translate">Into the player's language (the texts are English without it).</param>
    public static string StatusOf(AdOverlay overlay, Func<string, string>? translate = null)
    {
        var t = translate ?? (s => s);
        // Seconds are rounded up: a 12 s video at 4.2 s has 7.8 left and shows 8, so 0 appears
        // only once the time has run out.
        return (overlay.PaysOut, overlay.Rewarded) switch
        {
            (true, true) => t("Reward earned - close the video to go on"),
            (true, false) => string.Format(t("Reward in {0} s  (closing now gives no reward)"), MathF.Ceiling(overlay.SecondsLeft)),
            (false, true) => t("Thanks for watching - close the video to go on"),
            (false, false) => string.Format(t("The video ends in {0} s"), MathF.Ceiling(overlay.SecondsLeft)),
        };
    }

    /// <summary>
    /// Sizes are in units of a 720-high window: at 1080, s is 1.5, giving a 90-pixel square 24
    /// pixels from the top and right edges. Update and Draw share it, so the clickable area matches
    /// the drawn button.
    /// </summary>
    public static Rect CloseButton(int width, int height)
    {
        float s = height / 720f;
        return new Rect(width - 76 * s, 16 * s, 60 * s, 60 * s);
    }

    public void Update(InputState input, float dt, int width, int height, bool takesInput)
    {
        // Runs before the early return, so the clock and newly loaded inventory advance even when
        // this overlay gets no input.
        ads.Update(dt);
        if (ads.Overlay == null || !takesInput) return;
        bool clicked = input.RawMouseButtonUp(0) && CloseButton(width, height).Contains(input.RawMousePosition);
        // Close itself refuses an interstitial whose delay has not passed, so a click where the
        // button will appear does nothing, and Escape is then not consumed.
        if (clicked || input.RawKeyDown(Key.Escape))
        {
            // The key that closed the ad is the ad's: it does not also pause the game below.
            if (ads.Close()) input.Consume(Key.Escape);
        }
    }

    public void Draw(UiRenderer ui, int width, int height)
    {
        float s = height / 720f;
        if (ads.Banner is { } banner && PictureOf(banner.Path, AdKind.Banner) is { } strip)
        {
            float w = 468 * s, h = 60 * s;
            int a = ads.BannerAlignment;
            // Left wins over right, and neither means centred: in a 1280-wide, 720-high window x
            // is (1280 - 468) / 2 = 406. Vertically, no flag means the top.
            float x = (a & BannerAlign.Left) != 0 ? 0 : (a & BannerAlign.Right) != 0 ? width - w : (width - w) / 2;
            float y = (a & BannerAlign.Bottom) != 0 ? height - h : (a & BannerAlign.VerticalCenter) != 0 ? (height - h) / 2 : 0;
            Raylib.DrawTexturePro(strip, new Rectangle(0, 0, strip.Width, strip.Height), new Rectangle(x, y, w, h), Vector2.Zero, 0, Color.White);
        }

        // Kept in a local because PictureOf below can end the ad through Fail, which clears
        // ads.Overlay while the rest of this method still reads it.
        var overlay = ads.Overlay;
        if (overlay == null) return;
        Raylib.DrawRectangle(0, 0, width, height, Color.Black);
        var area = new Rectangle(0, 0, width, height);
        if (overlay.Kind == AdKind.Rewarded)
        {
            // Opened on the first draw and kept on the overlay, which disposes it when the ad
            // closes or fails.
            if (overlay.Video == null && (overlay.Video = VideoPlayback.TryOpen(overlay.Ad.Path, out var error)) == null)
            {
                ads.Fail(AdKind.Rewarded, error ?? "the video cannot be opened");
                return;
            }
            // Playback follows the overlay's clock, the same one that decides the reward.
            overlay.Video.Update(overlay.Time, withSound: true);
            if (overlay.Video.Error is { } failed)
            {
                ads.Fail(AdKind.Rewarded, failed);
                return;
            }
            overlay.Video.Draw(area);
        }
        else if (PictureOf(overlay.Ad.Path, AdKind.Interstitial) is { } picture)
        {
            // The smaller ratio fits the whole picture: 1000x500 in 1280x720 gives k = 1.28, so
            // 1280x640 with 40 black pixels above and below.
            float k = MathF.Min(width / (float)picture.Width, height / (float)picture.Height);
            var dest = new Rectangle((width - picture.Width * k) / 2, (height - picture.Height * k) / 2, picture.Width * k, picture.Height * k);
            Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), dest, Vector2.Zero, 0, Color.White);
        }

        // The ad's own bar: what it is, and what closing means now.
        Raylib.DrawRectangle(0, 0, width, (int)(92 * s), new Color(0, 0, 0, 150));
        string status = overlay.Kind == AdKind.Rewarded
            ? StatusOf(overlay, ui.T)
            : overlay.CanClose ? ui.T("Advertisement") : string.Format(ui.T("Advertisement - you can close it in {0} s"), MathF.Ceiling(overlay.SecondsLeft));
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
            // The lower bound on the duration keeps a zero-length video from dividing by zero.
            float p = Math.Clamp(overlay.Time / MathF.Max(overlay.Duration, 0.01f), 0, 1);
            Raylib.DrawRectangle(0, height - (int)(8 * s), (int)(width * p), (int)(8 * s), new Color(250, 196, 40, 255));
        }
    }

    /// <summary>
    /// The texture of a picture creative once it is decoded. A creative comes from outside: its header is checked
    /// against the caps and it is decoded off the frame thread; one that fails ends its ad as an error.
    /// </summary>
    private Texture2D? PictureOf(string path, AdKind kind)
    {
        if (!_pictures.TryGetValue(path, out var p)) _pictures[path] = p = new Picture(Task.Run(() => Decode(path)));
        // Completed also covers a failed decode. Clearing Decoding makes the upload happen once,
        // and reading Result here cannot block.
        if (p.Decoding is { IsCompleted: true } done)
        {
            p.Decoding = null;
            if (done.IsCompletedSuccessfully) p.Texture = Upload(done.Result);
            else p.Error = done.Exception?.InnerException?.Message ?? "the picture cannot be decoded";
        }
        if (p.Error != null)
        {
            ads.Fail(kind, p.Error);
            return null;
        }
        // Null while decoding is still under way; callers then skip the picture for that frame.
        return p.Texture;
    }

    /// <summary>
    /// Exceptions thrown here fault the task, and PictureOf turns their message into the ad's
    /// failure reason.
    /// </summary>
    private static ImageResult Decode(string path)
    {
        if (PictureHeader.RefusalOfFile(path) is { } refusal) throw new InvalidDataException($"the picture cannot be shown: {refusal}");
        try
        {
            // Four channels are forced whatever the file holds, because Upload declares the pixels
            // as 8-bit RGBA.
            return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not IOException)
        {
            throw new InvalidDataException($"the picture cannot be decoded: {e.Message}", e);
        }
    }

    private static unsafe Texture2D Upload(ImageResult image)
    {
        // The managed array is pinned only for the upload; raylib does not own this memory, so the
        // image must not be passed to UnloadImage.
        fixed (byte* data = image.Data)
        {
            var picture = new Raylib_cs.Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(picture);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    private sealed class Picture(Task<ImageResult> decoding)
    {
        public Task<ImageResult>? Decoding { get; set; } = decoding;
        public Texture2D? Texture { get; set; }
        public string? Error { get; set; }
    }

    public void Dispose()
    {
        // Entries still decoding or failed hold no texture and are skipped.
        foreach (var p in _pictures.Values)
            if (p.Texture is { } tex) Raylib.UnloadTexture(tex);
        _pictures.Clear();
    }
}

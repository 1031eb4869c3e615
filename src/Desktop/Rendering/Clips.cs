/*
 * Paints each frame from nothing but the name, time and window size passed in, so a paused or
 * repeated time gives the same picture and no state needs resetting. Draw picks the clip by name
 * and turns time into progress from 0 to 1. Transition then paints back to front, using Skyline
 * and Bus for the scenery and Smooth for the easing. ClipRenderer calls Draw for players without a
 * Url.
 */
using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The video clips, drawn procedurally so that no video files ship. "transition" (3.1 s): a bus silhouette drives
/// across a dusk skyline, then a wipe that follows the bus closes the picture.
/// </summary>
public static class Clips
{
    /// <summary>
    /// Draw's switch does not read this list, so a new clip has to be entered in both.
    /// </summary>
    public static readonly IReadOnlyCollection<string> Names = new[] { "transition" };

    /// <summary>Draws frame <paramref name="time"/> of the clip over the whole window; false for an unknown clip.</summary>
    public static bool Draw(string name, float time, float length, int width, int height)
    {
        switch (name)
        {
            case "transition":
                // The floor of 0.01 keeps a zero length from dividing by zero, and the clamp holds
                // the last frame once time passes the length.
                Transition(Math.Clamp(time / MathF.Max(length, 0.01f), 0, 1), width, height);
                return true;
            // Nothing has been drawn at this point; ClipRenderer takes the false as its cue to
            // show the clip's name on black.
            default:
                return false;
        }
    }

    private static void Transition(float t, int w, int h)
    {
        byte fadeIn = (byte)(255 * Smooth(Math.Clamp(t / 0.12f, 0, 1)));
        Raylib.DrawRectangleGradientV(0, 0, w, h, new Color(40, 52, 110, (int)fadeIn), new Color(245, 150, 90, (int)fadeIn));
        Raylib.DrawCircle((int)(w * 0.78f), (int)(h * 0.62f), h * 0.09f, new Color(255, 220, 150, (int)fadeIn));

        float ground = h * 0.78f;
        var far = new Color(70, 60, 110, (int)fadeIn);
        var near = new Color(28, 24, 48, (int)fadeIn);
        Skyline(w, ground, h, seed: 7, minH: 0.12f, maxH: 0.30f, widthFactor: 0.07f, far, parallax: t * 0.05f * w, windows: false);
        Skyline(w, ground, h, seed: 3, minH: 0.08f, maxH: 0.22f, widthFactor: 0.09f, near, parallax: t * 0.15f * w, windows: true);
        // Drawn after both skylines so that it hides the feet of the buildings.
        Raylib.DrawRectangle(0, (int)ground, w, h - (int)ground, new Color(18, 16, 30, (int)fadeIn));

        // The bus crosses from off-screen left to off-screen right.
        float busW = w * 0.30f, busH = busW * 0.32f;
        // In a window 1000 wide the bus is 300 wide, and x runs from -300 at t = 0.05 to 1300 at t
        // = 0.9.
        float x = -busW + (w + busW * 2) * Smooth(Math.Clamp((t - 0.05f) / 0.85f, 0, 1));
        Bus(x, ground - busH - busH * 0.12f, busW, busH, t);

        // The wipe trails the bus, then covers everything.
        float wipe = Math.Clamp((t - 0.55f) / 0.4f, 0, 1);
        // With w = 1000 and t = 0.75, wipe is 0.5 and x is already past w, so the width is 500 +
        // 250 = 750.
        if (wipe > 0) Raylib.DrawRectangle(0, 0, (int)(MathF.Min(x, w) * wipe + w * wipe * wipe), h, new Color(8, 8, 14, 255));
        if (t > 0.9f) Raylib.DrawRectangle(0, 0, w, h, new Color(8, 8, 14, (int)(255 * (t - 0.9f) / 0.1f)));
    }

    private static void Skyline(int w, float ground, int h, int seed, float minH, float maxH, float widthFactor, Color color, float parallax, bool windows)
    {
        // The fixed seed replays the same heights and widths on each frame; a fresh one would make
        // the buildings flicker.
        var rng = new Random(seed);
        float bw = w * widthFactor;
        float x = -bw - (parallax % bw);
        while (x < w + bw)
        {
            float bh = h * (minH + (maxH - minH) * (float)rng.NextDouble());
            float width = bw * (0.7f + 0.5f * (float)rng.NextDouble());
            Raylib.DrawRectangle((int)x, (int)(ground - bh), (int)width + 1, (int)bh + 1, color);
            if (windows)
                for (float wy = ground - bh + 8; wy < ground - 12; wy += 16)
                    for (float wx = x + 6; wx < x + width - 10; wx += 14)
                        if (rng.Next(3) == 0) Raylib.DrawRectangle((int)wx, (int)wy, 6, 8, new Color(255, 210, 120, (int)color.A));
            x += width + 2;
        }
    }

    private static void Bus(float x, float y, float w, float h, float t)
    {
        var body = new Color(10, 10, 18, 255);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, w, h), 0.25f, 8, body);
        var glass = new Color(255, 200, 110, 255);
        float wy = y + h * 0.15f, wh = h * 0.35f;
        for (int i = 0; i < 6; i++)
            Raylib.DrawRectangle((int)(x + w * (0.06f + i * 0.14f)), (int)wy, (int)(w * 0.11f), (int)wh, glass);
        Raylib.DrawRectangle((int)(x + w * 0.9f), (int)wy, (int)(w * 0.07f), (int)(h * 0.6f), glass);
        float r = h * 0.2f;
        foreach (float fx in new[] { 0.2f, 0.78f })
        {
            var c = new Vector2(x + w * fx, y + h);
            Raylib.DrawCircleV(c, r, body);
            Raylib.DrawCircleV(c, r * 0.45f, new Color(90, 90, 100, 255));
            float a = -t * 40f;
            Raylib.DrawLineEx(c, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.45f, 2, body);
        }
        // Headlight beam.
        Raylib.DrawTriangle(new Vector2(x + w, y + h * 0.7f), new Vector2(x + w * 1.45f, y + h * 1.05f), new Vector2(x + w * 1.45f, y + h * 0.45f), new Color(255, 240, 190, 60));
    }

    /// <summary>
    /// Expects x in 0..1, which both callers clamp; the slope is zero at both ends, and 0.25 gives
    /// about 0.16.
    /// </summary>
    private static float Smooth(float x) => x * x * (3 - 2 * x);
}

using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Weather;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// What the weather and the hour add to the picture: the lamps and windows that glow after dark, the falling rain or
/// snow round the camera, and the wipers across the cockpit view. Glows and drops are unlit instanced copies, one call
/// per shape; the drops are worked out from the clock alone (no state per drop), and their number is capped per
/// quality level so that rain costs the cheap levels little.
/// </summary>
internal sealed class WeatherEffects : IDisposable
{
    /// <summary>Drops (or flakes) at full strength, per quality level 0-5.</summary>
    public static readonly int[] DropsPerLevel = [250, 450, 700, 1100, 1500, 2000];

    /// <summary>The box of falling drops round the camera: metres across and high.</summary>
    private const float Across = 44f, High = 22f;

    private readonly Primitives _primitives;
    private readonly InstancedParts _parts = new();

    public WeatherEffects(Primitives primitives) => _primitives = primitives;

    /// <summary>How many drops the last frame drew.</summary>
    public int DropsLastFrame { get; private set; }

    /// <summary>Queues and draws this frame's glows and drops inside the scene's 3D pass; returns the draw calls.</summary>
    public int Draw(World world, WeatherState? weather, LitShaders lit, Matrix4x4 glViewProjection, in Frustum frustum,
        Vector3 camPos, float viewDistance, int level)
    {
        DropsLastFrame = 0;
        if (weather == null) return 0;
        int queued = 0;
        if (weather.LampsOn) queued += QueueGlows(world, frustum, camPos, viewDistance);
        queued += QueueDrops(weather, (float)(world.Time.TimeSinceStart % 100000.0), camPos, level);
        if (queued == 0) return 0;
        lit.SetUnlit(true);
        int calls = _parts.Draw(lit.ForInstances(), glViewProjection);
        lit.SetUnlit(false);
        return calls;
    }

    private int QueueGlows(World world, in Frustum frustum, Vector3 camPos, float viewDistance)
    {
        var glows = LampGlows.Of(world).Items;
        float far2 = viewDistance * viewDistance;
        int n = 0;
        for (int i = 0; i < glows.Count; i++)
        {
            var g = glows[i];
            var o = g.GameObject;
            if (!g.Enabled || !o.ActiveInHierarchy || g.Renderer is { Enabled: false }) continue;
            var m = o.LocalToWorld;
            var at = m.Translation;
            if (Vector3.DistanceSquared(at, camPos) > far2) continue;
            float radius = MathF.Max(RenderCollector.Axis(m, 0), MathF.Max(RenderCollector.Axis(m, 1), RenderCollector.Axis(m, 2)));
            if (!frustum.Intersects(at, radius)) continue;
            if (_primitives.Get(g.Renderer?.Mesh ?? g.Mesh, m) is not { } parts) continue;
            var grown = Matrix4x4.CreateScale(g.Grow) * m;
            var c = g.Color;
            foreach (var p in parts) _parts.Add(p.Mesh, p.Offset * grown, new RColor(c.R, c.G, c.B, c.A));
            n++;
        }
        return n;
    }

    private int QueueDrops(WeatherState weather, float time, Vector3 camPos, int level)
    {
        bool snow = weather.Snow > weather.Rain;
        float amount = MathF.Max(weather.Rain, weather.Snow);
        int count = (int)(DropsPerLevel[Math.Clamp(level, 0, DropsPerLevel.Length - 1)] * Math.Clamp(amount, 0f, 1f));
        if (count <= 0 || _primitives.Get("cube") is not { } cube) return 0;
        var mesh = cube[0].Mesh;
        // Drops are grey-blue streaks, flakes white specks; both dim with the daylight (they are not lit).
        float light = 0.3f + 0.7f * weather.Daylight;
        var color = snow ? new RColor((byte)(245 * light), (byte)(248 * light), (byte)(255 * light), (byte)255)
            : new RColor((byte)(165 * light), (byte)(178 * light), (byte)(200 * light), (byte)255);
        var size = snow ? Matrix4x4.CreateScale(0.09f, 0.09f, 0.09f) : Matrix4x4.CreateScale(0.022f, 0.75f, 0.022f);
        float fall = snow ? 1.3f : 10f;
        float west = camPos.X - Across / 2, south = camPos.Z - Across / 2, top = camPos.Y + High * 0.6f;
        for (int i = 0; i < count; i++)
        {
            // Each drop keeps its own place in a box of world cells, so the rain stands still as the camera turns.
            float a = Hash(i * 3 + 1), b = Hash(i * 3 + 2), c = Hash(i * 3 + 3);
            float x = west + Wrap(a * Across - west, Across);
            float z = south + Wrap(b * Across - south, Across);
            float y = top - Wrap(c * High + time * fall * (0.85f + 0.3f * a), High);
            if (snow)
            {
                x += 0.6f * MathF.Sin(time * 0.9f + a * 20f);
                z += 0.6f * MathF.Cos(time * 0.7f + b * 20f);
            }
            _parts.Add(mesh, size * Matrix4x4.CreateTranslation(x, y, z), color);
        }
        DropsLastFrame = count;
        return count;
    }

    /// <summary>The wipers over the windscreen while the cockpit view looks out into rain or snow (window pixels).</summary>
    public static void DrawWipers(WeatherState? weather, int width, int height)
    {
        if (weather is not { WipersOn: true }) return;
        // There and back in one phase, resting a moment at the bottom.
        float s = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * weather.WiperPhase);
        float angle = (170f - 125f * s) * MathF.PI / 180f;
        float length = height * 0.62f, thick = MathF.Max(3f, height * 0.009f);
        foreach (var pivotX in new[] { 0.27f, 0.7f })
        {
            var pivot = new Vector2(width * pivotX, height + 6);
            var tip = pivot + new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * length;
            Raylib.DrawLineEx(pivot, tip, thick, new RColor(28, 28, 30, 255));
            Raylib.DrawLineEx(Vector2.Lerp(pivot, tip, 0.25f), tip, thick * 0.55f, new RColor(10, 10, 12, 255));
        }
    }

    private static float Wrap(float v, float size) => ((v % size) + size) % size;

    private static float Hash(int i)
    {
        uint h = (uint)i * 2654435761u;
        h ^= h >> 16;
        h *= 2246822519u;
        h ^= h >> 13;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    public void Dispose() => _parts.Dispose();
}

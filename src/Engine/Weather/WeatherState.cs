using System.Numerics;

namespace Engine.Weather;

/// <summary>
/// The time of day and the weather of the map being driven, as the renderer, the sound, the traffic and the tyres
/// read them. One map component moves the clock and the weather and writes them here each frame; everything else
/// only reads. The sun's path and the lamp rule are pure functions of the hour, so a fixed hour always looks the same.
/// </summary>
public sealed class WeatherState
{
    /// <summary>Sunrise and sunset (the sun's centre on the horizon), in hours.</summary>
    public const float Sunrise = 6f, Sunset = 18.5f;
    /// <summary>How high the sun climbs at noon, degrees.</summary>
    public const float NoonElevation = 58f;
    /// <summary>Street lamps and windows are lit while the sun is lower than this, degrees.</summary>
    public const float LampElevation = 4f;

    /// <summary>Tyre grip against a dry road: a wet one, and a snowy one where the plough has not been.</summary>
    public const float WetGrip = 0.35f, SnowGrip = 0.2f, PloughedSnowGrip = 0.3f;

    /// <summary>The hour of the day, 0 to 24.</summary>
    public float Hour { get; set; } = 12f;
    /// <summary>How hard it rains, 0 (dry) to 1.</summary>
    public float Rain { get; set; }
    /// <summary>How hard it snows, 0 to 1.</summary>
    public float Snow { get; set; }
    /// <summary>How wet the roads are, 0 to 1: it follows the rain, and dries more slowly than it wets.</summary>
    public float Wetness { get; set; }
    /// <summary>True on a map whose roads lie under snow (grip of snow wherever the plough has not cleared).</summary>
    public bool SnowCover { get; set; }

    /// <summary>The driven bus's headlights, for the light cone on the road.</summary>
    public bool HeadlightOn { get; set; }
    public Vector3 HeadlightPosition { get; set; }
    public Vector3 HeadlightDirection { get; set; } = Vector3.UnitZ;

    /// <summary>The wipers sweep (cockpit view in rain or snow); <see cref="WiperPhase"/> runs 0 to 1 over one sweep there and back.</summary>
    public bool WipersOn { get; set; }
    public float WiperPhase { get; set; }

    public float SunElevation => SunElevationAt(Hour);
    public bool LampsOn => LampsOnAt(Hour);

    /// <summary>0 at night, 1 by day, between at dawn and dusk.</summary>
    public float Daylight => Smooth(-6f, 8f, SunElevation);

    /// <summary>The grip the tyres have on the open road now (1 = dry).</summary>
    public float RoadGrip => SnowCover ? SnowGrip : Lerp(1f, WetGrip, Math.Clamp(Wetness, 0f, 1f));

    /// <summary>How much slower the traffic drives: a little in rain, more on snow.</summary>
    public float TrafficSpeedScale => SnowCover ? 0.7f : Lerp(1f, 0.8f, Math.Clamp(Wetness, 0f, 1f));

    /// <summary>The sun's height above the horizon at an hour, degrees (negative at night).</summary>
    public static float SunElevationAt(float hour)
    {
        float day = Sunset - Sunrise;
        float h = ((hour % 24f) + 24f) % 24f;
        // By day half a sine from sunrise to sunset; by night the other half, as deep as the day is high.
        if (h >= Sunrise && h <= Sunset) return NoonElevation * MathF.Sin(MathF.PI * (h - Sunrise) / day);
        float night = 24f - day, since = h > Sunset ? h - Sunset : h + 24f - Sunset;
        return -NoonElevation * MathF.Sin(MathF.PI * since / night);
    }

    public static bool LampsOnAt(float hour) => SunElevationAt(hour) < LampElevation;

    /// <summary>
    /// The direction the light travels (from the sky to the ground): the sun by day, rising in the east (+x) and
    /// setting in the west, south of the zenith; the moon, high and still, once the sun is down.
    /// </summary>
    public static Vector3 LightDirectionAt(float hour)
    {
        float elevation = SunElevationAt(hour);
        if (elevation < 0f) return Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        float h = ((hour % 24f) + 24f) % 24f;
        float azimuth = MathF.PI * (h - Sunrise) / (Sunset - Sunrise); // 0 east, pi west
        // Never flatter than a few degrees: a sun on the horizon would stretch shadows over the whole map.
        float el = MathF.Max(elevation, 5f) * MathF.PI / 180f;
        var toSun = new Vector3(MathF.Cos(azimuth) * MathF.Cos(el), MathF.Sin(el), -0.45f * MathF.Sin(azimuth) * MathF.Cos(el));
        return -Vector3.Normalize(toSun);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

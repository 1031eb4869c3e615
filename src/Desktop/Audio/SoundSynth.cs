namespace Desktop.Audio;

/// <summary>The game's sounds, synthesised at start-up (16-bit mono) so that no sound files need to ship.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static readonly IReadOnlyList<string> Names =
        new[] { "click", "door_open", "door_close", "warning", "engine", "coin", "board", "music_menu", "bump", "voice1", "voice2", "voice3", "horn", "carhorn", "tick", "rain",
            "engine_load", "airbrake", "kneel", "kerb" };

    public static short[] Make(string name) => name switch
    {
        "click" => Render(0.05f, (t, rnd) => (Sine(t, 2200) * 0.5f + Noise(rnd) * 0.5f) * Decay(t, 60)),
        // A city bus's doors: the two-tone chime, a soft sigh of air and the leaves' knock at the end.
        "door_open" => Render(1.0f, Door(high: 659f, low: 523f, knockAt: 0.78f)),
        "door_close" => Render(0.95f, Door(high: 523f, low: 659f, knockAt: 0.72f)),
        "warning" => Render(0.6f, (t, _) => Square(t, t % 0.3f < 0.15f ? 880 : 660) * 0.35f * Gate(t % 0.15f, 0.13f)),
        // One second holding whole cycles of every partial, so the loop has no seam.
        "engine" => Render(1f, (t, rnd) => 0.35f * (Sine(t, 50) + 0.6f * Sine(t, 100) + 0.35f * Sine(t, 150) + 0.2f * Saw(t, 25)) / 2.15f + Noise(rnd) * 0.03f),
        // The pay-out: the till's drawer clacks, then its bell rings.
        "coin" => Render(0.8f, (t, rnd) => (t < 0.012f ? Noise(rnd) * 0.6f : 0f)
            + (t < 0.05f ? 0f : (Sine(t, 1319) + 0.7f * Sine(t, 1568) + 0.5f * Sine(t, 2093)) / 2.2f * Decay(t - 0.05f, 6))),
        // A passenger's ticket at the validator: two short beeps.
        "board" => Render(0.22f, (t, _) => Sine(t, 1175) * (t < 0.06f || (t > 0.11f && t < 0.17f) ? 1f : 0f) * 0.6f),
        "music_menu" => MenuTune.Render(SampleRate),
        // A dull knock of the body against a wall: a low thud under a short burst of scrape.
        "bump" => Render(0.35f, (t, rnd) => (Sine(t, 70) * 0.8f + Sine(t, 110) * 0.4f) * Decay(t, 14) * 0.6f + Noise(rnd) * 0.25f * Decay(t, 30)),
        // The bus's horn: two low reedy tones together; a car's is higher and shorter; the indicator's relay tick.
        "horn" => Render(0.7f, (t, _) => (Saw(t, 185) * 0.5f + Saw(t, 233) * 0.5f) * 0.45f * Gate(t, 0.65f)),
        "carhorn" => Render(0.4f, (t, _) => (Square(t, 415) * 0.4f + Square(t, 523) * 0.4f) * 0.3f * Gate(t, 0.36f)),
        "tick" => Render(0.03f, (t, rnd) => Noise(rnd) * 0.5f * Decay(t, 200)),
        // The diesel under load, laid over the hum while the throttle is down: rough odd partials and a rattle.
        // One second of whole cycles, so it loops without a seam.
        "engine_load" => Render(1f, (t, rnd) => 0.3f * (Saw(t, 50) * 0.6f + Saw(t, 75) * 0.45f + Square(t, 100) * 0.15f + Sine(t, 25) * 0.4f) / 1.6f
            + Noise(rnd) * 0.06f * (0.6f + 0.4f * Sine(t, 25))),
        // The parking brake let off: a sharp blast of air that dies into a hiss.
        "airbrake" => Render(0.8f, (t, rnd) => Noise(rnd) * MathF.Min(t / 0.01f, 1f) * (0.25f + 0.75f * Decay(t, 9)) * Decay(t, 2.5f)),
        // The bus kneeling at a stop: a long soft hiss of the suspension's air, a thunk as it settles.
        "kneel" => Render(1.5f, (t, rnd) => Noise(rnd) * 0.35f * MathF.Min(t / 0.12f, 1f) * Decay(t, 1.6f) + Thunk(t - 1.25f) * 0.8f),
        // A tyre over a kerb: a rubbery double thump.
        "kerb" => Render(0.35f, (t, rnd) => (Sine(t, 85) * 0.8f + Sine(t, 130) * 0.4f) * (Decay(t, 18) + 0.6f * (t > 0.12f ? Decay(t - 0.12f, 22) : 0f))
            + Noise(rnd) * 0.15f * Decay(t, 45)),
        "rain" => Render(3f, Rain()),
        "voice1" => Babble(0.9f, 130, seed: 1),
        "voice2" => Babble(1.1f, 190, seed: 2),
        "voice3" => Babble(0.8f, 240, seed: 3),
        _ => throw new ArgumentException($"no sound named '{name}'", nameof(name)),
    };

    private static short[] Babble(float seconds, float pitch, int seed)
    {
        var syllables = new Random(seed);
        var plan = Enumerable.Range(0, 16).Select(_ => (Pitch: pitch * (0.85f + 0.3f * (float)syllables.NextDouble()), Formant: 500 + 1500 * (float)syllables.NextDouble())).ToArray();
        return Render(seconds, (t, rnd) =>
        {
            const float syllable = 0.12f;
            var (p, f) = plan[(int)(t / syllable) % plan.Length];
            float local = t % syllable;
            float env = MathF.Sin(MathF.PI * local / syllable);
            return (Saw(t, p) * 0.5f + Sine(t, f) * Saw(t, p) * 0.4f) * env * 0.4f;
        });
    }

    private static Func<float, Random, float> Door(float high, float low, float knockAt)
    {
        float air = 0f;
        return (t, rnd) =>
        {
            float chime = Bell(t, high) + Bell(t - 0.28f, low);
            // Air through the valves: noise smoothed to a low rush, swelling and fading, well under the chime.
            air += (Noise(rnd) - air) * 0.08f;
            float sigh = air * 0.9f * MathF.Sin(MathF.PI * Math.Clamp((t - 0.1f) / 0.6f, 0f, 1f));
            return chime * 0.5f + sigh + Thunk(t - knockAt) * 0.6f;
        };
    }

    private static float Bell(float t, float hz) => t < 0 ? 0 : (Sine(t, hz) + 0.3f * Sine(t, hz * 2.01f)) * MathF.Min(t / 0.005f, 1f) * Decay(t, 5);

    /// <summary>Rain on a roof: a soft hiss (noise through a gentle low-pass) under the patter of single drops. It loops.</summary>
    private static Func<float, Random, float> Rain()
    {
        float hiss = 0, drop = 0;
        return (_, rnd) =>
        {
            hiss += (Noise(rnd) - hiss) * 0.18f;
            if (rnd.NextDouble() < 0.004) drop = 0.9f * (float)rnd.NextDouble();
            drop *= 0.992f;
            return hiss * 0.8f + Noise(rnd) * drop * 0.35f;
        };
    }

    private static float Thunk(float t) => t < 0 ? 0 : Sine(t, 70) * Decay(t, 25);

    // How loud each sound sits after levelling (RMS); every sound also keeps 3 dB under full scale, so none clips.
    private static float TargetRms(float seconds) => seconds < 0.1f ? 0.08f : 0.16f;
    private const float PeakCeiling = 0.7f;

    private static short[] Render(float seconds, Func<float, Random, float> f)
    {
        var rnd = new Random(12345);
        int n = (int)(seconds * SampleRate);
        var raw = new float[n];
        for (int i = 0; i < n; i++) raw[i] = f(i / (float)SampleRate, rnd);
        return Level(raw, TargetRms(seconds));
    }

    /// <summary>Scales a sound to the common loudness, never over the ceiling, and makes 16-bit samples of it.</summary>
    internal static short[] Level(float[] raw, float targetRms)
    {
        double sum = 0;
        float peak = 0;
        foreach (var v in raw)
        {
            sum += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        float rms = raw.Length == 0 ? 0 : (float)Math.Sqrt(sum / raw.Length);
        float gain = peak <= 0 ? 0 : MathF.Min(PeakCeiling / peak, rms > 0 ? targetRms / rms : 1f);
        var data = new short[raw.Length];
        for (int i = 0; i < raw.Length; i++) data[i] = (short)(Math.Clamp(raw[i] * gain, -1f, 1f) * short.MaxValue);
        return data;
    }

    private static float Sine(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);
    private static float Square(float t, float hz) => Sine(t, hz) >= 0 ? 1 : -1;
    private static float Saw(float t, float hz) => 2 * (t * hz - MathF.Floor(t * hz + 0.5f));
    private static float Noise(Random rnd) => (float)(rnd.NextDouble() * 2 - 1);
    private static float Decay(float t, float rate) => MathF.Exp(-t * rate);
    private static float Gate(float t, float open) => t < open ? 1 : 0;
}

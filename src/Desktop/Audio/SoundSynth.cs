namespace Desktop.Audio;

/// <summary>The game's sounds, synthesised at start-up (16-bit mono) so that no sound files need to ship.</summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    public static readonly IReadOnlyList<string> Names =
        new[] { "click", "door_open", "door_close", "warning", "engine", "coin", "bump", "voice1", "voice2", "voice3", "horn", "carhorn", "tick" };

    public static short[] Make(string name) => name switch
    {
        "click" => Render(0.05f, (t, rnd) => (Sine(t, 2200) * 0.5f + Noise(rnd) * 0.5f) * Decay(t, 60)),
        "door_open" => Render(0.9f, (t, rnd) => Hiss(t, rnd, 0.9f) + Thunk(t - 0.02f)),
        "door_close" => Render(0.7f, (t, rnd) => Hiss(t, rnd, 0.55f) * 0.8f + Thunk(t - 0.55f)),
        "warning" => Render(0.6f, (t, _) => Square(t, t % 0.3f < 0.15f ? 880 : 660) * 0.35f * Gate(t % 0.15f, 0.13f)),
        // One second holding whole cycles of every partial, so the loop has no seam.
        "engine" => Render(1f, (t, rnd) => 0.35f * (Sine(t, 50) + 0.6f * Sine(t, 100) + 0.35f * Sine(t, 150) + 0.2f * Saw(t, 25)) / 2.15f + Noise(rnd) * 0.03f),
        "coin" => Render(0.45f, (t, _) => (t < 0.08f ? Sine(t, 988) : Sine(t, 1319)) * 0.5f * Decay(t < 0.08f ? t : t - 0.08f, 8)),
        // A dull knock of the body against a wall: a low thud under a short burst of scrape.
        "bump" => Render(0.35f, (t, rnd) => (Sine(t, 70) * 0.8f + Sine(t, 110) * 0.4f) * Decay(t, 14) * 0.6f + Noise(rnd) * 0.25f * Decay(t, 30)),
        // The bus's horn: two low reedy tones together; a car's is higher and shorter; the indicator's relay tick.
        "horn" => Render(0.7f, (t, _) => (Saw(t, 185) * 0.5f + Saw(t, 233) * 0.5f) * 0.45f * Gate(t, 0.65f)),
        "carhorn" => Render(0.4f, (t, _) => (Square(t, 415) * 0.4f + Square(t, 523) * 0.4f) * 0.3f * Gate(t, 0.36f)),
        "tick" => Render(0.03f, (t, rnd) => Noise(rnd) * 0.5f * Decay(t, 200)),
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

    private static float Hiss(float t, Random rnd, float length) =>
        Noise(rnd) * 0.3f * MathF.Min(t / 0.05f, 1) * MathF.Max(0, 1 - t / length);

    private static float Thunk(float t) => t < 0 ? 0 : Sine(t, 70) * 0.8f * Decay(t, 25);

    private static short[] Render(float seconds, Func<float, Random, float> f)
    {
        var rnd = new Random(12345);
        int n = (int)(seconds * SampleRate);
        var data = new short[n];
        for (int i = 0; i < n; i++)
            data[i] = (short)(Math.Clamp(f(i / (float)SampleRate, rnd), -1f, 1f) * short.MaxValue);
        return data;
    }

    private static float Sine(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);
    private static float Square(float t, float hz) => Sine(t, hz) >= 0 ? 1 : -1;
    private static float Saw(float t, float hz) => 2 * (t * hz - MathF.Floor(t * hz + 0.5f));
    private static float Noise(Random rnd) => (float)(rnd.NextDouble() * 2 - 1);
    private static float Decay(float t, float rate) => MathF.Exp(-t * rate);
    private static float Gate(float t, float open) => t < open ? 1 : 0;
}

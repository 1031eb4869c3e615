namespace Desktop.Audio;

/// <summary>
/// The main menu's music: eight bars at 96 beats a minute over C, A minor, F and G, twice — a soft pad, a bass on the
/// first and third beats and a plucked melody. Every voice ends inside its bar, so the 20 seconds loop without a seam.
/// </summary>
internal static class MenuTune
{
    private const float Beat = 60f / 96f, Bar = 4 * Beat;

    // Chord roots and tones (Hz) per bar; the melody's notes per beat (0 = rest), two to a beat.
    private static readonly float[][] Chords =
    {
        new[] { 130.81f, 261.63f, 329.63f, 392.00f }, new[] { 110.00f, 220.00f, 261.63f, 329.63f },
        new[] { 87.31f, 174.61f, 220.00f, 261.63f }, new[] { 98.00f, 196.00f, 246.94f, 293.66f },
    };

    private static readonly float[] Melody =
    {
        659.3f, 0, 784.0f, 659.3f, 587.3f, 0, 523.3f, 0,   659.3f, 0, 523.3f, 440.0f, 523.3f, 0, 0, 0,
        698.5f, 0, 659.3f, 587.3f, 523.3f, 0, 440.0f, 0,   587.3f, 0, 659.3f, 587.3f, 493.9f, 0, 392.0f, 0,
        659.3f, 784.0f, 880.0f, 784.0f, 659.3f, 0, 587.3f, 0,   523.3f, 0, 659.3f, 523.3f, 440.0f, 0, 0, 0,
        698.5f, 880.0f, 784.0f, 698.5f, 659.3f, 0, 587.3f, 0,   587.3f, 659.3f, 587.3f, 493.9f, 523.3f, 0, 0, 0,
    };

    public static short[] Render(int sampleRate)
    {
        int bars = 8;
        int n = (int)(bars * Bar * sampleRate);
        var raw = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            int bar = (int)(t / Bar);
            float inBar = t - bar * Bar;
            var chord = Chords[bar % Chords.Length];

            // Pad: the chord's upper tones, swelling in and out within the bar.
            float pad = 0;
            for (int k = 1; k < chord.Length; k++) pad += Tri(t, chord[k]);
            pad *= 0.12f * MathF.Sin(MathF.PI * inBar / Bar);

            // Bass on beats one and three.
            float beatPos = inBar % (2 * Beat);
            float bass = Sine(t, chord[0]) * 0.45f * MathF.Exp(-beatPos * 3f) * MathF.Min(beatPos / 0.01f, 1f);

            // Melody, two notes to a beat, each plucked and dying away before the next.
            float step = Beat / 2;
            int note = (int)(t / step) % Melody.Length;
            float inNote = t - MathF.Floor(t / step) * step;
            float hz = Melody[note];
            float lead = hz <= 0 ? 0 : (Sine(t, hz) + 0.25f * Sine(t, hz * 2)) * 0.3f * MathF.Exp(-inNote * 7f) * MathF.Min(inNote / 0.004f, 1f) * MathF.Min((step - inNote) / 0.01f, 1f);

            raw[i] = pad + bass + lead;
        }
        return SoundSynth.Level(raw, 0.1f);
    }

    private static float Sine(float t, float hz) => MathF.Sin(2 * MathF.PI * hz * t);
    private static float Tri(float t, float hz) => 1f - 4f * MathF.Abs(t * hz - MathF.Floor(t * hz + 0.5f));
}

/*
 * Synthesises the radio station's tracks and the radio tests' tone, and encodes them with external
 * programs. Render places notes and drums on a bar grid, and Add mixes each one into a shared
 * float buffer; Render then fades, soft-clips and levels the result. Encode writes the buffer to a
 * temporary WAV and runs oggenc or lame on it. The public methods return the number of failed
 * encodings, so 0 means success.
 */
using System.Diagnostics;

namespace ContentMaker;

/// <summary>
/// A small synthesiser: drums, bass, a chord pad and a melody over a four-chord progression, mono at 22.05 kHz.
/// Each track is written as a WAV file and encoded, so the station ships a few tens of kilobytes per track.
/// </summary>
public static class Music
{
    public const int Rate = 22050;

    /// <summary>
    /// Chords holds one triad per bar and repeats when Bars is larger. Swing is a fraction of a
    /// beat.
    /// </summary>
    private sealed record Track(string File, string Title, float Bpm, int[][] Chords, int Bars, int Seed, float Swing);

    // Chords as MIDI notes of their triads.
    private static readonly int[] C = [60, 64, 67], G = [55, 59, 62], Am = [57, 60, 64], F = [53, 57, 60], Dm = [50, 53, 57], Em = [52, 55, 59];

    private static readonly Track[] Station =
    [
        new("rush-hour.ogg", "Rush Hour", 118, [C, G, Am, F], 10, 11, 0f),
        new("night-line.ogg", "Night Line", 92, [Am, F, C, G, Dm, Am, Em, Am], 8, 23, 0.12f),
    ];

    public static int WriteStation(string dir)
    {
        Directory.CreateDirectory(dir);
        int failures = 0;
        foreach (var t in Station)
        {
            var samples = Render(t);
            // A failed track is counted and the next one is still made.
            failures += Encode(samples, Path.Combine(dir, t.File), t.Title, quality: "-1");
        }
        return failures;
    }

    /// <summary>Two seconds of a chord, as Ogg Vorbis and as MP3, for the radio's tests.</summary>
    public static int WriteFixtures(string dir)
    {
        Directory.CreateDirectory(dir);
        // One bar of four beats at 120 bpm is 2 s, or 44100 samples.
        var tone = Render(new Track("", "Test Tone", 120, [C], 1, 5, 0f));
        return Encode(tone, Path.Combine(dir, "tone.ogg"), "Test Tone", quality: "-1") + Encode(tone, Path.Combine(dir, "tone.mp3"), "Test Tone", quality: "");
    }

    private static float[] Render(Track t)
    {
        float beat = 60f / t.Bpm;
        int n = (int)(t.Bars * 4 * beat * Rate);
        var mix = new float[n];
        // Hats, snares and melody draw from this one seeded sequence, so adding, removing or
        // reordering a draw changes everything random after it.
        var rnd = new Random(t.Seed);
        int[] scale = [0, 2, 4, 7, 9]; // major pentatonic, fits every chord of the progressions

        for (int bar = 0; bar < t.Bars; bar++)
        {
            var chord = t.Chords[bar % t.Chords.Length];
            float barStart = bar * 4 * beat;
            // Pad: the triad an octave down, soft, for the whole bar.
            foreach (var note in chord) Add(mix, barStart, 4 * beat, Freq(note - 12), Voice.Pad, 0.10f);
            for (int e = 0; e < 8; e++)
            {
                // Swing delays the off-beat eighths: at 92 bpm a beat is 0.652 s, so 0.12 shifts
                // them by about 0.078 s. The melody below stays on the straight grid.
                float at = barStart + e * beat / 2 + (e % 2 == 1 ? t.Swing * beat : 0);
                // Bass: root on the beats, fifth on some off-beats.
                int bass = chord[0] - 24 + (e % 4 == 3 ? 7 : 0);
                // For a C chord the root 60 becomes 36, and 43 at e = 3 and 7.
                Add(mix, at, beat * 0.45f, Freq(bass), Voice.Bass, 0.32f);
                Add(mix, at, 0.05f, 0, Voice.Hat, e % 2 == 0 ? 0.07f : 0.045f, rnd);
                // The kick falls on beats one and three, the snare on two and four.
                if (e % 4 == 0) Add(mix, at, 0.35f, 0, Voice.Kick, 0.6f);
                if (e % 4 == 2) Add(mix, at, 0.2f, 0, Voice.Snare, 0.28f, rnd);
            }
            // Melody: a phrase of eighths and rests, from the scale over the chord's root.
            if (bar % 4 == 3 && rnd.NextDouble() < 0.5) continue;
            for (int e = 0; e < 8; e++)
            {
                if (rnd.NextDouble() < 0.35) continue;
                // Roots above pitch class 6 drop an octave to keep the melody in one register: C
                // (class 0) gives notes from 72 to 81, G (class 7) from 67 to 76.
                int note = 72 + (chord[0] % 12) + scale[rnd.Next(scale.Length)] - (chord[0] % 12 > 6 ? 12 : 0);
                // A quarter of the notes last two eighths and may overlap the next one; Add sums
                // them.
                float len = beat / 2 * (rnd.NextDouble() < 0.25 ? 2 : 1);
                Add(mix, barStart + e * beat / 2, len * 0.9f, Freq(note), Voice.Lead, 0.16f);
            }
        }
        // A short fade at both ends, so the station's tracks follow each other without clicks.
        int fade = Rate / 20;
        for (int i = 0; i < fade && i < n; i++)
        {
            mix[i] *= i / (float)fade;
            mix[n - 1 - i] *= i / (float)fade;
        }
        // The small floor prevents a division by zero when the buffer is silent.
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            // Summed voices can exceed 1; tanh bends them back smoothly, so 1.0 becomes about
            // 0.83. Zero stays zero, which preserves the faded ends.
            mix[i] = MathF.Tanh(mix[i] * 1.2f);
            peak = MathF.Max(peak, MathF.Abs(mix[i]));
        }
        // Needs its own pass, since the peak is known only after the whole track has been clipped.
        for (int i = 0; i < n; i++) mix[i] *= 0.89f / peak;
        return mix;
    }

    private enum Voice { Pad, Bass, Lead, Kick, Snare, Hat }

    /// <summary>
    /// Note 69 is 440 Hz and twelve semitones double the frequency, so 81 gives 880 Hz.
    /// </summary>
    private static float Freq(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Adds one voice to what the buffer already holds and cuts it off at the buffer's end. Snare
    /// and Hat need rnd; the drums ignore freq.
    /// </summary>
    private static void Add(float[] mix, float start, float length, float freq, Voice voice, float gain, Random? rnd = null)
    {
        int from = (int)(start * Rate), count = (int)(length * Rate);
        double phase = 0;
        float lp = 0;
        for (int k = 0; k < count && from + k < mix.Length; k++)
        {
            float t = k / (float)Rate, left = (count - k) / (float)Rate;
            // Ramps the pitched voices down over their last 30 ms to avoid a click; the drums rely
            // on their own decay.
            float release = MathF.Min(1f, left / 0.03f);
            float s;
            switch (voice)
            {
                case Voice.Pad:
                    s = (MathF.Sin((float)phase) + 0.3f * MathF.Sin((float)phase * 2)) * MathF.Min(1f, t / 0.4f) * release;
                    break;
                case Voice.Bass:
                    // A saw, darkened by a one-pole low-pass, with a plucked decay.
                    float saw = (float)(phase / Math.PI % 2.0) - 1f;
                    lp += (saw - lp) * 0.18f;
                    s = lp * MathF.Exp(-t * 5f) * release;
                    break;
                case Voice.Lead:
                    // The triangle starts at its peak of 1 when the phase is 0, so the 10 ms
                    // attack on the next line is what prevents a click.
                    float tri = 2f * MathF.Abs((float)(phase / Math.PI % 2.0) - 1f) - 1f;
                    s = tri * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 2.5f) * release * (1 + 0.02f * MathF.Sin(t * 30f));
                    break;
                case Voice.Kick:
                    // The pitch falls from 135 Hz towards 45 Hz. Accumulating the phase keeps the
                    // glide smooth, and the continue skips the shared phase step and mix below.
                    float f = 45f + 90f * MathF.Exp(-t * 30f);
                    phase += 2 * Math.PI * f / Rate;
                    mix[from + k] += gain * MathF.Sin((float)phase) * MathF.Exp(-t * 9f);
                    continue;
                case Voice.Snare:
                    s = ((float)rnd!.NextDouble() * 2f - 1f) * 0.8f * MathF.Exp(-t * 22f) + 0.4f * MathF.Sin(2 * MathF.PI * 185f * t) * MathF.Exp(-t * 30f);
                    break;
                default:
                    // Hat: white noise minus its low-passed self.
                    float noise = (float)rnd!.NextDouble() * 2f - 1f;
                    lp += (noise - lp) * 0.3f;
                    s = (noise - lp) * MathF.Exp(-t * 60f);
                    break;
            }
            phase += 2 * Math.PI * freq / Rate;
            mix[from + k] += gain * s;
        }
    }

    private static int Encode(float[] samples, string output, string title, string quality)
    {
        var wav = Path.ChangeExtension(Path.GetTempFileName(), ".wav");
        WriteWav(wav, samples);
        try
        {
            // The quality argument reaches only oggenc; MP3 files get a fixed 32 kbit/s in mono.
            var psi = output.EndsWith(".mp3")
                ? new ProcessStartInfo("lame", ["--quiet", "-t", "-m", "m", "-b", "32", "--tt", title, "--ta", "City Bus FM", wav, output])
                : new ProcessStartInfo("oggenc", ["--quiet", "-q", quality, "-t", title, "-a", "City Bus FM", "-o", output, wav]);
            using var p = Process.Start(psi)!;
            // The encoder must have finished before the finally block deletes its input.
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"{psi.FileName} failed ({p.ExitCode}) for {output}");
                return 1;
            }
            Console.WriteLine($"wrote {output} ({new FileInfo(output).Length / 1024} KiB, {samples.Length / (float)Rate:0.0} s)");
            return 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"cannot run the encoder for {output}: {e.Message} (apt-get install vorbis-tools lame)");
            return 1;
        }
        finally
        {
            File.Delete(wav);
        }
    }

    private static void WriteWav(string path, float[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        // The u8 literals are written as raw bytes without a length prefix. 36 is the 44-byte
        // header less its first 8 bytes, so 44100 samples give 88200 data bytes and a RIFF size of
        // 88236.
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        // The casts set the field widths: without a (short), four bytes would be written and the
        // rest of the header would shift.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        // Clamping comes before the cast, so an out-of-range sample saturates; the usual peak of
        // 0.89 becomes 29162.
        foreach (var s in samples) w.Write((short)Math.Clamp(s * 32767f, -32768f, 32767f));
    }
}

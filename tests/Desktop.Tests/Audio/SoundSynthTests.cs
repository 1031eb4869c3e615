using Desktop.Audio;

namespace Desktop.Tests.Audio;

public class SoundSynthTests
{
    public static TheoryData<string> Names => new(SoundSynth.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_levelled_and_keeps_headroom(string name)
    {
        var s = SoundSynth.Make(name);
        int peak = s.Max(v => Math.Abs((int)v));
        double rms = Math.Sqrt(s.Average(v => (double)v * v)) / short.MaxValue;
        Assert.True(peak <= 0.71 * short.MaxValue, $"{name} peaks at {peak / (double)short.MaxValue:F2} of full scale");
        Assert.True(rms is > 0.02 and <= 0.17, $"{name} sits at RMS {rms:F3}");
    }

    [Theory]
    [InlineData("door_open")]
    [InlineData("door_close")]
    public void The_door_sounds_are_tones_not_a_burst_of_noise(string name)
    {
        var s = SoundSynth.Make(name);
        // Noise changes sign about every other sample; the chime's tones a few dozen times less often.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        double rate = crossings / (double)s.Length;
        Assert.True(rate < 0.08, $"{name} crosses zero at {rate:F3} per sample, like noise");
    }

    [Fact]
    public void The_menu_music_loops_without_a_click()
    {
        var s = SoundSynth.Make("music_menu");
        Assert.True(s.Length / (double)SoundSynth.SampleRate > 15, "the tune is too short to loop unnoticed");
        Assert.True(Math.Abs(s[^1] - s[0]) < 0.05 * short.MaxValue, $"the loop jumps from {s[^1]} to {s[0]}");
    }
}

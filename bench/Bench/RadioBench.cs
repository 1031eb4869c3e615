using BenchmarkDotNet.Attributes;
using Desktop.Radio;
using Engine;
using Game;
using Game.Services;

namespace Bench;

/// <summary>
/// The radio's cost. Decoding: the shipped station's first track (Ogg Vorbis) and the MP3 test tone, whole; their
/// lengths of sound are printed at set-up, and time over length is the share of real time one core spends decoding.
/// Frames: the live city with the radio playing the shipped station through the null output, against the same city
/// with the radio silent (EmptyFrameRadioPlaying / EmptyFrameSilent); the decoding itself runs on the radio's thread.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class RadioBench
{
    private byte[] _ogg = [];
    private byte[] _mp3 = [];
    private double _oggSeconds, _mp3Seconds;
    private World _silent = null!;
    private World _playing = null!;
    private RadioService _radio = null!;
    private readonly float[] _buffer = new float[4096];

    [GlobalSetup]
    public void Setup()
    {
        var root = Tooling.Repo.Root;
        _ogg = File.ReadAllBytes(Directory.GetFiles(Path.Combine(root, "content", "radio"), "*.ogg").Order().First());
        _mp3 = File.ReadAllBytes(Path.Combine(root, "tests", "Desktop.Tests", "Fixtures", "radio", "tone.mp3"));
        _oggSeconds = Decode(RadioFormat.Vorbis, _ogg);
        _mp3Seconds = Decode(RadioFormat.Mp3, _mp3);
        Console.WriteLine($"// sound: Vorbis track {_oggSeconds:0.00} s, MP3 tone {_mp3Seconds:0.00} s");

        _silent = ShippedWorld.Create();
        ShippedWorld.Frames(_silent, 120);
        _playing = ShippedWorld.Create();
        ShippedWorld.Frames(_playing, 120);
        _radio = new RadioService(new NullPcmSink(), ShippedWorld.ContentRoot);
        _playing.Services.Set<IRadio>(_radio);
        _playing.FrameEnded += _radio.Update;
        _radio.Play("content:radio");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (_radio.State != RadioState.Playing && DateTime.UtcNow < until) { _playing.Step(1 / 60f); Thread.Sleep(5); }
        if (_radio.State != RadioState.Playing) throw new InvalidOperationException($"the radio did not start: {_radio.State} {_radio.Problem}");
    }

    private double Decode(RadioFormat format, byte[] file)
    {
        using var decoder = RadioDecoders.Open(format, new MemoryStream(file, writable: false));
        long samples = 0;
        int n;
        while ((n = decoder.Read(_buffer)) > 0) samples += n;
        return samples / (double)(decoder.SampleRate * decoder.Channels);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrameSilent() => _silent.Step(1 / 60f);

    [Benchmark]
    public void EmptyFrameRadioPlaying() => _playing.Step(1 / 60f);

    /// <summary>The whole track; its length in seconds is printed at set-up, and time over length is the share of real time.</summary>
    [Benchmark]
    public double DecodeVorbisTrack() => Decode(RadioFormat.Vorbis, _ogg);

    [Benchmark]
    public double DecodeMp3Tone() => Decode(RadioFormat.Mp3, _mp3);

    [GlobalCleanup]
    public void Cleanup()
    {
        _radio.Dispose();
        GameBootstrap.Shutdown(_silent);
        GameBootstrap.Shutdown(_playing);
    }
}

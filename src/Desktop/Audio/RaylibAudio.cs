using Engine;
using Engine.Audio;
using Engine.Rendering;
using Raylib_cs;

namespace Desktop.Audio;

/// <summary>
/// Sound through raylib's audio device. Without a device (a server, a container) the game runs silent after one
/// log line. Looping sources are restarted when their sound runs out; one-shots overlap through a few aliases per clip.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly bool _ready;
    private readonly Dictionary<string, Sound> _sounds = new();
    private readonly Dictionary<string, (Sound[] Voices, int Next)> _oneShots = new();
    private readonly Dictionary<AudioSource, (string Clip, Sound Alias)> _sources = new();
    private readonly HashSet<string> _unknown = new();
    private readonly List<string> _pendingLog = new();
    private GameLog? _log;
    private bool _disposed;

    private bool Live => _ready && !_disposed;

    private RaylibAudio(bool ready) => _ready = ready;

    public static RaylibAudio Create()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            var audio = new RaylibAudio(false);
            audio.Write("audio: no sound device, running silent");
            return audio;
        }
        var a = new RaylibAudio(true);
        foreach (var name in SoundSynth.Names) a._sounds[name] = Load(SoundSynth.Make(name));
        return a;
    }

    /// <summary>
    /// Adds the Ogg Vorbis files of a content folder as clips named PREFIX + file name (without ".ogg"), decoded
    /// here (NVorbis) and mixed down to mono. A file that cannot be read is logged and left out.
    /// </summary>
    public void AddClips(string folder, string prefix)
    {
        if (!Live || !Directory.Exists(folder)) return;
        foreach (var file in Directory.GetFiles(folder, "*.ogg").Order(StringComparer.Ordinal))
        {
            try
            {
                using var reader = new NVorbis.VorbisReader(file);
                int channels = Math.Max(1, reader.Channels);
                var buffer = new float[4096 * channels];
                var mono = new List<short>();
                int read;
                while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                    for (int i = 0; i + channels <= read; i += channels)
                    {
                        float sum = 0f;
                        for (int c = 0; c < channels; c++) sum += buffer[i + c];
                        mono.Add((short)Math.Clamp(sum / channels * short.MaxValue, short.MinValue, short.MaxValue));
                    }
                _sounds[prefix + Path.GetFileNameWithoutExtension(file)] = Load(mono.ToArray(), reader.SampleRate);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or InvalidOperationException)
            {
                Write($"audio: cannot read {Path.GetFileName(file)}: {e.Message}");
            }
        }
    }

    private static Sound Load(short[] samples, int rate = SoundSynth.SampleRate)
    {
        fixed (short* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = p };
            // raylib copies the samples into its own buffer.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    public void AttachLog(GameLog log)
    {
        _log = log;
        foreach (var line in _pendingLog) log.Write(line);
        _pendingLog.Clear();
    }

    public void Play(AudioSource source, string clip, bool oneShot)
    {
        if (!Live) return;
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            if (_unknown.Add(clip)) Write($"audio: no sound named '{clip}'");
            return;
        }
        var (volume, pan) = Loudness(source);
        if (oneShot)
        {
            if (!_oneShots.TryGetValue(clip, out var pool))
                pool = (Enumerable.Range(0, OneShotVoices).Select(_ => Raylib.LoadSoundAlias(sound)).ToArray(), 0);
            var voice = pool.Voices[pool.Next];
            _oneShots[clip] = (pool.Voices, (pool.Next + 1) % OneShotVoices);
            Raylib.SetSoundVolume(voice, volume);
            Raylib.SetSoundPan(voice, pan);
            Raylib.PlaySound(voice);
            return;
        }
        if (_sources.TryGetValue(source, out var current))
        {
            Raylib.StopSound(current.Alias);
            if (current.Clip != clip)
            {
                Raylib.UnloadSoundAlias(current.Alias);
                current = (clip, Raylib.LoadSoundAlias(sound));
            }
        }
        else current = (clip, Raylib.LoadSoundAlias(sound));
        _sources[source] = current;
        Raylib.SetSoundVolume(current.Alias, volume);
        Raylib.SetSoundPan(current.Alias, pan);
        Raylib.SetSoundPitch(current.Alias, Math.Clamp(source.Pitch, 0.1f, 4f));
        Raylib.PlaySound(current.Alias);
    }

    private Camera? _listener;
    private PlayerOptions? _options;
    private bool _paused;

    /// <summary>The source's loudness after the player's levels and its place in the world, and its pan.</summary>
    private (float Volume, float Pan) Loudness(AudioSource source)
    {
        _options ??= source.World.Services.TryGet<PlayerOptions>();
        float volume = _options?.Loudness(source.Volume, source.Music) ?? Math.Clamp(source.Volume, 0f, 1f);
        if (!SoundPlacement.IsPlaced(source)) return (volume, 0.5f);
        var cam = Listener(source.World);
        if (cam == null) return (volume, 0.5f);
        var (gain, pan) = SoundPlacement.Place(cam.GameObject.Position, cam.GameObject.Right, source.GameObject.Position);
        return (volume * gain, pan);
    }

    private Camera? Listener(World world)
    {
        if (_listener is { } c && !c.GameObject.IsDestroyed && c.IsActiveAndEnabled) return c;
        _listener = world.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? world.FindObjectOfType<Camera>();
        return _listener;
    }

    public void Stop(AudioSource source)
    {
        if (Live && _sources.TryGetValue(source, out var s)) Raylib.StopSound(s.Alias);
    }

    /// <summary>
    /// Once a frame: follows the levels and places of playing sources, restarts looping sounds, lets go of sources
    /// whose object is gone; while the game is paused every sound of it waits.
    /// </summary>
    public void Update(World world)
    {
        if (!Live) return;
        if (world.Paused != _paused)
        {
            _paused = world.Paused;
            foreach (var s in _sources.Values)
                if (_paused) Raylib.PauseSound(s.Alias);
                else Raylib.ResumeSound(s.Alias);
            foreach (var pool in _oneShots.Values)
                foreach (var v in pool.Voices)
                    if (_paused) Raylib.PauseSound(v);
                    else Raylib.ResumeSound(v);
        }
        if (_paused) return;
        foreach (var (source, s) in _sources.ToArray())
        {
            if (source.GameObject.IsDestroyed)
            {
                Raylib.StopSound(s.Alias);
                Raylib.UnloadSoundAlias(s.Alias);
                _sources.Remove(source);
            }
            else if (source.IsPlaying)
            {
                var (volume, pan) = Loudness(source);
                Raylib.SetSoundVolume(s.Alias, volume);
                Raylib.SetSoundPan(s.Alias, pan);
                Raylib.SetSoundPitch(s.Alias, Math.Clamp(source.Pitch, 0.1f, 4f));
                if (source.Loop && !Raylib.IsSoundPlaying(s.Alias)) Raylib.PlaySound(s.Alias);
            }
        }
    }

    private void Write(string line)
    {
        if (_log != null) _log.Write(line);
        else _pendingLog.Add(line);
    }

    /// <summary>Frees every sound and closes the device; safe to call again (the world and the host both let go of it).</summary>
    public void Dispose()
    {
        if (!_ready || _disposed) return;
        _disposed = true;
        foreach (var s in _sources.Values) Raylib.UnloadSoundAlias(s.Alias);
        foreach (var pool in _oneShots.Values)
            foreach (var v in pool.Voices) Raylib.UnloadSoundAlias(v);
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}

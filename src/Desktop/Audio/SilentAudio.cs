using Engine.Audio;

namespace Desktop.Audio;

/// <summary>Sound output of headless runs and of machines without a sound device: plays nothing.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(AudioSource source, string clip, bool oneShot) { }
    public void Stop(AudioSource source) { }
}

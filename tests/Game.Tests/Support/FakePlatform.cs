using Engine.Audio;

namespace Game.Tests.Support;

/// <summary>Scriptable stand-ins for the outside services: they record what the game asked of them.</summary>
public sealed class FakePlatform : IPlatform, IWebPages, IReachability, IAudioOutput, IRadio
{
    public List<string> OpenedPages { get; } = new();
    public List<string> PlayedClips { get; } = new();
    public NetworkReachability Network { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public IWebPages Web => this;
    public IReachability Reachability => this;
    public IAudioOutput Audio => this;
    public NetworkReachability Current => Network;

    public void Open(string url) => OpenedPages.Add(url);
    public void Play(AudioSource source, string clip, bool oneShot) => PlayedClips.Add(clip);
    public void Stop(AudioSource source) { }

    /// <summary>Addresses the radio was asked to play, and how often it was stopped.</summary>
    public List<string> RadioPlayed { get; } = new();
    public int RadioStops { get; private set; }
    public RadioState State { get; set; }
    public string StationName { get; set; } = "";
    public string NowPlaying { get; set; } = "";
    public string Problem { get; set; } = "";

    void IRadio.Play(string url)
    {
        RadioPlayed.Add(url);
        State = RadioState.Playing;
    }

    void IRadio.Stop()
    {
        RadioStops++;
        State = RadioState.Stopped;
    }
}

using Engine.Audio;

namespace Game.Services;

/// <summary>The outside services the game's components reach, provided by the desktop executable or by a test fake.</summary>
public interface IPlatform
{
    IWebPages Web { get; }
    IReachability Reachability { get; }
    IAudioOutput Audio { get; }
    IAdvertising Ads { get; }
    IReviewService Review { get; }
    IAndroidBridge Bridge { get; }
}

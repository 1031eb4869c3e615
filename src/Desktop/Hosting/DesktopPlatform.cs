/*
 * Bundles the services the desktop host supplies into the one IPlatform that GameHost.Run passes
 * to world creation.
 */
using Engine.Audio;
using Game;
using Game.Services;

namespace Desktop.Hosting;

public sealed class DesktopPlatform(IWebPages web, IReachability reachability, IAudioOutput audio, IAdvertising? ads = null,
    IReviewService? review = null, IAndroidBridge? bridge = null) : IPlatform
{
    public IWebPages Web { get; } = web;
    public IReachability Reachability { get; } = reachability;
    public IAudioOutput Audio { get; } = audio;
    /// <summary>
    /// Left out or null, this and the two services below fall back to Unavailable.Instance, so game
    /// code needs no null check.
    /// </summary>
    public IAdvertising Ads { get; } = ads ?? Unavailable.Instance;
    public IReviewService Review { get; } = review ?? Unavailable.Instance;
    public IAndroidBridge Bridge { get; } = bridge ?? Unavailable.Instance;
}

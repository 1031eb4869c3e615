using Engine.Audio;
using Game;

namespace Desktop.Hosting;

public sealed class DesktopPlatform(IWebPages web, IReachability reachability, IAudioOutput audio) : IPlatform
{
    public IWebPages Web { get; } = web;
    public IReachability Reachability { get; } = reachability;
    public IAudioOutput Audio { get; } = audio;
}

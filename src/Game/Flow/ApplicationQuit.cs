using Engine;

namespace Game.Flow;

/// <summary>A request to end the application, which the host honours after the frame (a Quit button).</summary>
public sealed class ApplicationQuit
{
    public bool Requested { get; private set; }

    public void Quit() => Requested = true;

    public static ApplicationQuit Of(World world)
    {
        var q = world.Services.TryGet<ApplicationQuit>();
        if (q == null) world.Services.Set(q = new ApplicationQuit());
        return q;
    }
}

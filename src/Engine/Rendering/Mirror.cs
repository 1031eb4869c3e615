using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A mirror: what the (switched off) <see cref="Camera"/> on the same object sees, drawn into a part of the screen
/// the other way round, as a mirror shows it. <see cref="ScreenArea"/> is x, y, width and height as shares of the
/// screen from its top left. At the cheap quality levels the picture is redrawn only every
/// <see cref="CheapLevelsEvery"/> frames.
/// </summary>
public sealed class Mirror : Component
{
    public Vector4 ScreenArea = new(0.02f, 0.3f, 0.16f, 0.15f);
    /// <summary>Quality levels up to this one (Low) redraw the mirror less often.</summary>
    public int CheapLevelsUpTo = 1;
    public int CheapLevelsEvery = 3;

    /// <summary>How many times the picture has been drawn (for tests and the statistics).</summary>
    public int Drawn { get; set; }

    public Camera? View => GetComponent<Camera>();

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

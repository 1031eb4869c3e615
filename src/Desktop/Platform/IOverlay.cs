using Desktop.Rendering;
using Engine;

namespace Desktop.Platform;

/// <summary>
/// Something of the platform's own drawn over the game: an ad, the rating sheet, the share sheet. It reads the real
/// input (<see cref="InputState"/>'s Raw members) and, while it blocks, the game below sees none.
/// </summary>
public interface IOverlay
{
    bool BlocksInput { get; }

    /// <summary>Before the game's frame: the overlay's clock, and its own buttons and keys when it is the top one.</summary>
    void Update(InputState input, float dt, int width, int height, bool takesInput);

    /// <summary>After the game is drawn.</summary>
    void Draw(UiRenderer ui, int width, int height);
}

/// <summary>
/// The overlays of a run; the host runs them around every frame. They never stack: the one that came up first is
/// shown and hears the player, one asked for meanwhile (the rating sheet while a video plays) waits until it is gone.
/// </summary>
public sealed class Overlays(params IOverlay[] all)
{
    private IOverlay? _shown;

    public IReadOnlyList<IOverlay> All { get; } = all;

    /// <summary>An overlay that, once up, stands over whichever is shown (the crash notice: answered first).</summary>
    public IOverlay? OnTop { get; init; }

    public bool BlocksInput => All.Any(o => o.BlocksInput);

    /// <summary>The overlay on screen, or null.</summary>
    public IOverlay? Shown => _shown is { BlocksInput: true } ? _shown : null;

    /// <summary>Call after the frame's input is set and before the world steps.</summary>
    public void BeforeStep(World world, float dt)
    {
        var screen = world.Services.Get<Engine.UI.Screen>();
        if (OnTop is { BlocksInput: true }) _shown = OnTop;
        if (Shown == null) _shown = All.FirstOrDefault(o => o.BlocksInput);
        // Each overlay keeps its clock; only the one shown hears the player.
        foreach (var o in All) o.Update(world.Input, dt, (int)screen.Width, (int)screen.Height, o == _shown);
        if (OnTop is { BlocksInput: true }) _shown = OnTop;
        if (Shown == null) _shown = All.FirstOrDefault(o => o.BlocksInput);
        world.Input.Blocked = BlocksInput;
    }

    public void Draw(UiRenderer ui, int width, int height)
    {
        // The one shown is drawn over the overlays that do not block (the banner).
        foreach (var o in All)
            if (!o.BlocksInput) o.Draw(ui, width, height);
        Shown?.Draw(ui, width, height);
    }
}

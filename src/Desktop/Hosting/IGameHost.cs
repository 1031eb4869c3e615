using Desktop.Platform;
using Desktop.Radio;
using Engine;
using Engine.Audio;
using Engine.Hosting;

namespace Desktop.Hosting;

/// <summary>
/// Where a run of the game takes place: a window with keyboard, mouse, picture and sound (<see cref="WindowHost"/>),
/// or nothing at all, exact 1/60 s frames with no GL and no sound device (<see cref="HeadlessHost"/>).
/// <see cref="GameHost"/> runs the same frame loop on either.
/// </summary>
public interface IGameHost : IDisposable
{
    /// <summary>The sound output the world is made with; it exists before the window opens.</summary>
    IAudioOutput Audio { get; }

    /// <summary>Opens the window (if any) while the world is being prepared on another thread.</summary>
    void Open();

    /// <summary>Where the radio's decoded sound goes.</summary>
    IPcmSink CreateRadioSink();

    /// <summary>Hooks the live world and the desktop services to this host, once the first scene is live.</summary>
    void Attach(World world, DesktopServices services);

    /// <summary>The last frame the loop runs to when no --frames was given.</summary>
    long LastFrame(InputScriptRunner? runner);

    /// <summary>What a script's screenshot command does, or null where nothing is drawn.</summary>
    Action<string>? ScriptScreenshot(World world);

    /// <summary>What a script's texts command does (writes the texts the frame drew), or null where nothing is drawn.</summary>
    Action<string>? ScriptTexts(World world);

    /// <summary>True once the player has closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Takes the frame's input (and the player's coming and going) into the world; returns the frame time.</summary>
    float BeginFrame(World world);

    /// <summary>The host's own keys, once the frame's input is all in (keyboard and script).</summary>
    void Shortcuts(World world);

    /// <summary>Draws the stepped world and the services' overlays.</summary>
    void Draw(World world);

    /// <summary>Saves the drawn frame as the --screenshot picture.</summary>
    void SaveScreenshot(string path, GameLog log);

    void EndFrame();

    /// <summary>Meshes the last frame sent to the GPU, where there is one.</summary>
    int? DrawCallsLastFrame { get; }

    /// <summary>Closes what plays through the sound device, before the world's shutdown closes the device.</summary>
    void ReleaseSounds();
}

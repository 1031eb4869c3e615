namespace Game.Multiplayer;

/// <summary>
/// The networking service's own settings: the rooms (realtime) application id the client connects with and the
/// voice application id. Kept by the world for the rest of the run, across scene loads; the server choice panel
/// writes them and the lobby connects with them.
/// </summary>
public sealed class NetworkSettings
{
    public string AppIdRealtime { get; set; } = "";
    public string AppIdVoice { get; set; } = "";
}

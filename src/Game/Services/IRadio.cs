namespace Game.Services;

/// <summary>Where the radio is: what the player's display shows.</summary>
public enum RadioState
{
    Stopped,
    /// <summary>Asking the station for its stream.</summary>
    Connecting,
    /// <summary>Connected; filling the buffer before the first sound.</summary>
    Buffering,
    Playing,
    /// <summary>The stream dropped or could not be reached; trying again after a pause that grows each time.</summary>
    Reconnecting,
    /// <summary>The station answered with something the radio will not play (not found, not audio); see <see cref="IRadio.Problem"/>.</summary>
    Refused,
}

/// <summary>
/// The internet radio: plays one station's stream at a time, decoded on its own thread. Every member is called on the
/// game's thread and returns at once; what the stream does is seen through the properties, which change between frames.
/// </summary>
public interface IRadio
{
    /// <summary>Starts streaming the address (http, https, or "content:" for a station served from the game's content), replacing what plays.</summary>
    void Play(string url);

    void Stop();

    RadioState State { get; }

    /// <summary>The station's own name when its stream gives one; "" otherwise.</summary>
    string StationName { get; }

    /// <summary>The title the stream says is playing; "" until it says.</summary>
    string NowPlaying { get; }

    /// <summary>Why the radio is refusing or reconnecting; "" otherwise.</summary>
    string Problem { get; }
}

using Engine;

namespace Game.Multiplayer;

/// <summary>
/// The server choice panel of the main menu: five choices, each one application registration of the game on the
/// room service (a pair of ids from the settings, "multiplayer.servers.NAME.rooms" and ".voice"). A choice writes its
/// pair into the service's settings and opens the lobby, which connects with it.
/// </summary>
public sealed class MULTIPLAYER0 : GameComponent
{
    public GameObject? mp;

    protected override void Start()
    {
        // Every visit to the menu empties the ids, so the lobby is only reached through a new choice.
        var ids = RoomNetwork.Of(World).Settings;
        ids.AppIdRealtime = "";
        ids.AppIdVoice = "";
    }

    public void openmp() => Spawning.Show(mp, true);
    public void closemp() => Spawning.Show(mp, false);

    public void germany() => Choose("germany");
    public void romania() => Choose("romania");
    public void turkysh() => Choose("turkysh");
    public void europe() => Choose("europe");
    public void gamesv() => Choose("gamesv");

    private void Choose(string choice)
    {
        var ids = RoomNetwork.Of(World).Settings;
        ids.AppIdRealtime = Settings.Get($"{RoomNetwork.ServerChoices}.{choice}.rooms");
        ids.AppIdVoice = Settings.Get($"{RoomNetwork.ServerChoices}.{choice}.voice");
        World.Scenes.LoadScene(5);
    }
}

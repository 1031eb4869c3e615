using Engine;

namespace Game;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>
/// A boarding passenger: only the members the bus and the city set-up call. Filled in by the passengers work.
/// </summary>
public class busPassagers : GameComponent
{
    /// <summary>Riding: while true the passenger goes along with the bus.</summary>
    public bool test;

    public GameObject? Player;

    /// <summary>Walks into the bus.</summary>
    public void location()
    {
        store.setInt("statia1", 0);
        store.setInt("CHECK", 0);
    }

    /// <summary>Starts riding a little later.</summary>
    public void setPosition() => store.setInt("CHECK", 0);

    /// <summary>Walks to the exit point.</summary>
    public void finishL1() { }

    public void getPlayer() => Player = FindWithTag("Player");
}

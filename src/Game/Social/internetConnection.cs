using Engine;
using Game.Services;

namespace Game.Social;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Shows the no-connection notice while no network is reachable; checks at start and every 10 s.</summary>
public class internetConnection : GameComponent
{
    public GameObject? internetConection;

    protected override void Start() => checkInternet();

    public void checkInternet()
    {
        if (Reachability.Current != NetworkReachability.NotReachable)
        {
            Log("have internet!");
            internetConection?.SetActive(false);
        }
        else
        {
            internetConection?.SetActive(true);
            Log("no internet");
        }
        Invoke(nameof(checkInternet), 10f);
    }
}

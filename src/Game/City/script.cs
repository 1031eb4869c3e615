using Engine;

namespace Game.City;

#pragma warning disable CS8981 // component names keep the game's own spelling

/// <summary>Shows the first-time notice once per device, and shows or hides the outside-view objects by camera view.</summary>
public class script : GameComponent
{
    public GameObject? a;
    public GameObject? b;
    public GameObject? c;
    public GameObject? d;
    public GameObject? firstTime;
    public GameObject? lag;
    public GameObject? lag2;

    protected override void Start()
    {
        if (store.getInt("firstTimedlc") == 0)
        {
            firstTime?.SetActive(true);
            store.setInt("firstTimedlc", 1);
        }
    }

    public void closeFirstTime() => firstTime?.SetActive(false);

    protected override void Update()
    {
        // Only the two camera views write these values; anything else leaves the objects as they are.
        switch (store.getInt("fps"))
        {
            case 1:
                SetShown(false);
                break;
            case 0:
                SetShown(true);
                break;
        }
    }

    private void SetShown(bool shown)
    {
        a?.SetActive(shown);
        b?.SetActive(shown);
        c?.SetActive(shown);
        d?.SetActive(shown);
    }
}

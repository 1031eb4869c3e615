using Engine;
using Engine.UI;

namespace Game.MainMenu;

/// <summary>
/// Confirms the menu's choices, which only write store keys: the start hint names what the map will do with them
/// (the route accepted, the job zones, the city garage, free drive), the route board marks the accepted route's
/// button, and a short notice answers every new choice.
/// </summary>
public sealed class MenuChoices : GameComponent
{
    public Text? hint;
    public Text? routeStatus;
    /// <summary>The accept buttons of route 1 … 8.</summary>
    public Button[] acceptButtons = [];
    public Text? zoneStatus;
    public GameObject? notice;
    public Text? noticeText;
    public float NoticeSeconds = 2.5f;
    public string[] routeNames = [];
    public string AcceptLabel = "Accept route", AcceptedLabel = "Accepted";

    private string _defaultHint = "";
    private int _route = -1, _zones = -1, _shop = -1, _free = -1;
    private double _noticeUntil;

    protected override void Start() => _defaultHint = hint?.text ?? "";

    protected override void Update()
    {
        int route = store.getInt("route");
        int zones = (store.getInt("zone1Job") == 1 ? 1 : 0) | (store.getInt("zone2Job") == 1 ? 2 : 0) | (store.getInt("zone3Job") == 1 ? 4 : 0);
        int shop = store.getInt("shopZone"), free = store.getInt("freeMode");
        bool first = _route < 0;
        if (first || route != _route || zones != _zones || shop != _shop || free != _free)
        {
            if (!first) Announce(route != _route ? RouteLine(route) : zones != _zones ? ZoneLine(zones) : shop != _shop && shop == 1 ? "City garage chosen" : free == 1 ? "Free drive chosen" : "");
            _route = route; _zones = zones; _shop = shop; _free = free;
            Refresh();
        }
        if (notice != null && notice.ActiveSelf && World.Time.TimeSinceStart >= _noticeUntil) notice.SetActive(false);
    }

    private void Refresh()
    {
        var parts = new List<string>();
        // A route counts only with its zone's key: that is what the city start-up looks at.
        if (_route is >= 1 and <= 8 && (_zones & ZoneBit(_route)) != 0) parts.Add(RouteLine(_route));
        else if (_zones != 0) parts.Add(ZoneLine(_zones));
        if (_shop == 1) parts.Add("start at the city garage");
        if (_free == 1) parts.Add("free drive");
        if (hint != null) hint.text = parts.Count == 0 ? _defaultHint : string.Join(" · ", parts) + " - press START";
        if (routeStatus != null) routeStatus.text = _route is >= 1 and <= 8 ? RouteLine(_route) + " - press START" : "";
        if (zoneStatus != null) zoneStatus.text = _zones == 0 ? "" : ZoneLine(_zones);
        for (int i = 0; i < acceptButtons.Length; i++)
            if (acceptButtons[i] is { } b) b.Label = _route == i + 1 ? AcceptedLabel : AcceptLabel;
    }

    private void Announce(string message)
    {
        if (message.Length == 0 || noticeText == null) return;
        noticeText.text = message;
        _noticeUntil = World.Time.TimeSinceStart + NoticeSeconds;
        notice?.SetActive(true);
    }

    private static int ZoneBit(int route) => route <= 3 ? 1 : route <= 6 ? 2 : 4;

    private string RouteLine(int route)
    {
        if (route < 1 || route > 8) return "";
        string name = route - 1 < routeNames.Length ? ": " + routeNames[route - 1] : "";
        return $"Route {route}{name} accepted";
    }

    private static string ZoneLine(int zones)
    {
        var list = new List<string>();
        for (int z = 1; z <= 3; z++) if ((zones & (1 << (z - 1))) != 0) list.Add(z.ToString());
        return list.Count == 0 ? "" : (list.Count == 1 ? "Job zone " : "Job zones ") + string.Join(" and ", list) + " chosen";
    }
}

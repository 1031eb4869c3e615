using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Navigation;

namespace Game.City;

/// <summary>
/// What the driver is told during a route: the route panel (route name, the next stop, passengers waiting, on board
/// and delivered, the stage reached), short notices when boarding starts and ends, and the pay-out with its amount
/// and a cash sound. The route and the leg come from the GPS agent's target (entry 3L-2 leads to the boarding stop
/// of level L, 3L-1 on from stage 1, 3L on from stage 2 to the final stop); the station component reports boarding
/// and the completion.
/// </summary>
public sealed class RouteFeedback : GameComponent
{
    public GPSPathAgent? agent;
    public GameObject? panel;
    public Text? routeText;
    public Text? nextStopText;
    public Text? passengersText;
    public Text? stageText;
    public GameObject? notice;
    public Text? noticeText;
    public float NoticeSeconds = 3f;
    /// <summary>The finish panel's label: it gets the amount paid.</summary>
    public Text? finishText;
    public AudioSource? cashSound;
    public string CashClip = "coin";
    /// <summary>Route 1 … 8 names.</summary>
    public string[] routeNames = [];
    /// <summary>Four stop names per route, in order: boarding stop, stage 1, stage 2, final stop.</summary>
    public string[] stopNames = [];

    private readonly List<busPassagers> _riders = new();
    // What the panel's lines were last made from; they are written again only when it changes.
    private (int Level, int Leg, int Stop, bool Boarded, int Waiting, int Riding, int Delivered) _shown = (-1, -1, -1, false, -1, -1, -1);
    private float _ridersAge = float.MaxValue;
    private int _boarding;
    private bool _allAboardTold;
    private double _noticeUntil;

    /// <summary>Passengers paid out since the scene started.</summary>
    public int Delivered { get; private set; }

    /// <summary>The last route's pay-out, 0 before any.</summary>
    public int LastPayout { get; private set; }

    /// <summary>The level the GPS leads on (1-8) and the leg: 0 to the boarding stop and on to stage 1, 1 after stage 1, 2 after stage 2; level 0 when none.</summary>
    public (int Level, int Leg) Progress()
    {
        var target = agent?.Target;
        if (agent == null || target == null) return (0, 0);
        int index = Array.IndexOf(agent.transforms, target);
        if (index < 1 || index > 24) return (0, 0);
        return ((index + 2) / 3, (index - 1) % 3);
    }

    /// <summary>Boarding began at the boarding stop (with how many), and the route was completed and paid.</summary>
    public event Action<int>? Boarded;
    public event Action? Completed;

    public void BoardingStarted(int passengers)
    {
        if (passengers <= 0) return;
        Boarded?.Invoke(passengers);
        _boarding = passengers;
        _allAboardTold = false;
        Tell(passengers == 1 ? "Boarding: 1 passenger is getting on" : $"Boarding: {passengers} passengers are getting on");
        Engine.Audio.SoundEffects.Ui(World, "board");
    }

    public void RouteCompleted(int passengers, int amount)
    {
        Delivered += passengers;
        LastPayout = amount;
        _boarding = 0;
        string each = passengers > 0 ? $" ({passengers} x {amount / passengers} $)" : "";
        if (finishText != null) finishText.text = $"Route complete: +{Money(amount)} ${each}";
        Tell($"Paid +{Money(amount)} $");
        cashSound?.PlayOneShot(CashClip);
        Completed?.Invoke();
    }

    protected override void Update()
    {
        // The passengers live with the accepted route's objects; a look-up twice a second follows them.
        _ridersAge += World.Time.DeltaTime;
        if (_ridersAge >= 0.5f || _boarding > 0 && !_allAboardTold)
        {
            World.FindObjectsOfType(_riders);
            _ridersAge = 0f;
        }
        var riders = _riders;
        int waiting = 0, riding = 0;
        foreach (var p in riders)
        {
            if (p.GameObject.IsDestroyed || !p.GameObject.ActiveInHierarchy) continue;
            if (p.test) riding++;
            else if (!p.Sent) waiting++;
        }
        if (_boarding > 0 && !_allAboardTold && riding >= Math.Min(_boarding, riders.Count))
        {
            _allAboardTold = true;
            var (level, _) = Progress();
            string next = StopName(level, 1);
            Tell(next.Length > 0 ? $"All aboard - drive on to {next}" : "All aboard - follow the GPS");
        }

        bool running = store.getInt("getJob") == 1;
        if (panel != null && panel.ActiveSelf != running) panel.SetActive(running);
        if (running)
        {
            var (level, leg) = Progress();
            bool boarded = riding > 0 || _boarding > 0;
            int stop = leg switch { 0 => boarded ? 1 : 0, 1 => 2, _ => 3 };
            var shown = (level, leg, stop, boarded, waiting, riding, Delivered);
            if (shown != _shown) Show(shown);
        }
        else _shown = (-1, -1, -1, false, -1, -1, -1);

        if (notice != null && notice.ActiveSelf && World.Time.TimeSinceStart >= _noticeUntil) notice.SetActive(false);
    }

    /// <summary>Writes the panel's lines; they only change when what they say changes, so a frame makes no text.</summary>
    private void Show((int Level, int Leg, int Stop, bool Boarded, int Waiting, int Riding, int Delivered) shown)
    {
        _shown = shown;
        var (level, leg, stop, boarded, waiting, riding, delivered) = shown;
        Set(routeText, level > 0 ? $"Route {level}: {Name(routeNames, level - 1)}" : "Route");
        Set(nextStopText, level > 0 ? $"Next stop: {StopName(level, stop)}" + (stop == 0 ? " (boarding)" : stop == 3 ? " (final)" : "") : "");
        Set(passengersText, $"Waiting {waiting}   On board {riding}   Delivered {delivered}");
        Set(stageText, !boarded ? "Stage: to the boarding stop" : leg == 0 ? "Stage: boarded, on to stage 1" : $"Stage {leg} of 2 reached");
    }

    private void Tell(string message)
    {
        Set(noticeText, message);
        _noticeUntil = World.Time.TimeSinceStart + NoticeSeconds;
        notice?.SetActive(true);
    }

    private string StopName(int level, int stop) => level > 0 ? Name(stopNames, (level - 1) * 4 + stop) : "";

    private static string Name(string[] names, int index) => index >= 0 && index < names.Length ? names[index] : "";

    private static string Money(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    private static void Set(Text? text, string value)
    {
        if (text != null && text.text != value) text.text = value;
    }
}

using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.AdditionalMap;
using Game.City;
using Game.Languages;

namespace Game.Scoring;

/// <summary>
/// The score of the route under way: it starts when a route is accepted, takes the driving rules' events, keeps
/// the timetable (shown on the route panel as "on time", "1:20 late" or "0:30 early"), and when the route has paid
/// it records the result among the best scores and shows the result panel. The city's routes are followed through
/// the route feedback (boarding, stages, the completion); the additional map's through its job list (acceptance,
/// the pick-up, the arrival). Broken rules are told at once, with a notice and a sound, whether a route runs or not.
/// </summary>
public sealed class RouteScoring : GameComponent
{
    /// <summary>The map's name in the route ids of the best scores ("City", "PortoVerde").</summary>
    public string map = "City";
    /// <summary>How a route is called in the result and in shares, per route number from 1.</summary>
    public string[] routeLabels = [];
    /// <summary>Metres of each timed stage, <see cref="stagesPerRoute"/> per route: from the boarding stop on.</summary>
    public float[] stageMetres = [];
    public int stagesPerRoute = 3;
    public RouteFeedback? feedback;
    public jobManager? jobs;

    public Text? timetableText;
    public GameObject? notice;
    public Text? noticeText;
    public float noticeSeconds = 2.5f;
    public AudioSource? sound;
    public string warningClip = "warning";
    public string[] voiceClips = ["voice1", "voice2", "voice3"];

    public GameObject? resultPanel;
    public Text? resultTitle;
    public Text? resultStars;
    public Text? resultTotal;
    public Text? resultTime;
    /// <summary>The pay of the route, as it was paid (the result comes after it).</summary>
    public Text? resultPaid;
    public Text?[] resultMarks = [];
    public GameObject? newBest;
    public float resultDelay = 2f;

    private RouteScore? _score;
    private Timetable _timetable = new(ScoreWeights.Default);
    private int _route, _leg, _pickupKey;
    private double _startedAt, _noticeUntil;
    private bool _onBoard, _awaitingDeparture;

    public ScoreWeights Weights { get; set; } = ScoreWeights.Default;
    public bool Running => _score != null;
    public int Route => _route;
    public RouteScore? Score => _score;
    public Timetable Timetable => _timetable;
    public RouteResult? LastResult { get; private set; }
    public bool LastWasBest { get; private set; }
    public string LastRouteLabel { get; private set; } = "";

    protected override void Start()
    {
        if (feedback != null)
        {
            feedback.Boarded += _ => Boarded();
            feedback.Completed += Finish;
        }
        if (jobs != null)
        {
            jobs.Accepted += Begin;
            jobs.Arrived += Finish;
        }
        var book = ScoreBook.Of(World);
        if (book.Notice is { } told)
        {
            book.Notice = null;
            Tell(told, warningClip);
        }
    }

    private float Now => (float)World.Time.TimeSinceStart;

    protected override void Update()
    {
        if (feedback != null) FollowCity();
        if (jobs != null && _score != null && !_onBoard && _pickupKey > 0 && store.getInt("dlcRouta" + _pickupKey.ToString(CultureInfo.InvariantCulture)) != 1)
            Boarded();
        if (_score != null && _awaitingDeparture && PlayerSpeed >= Weights.DoorKmh)
        {
            _awaitingDeparture = false;
            _score.Timed(_timetable.Reached(Now, StageMetres(0)));
        }
        if (timetableText != null)
        {
            string text = _score == null ? "" : _timetable.Started
                ? Format("Timetable: {0}", _timetable.Describe(_timetable.Deviation(Now), Words))
                : "Timetable: starts at the boarding stop";
            if (timetableText.Value != text) timetableText.Value = text;
        }
        if (notice != null && notice.ActiveSelf && World.Time.TimeSinceStart >= _noticeUntil) notice.SetActive(false);
    }

    /// <summary>A city route runs while the job flag is up; its level and stage are where the GPS leads.</summary>
    private void FollowCity()
    {
        bool job = store.getInt("getJob") == 1;
        if (!job)
        {
            _score = null;
            return;
        }
        var (level, leg) = feedback!.Progress();
        if (_score == null) Begin(level);
        else if (_route == 0) _route = level;
        if (leg > _leg && _timetable.Started)
            for (int l = _leg + 1; l <= leg; l++) _score!.Timed(_timetable.Reached(Now, StageMetres(l)));
        _leg = Math.Max(_leg, leg);
    }

    private void Begin(int route)
    {
        _score = new RouteScore(Weights);
        _timetable = new Timetable(Weights);
        _route = route;
        _leg = 0;
        _onBoard = _awaitingDeparture = false;
        _pickupKey = jobs != null ? route : 0;
        _startedAt = World.Time.TimeSinceStart;
    }

    private void Boarded()
    {
        if (_score == null || _onBoard) return;
        _onBoard = true;
        _awaitingDeparture = true;
        _timetable.Begin(Now);
    }

    private float StageMetres(int stage)
    {
        if (stage >= stagesPerRoute || _route < 1) return 0f;
        int i = (_route - 1) * stagesPerRoute + stage;
        return i < stageMetres.Length ? stageMetres[i] : 0f;
    }

    public string RouteLabel(int route) =>
        route >= 1 && route <= routeLabels.Length ? routeLabels[route - 1] : "Route " + route.ToString(CultureInfo.InvariantCulture);

    public string RouteId(int route) => map + "/" + route.ToString(CultureInfo.InvariantCulture);

    // ---- events from the driving rules ----

    public void Broke(Rule rule)
    {
        _score?.Broke(rule);
        Tell(rule switch
        {
            Rule.RedLight => "Red light! You drove over the stop line",
            Rule.Speeding => "Speeding: keep to the limit",
            Rule.DoorAtSpeed => "Doors pressed while moving",
            Rule.Pavement => "Off the road: you are on the pavement",
            _ => "Wrong side of the road",
        }, warningClip);
    }

    public void Struck(Hit hit)
    {
        _score?.Struck(hit);
        Tell(hit switch
        {
            Hit.Car => "You hit a car",
            Hit.Person => "You hit a person!",
            Hit.Tree => "You hit a tree",
            _ => "You hit a building",
        }, warningClip);
    }

    /// <summary>The passengers felt more than the comfort limit; only those on board complain.</summary>
    public void Discomfort(float acceleration)
    {
        if (_score == null || !_onBoard) return;
        _score.Complaint();
        string voice = voiceClips.Length > 0 ? voiceClips[Random.Range(0, voiceClips.Length)] : warningClip;
        Tell("Passengers: \"Easy! We are standing back here!\"", voice);
    }

    private void Tell(string message, string clip)
    {
        if (noticeText != null) noticeText.Value = message;
        notice?.SetActive(true);
        _noticeUntil = World.Time.TimeSinceStart + noticeSeconds;
        if (sound != null) sound.PlayOneShot(clip);
        else SoundEffects.Ui(World, clip);
    }

    // ---- the end of the route ----

    private void Finish()
    {
        if (_score == null) return;
        var score = _score;
        _score = null;
        if (_timetable.Started)
        {
            if (_awaitingDeparture) score.Timed(_timetable.Reached(Now, StageMetres(0)));
            score.Timed(_timetable.Reached(Now, 0f));
        }
        var result = score.Result((float)(World.Time.TimeSinceStart - _startedAt), Words);
        LastResult = result;
        LastRouteLabel = RouteLabel(_route);
        LastWasBest = _route > 0 && ScoreBook.Of(World).Record(RouteId(_route), result, DateTime.UtcNow);
        Invoke(nameof(showResult), resultDelay);
    }

    /// <summary>Fills and shows the result panel of the last route (after the pay's own panel).</summary>
    public void showResult()
    {
        if (LastResult is not { } r || resultPanel == null) return;
        Set(resultTitle, Format("{0} - result", LastRouteLabel));
        Set(resultStars, Stars(r.Stars));
        Set(resultTotal, Format("Score {0}", r.Total));
        Set(resultTime, Format("Route time {0}", Timetable.Clock(r.Seconds)));
        int paid = feedback?.LastPayout ?? jobs?.a ?? 0;
        Set(resultPaid, paid > 0 ? Format("Paid +{0} $", paid) : "");
        for (int i = 0; i < resultMarks.Length && i < r.Marks.Count; i++)
        {
            var m = r.Marks[i];
            Set(resultMarks[i], Format("{0}: {1} / {2}   {3}", m.Name, m.Points, m.Max, m.Detail));
        }
        newBest?.SetActive(LastWasBest);
        resultPanel.SetActive(true);
    }

    public void closeResult() => resultPanel?.SetActive(false);

    public void shareResult()
    {
        if (LastResult is { } r) ScoreSharing.Share(World, r.Total, LastRouteLabel);
    }

    private string Words(string english) => Catalogue.Of(World).Translate(english);

    /// <summary>A text with figures in it, its words in the player's language.</summary>
    private string Format(string english, params object[] args) => string.Format(CultureInfo.InvariantCulture, Words(english), args);

    public static string Stars(int stars) => new string('\u2605', Math.Clamp(stars, 0, 5)) + new string('\u2606', 5 - Math.Clamp(stars, 0, 5));

    private static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}

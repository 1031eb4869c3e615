using Engine;
using Game.City;

namespace Game.Vehicles;

/// <summary>
/// Takes the city's routes one after another the way a player does, for long runs of play (soaks, benchmarks): on
/// the main menu it opens the route board, picks the route, accepts it and presses START, picks the first bus in the
/// bus shop and the city on its map board; in the city a fresh <see cref="BusBot"/> drives the route to its pay-out;
/// it presses the job points' Skip wait for the rest that follows a pay-out (it goes on after a few seconds when
/// there is no network to skip with), and the phone's menu app takes it back to the main menu for the next route (the leave dialog answered when a route was
/// given up). Every step is a click of the player's own controls, retried each frame until the control can be
/// pressed; a step that cannot be done in time ends the tour with the reason.
/// </summary>
public sealed class RouteTour
{
    /// <summary>Game seconds a control may take to become pressable (the start clip alone takes 3.1 s).</summary>
    public float StepSeconds = 30f;
    /// <summary>Game seconds an optional control (a welcome panel, a result panel) is looked for before it is skipped.</summary>
    public float OptionalSeconds = 1f;
    /// <summary>Game seconds the bot is given for one route before it is given up and the next one taken.</summary>
    public float RouteSeconds = 15 * 60f;
    /// <summary>Game seconds spent at most on the job points' rest after a route (pressing Skip wait) before going on.</summary>
    public float RestSeconds = 5f;

    private readonly World _world;
    private readonly Func<BusBot> _newBot;
    private readonly int _routes;
    private readonly List<Step> _steps = new();
    private int _step;
    private float _stepTime;
    private int _started;
    private BusBot? _bot;

    /// <param name="routes">How many routes to drive; 0 drives on until the host stops.</param>
    /// <param name="firstRoute">The city route (1-8) taken first; the next ones follow in turn, 8 wrapping to 1.</param>
    public RouteTour(World world, Func<BusBot> newBot, int routes = 0, int firstRoute = 1)
    {
        if (firstRoute is < 1 or > CityRoutes) throw new ArgumentOutOfRangeException(nameof(firstRoute));
        _world = world;
        _newBot = newBot;
        _routes = routes;
        NextRoute = firstRoute;
    }

    public const int CityRoutes = 8;

    /// <summary>The city route the tour takes next.</summary>
    public int NextRoute { get; private set; }
    /// <summary>The route being taken or driven now; 0 before the first.</summary>
    public int Route { get; private set; }
    /// <summary>Routes driven to the end (paid, or given up).</summary>
    public int Driven { get; private set; }
    public int Paid { get; private set; }
    public int StuckEvents { get; private set; }
    public int Collisions { get; private set; }
    public float DriveSeconds { get; private set; }
    public float Metres { get; private set; }
    /// <summary>Why the tour stopped before its routes were done; null while it goes on or when it ended well.</summary>
    public string? Failure { get; private set; }
    public bool Finished => Failure != null || (_routes > 0 && Driven >= _routes);
    /// <summary>The bot of the route under way, if it is being driven.</summary>
    public BusBot? Bot => _bot;

    /// <summary>Called with the route number and its bot when a route has been driven (paid or given up).</summary>
    public Action<int, BusBot>? RouteDriven { get; init; }

    /// <summary>One line of totals.</summary>
    public string Summary() => FormattableString.Invariant(
        $"tour routes={Driven} paid={Paid} seconds={DriveSeconds:0.0} metres={Metres:0} stuck={StuckEvents} collisions={Collisions}{(Failure != null ? $" failed=\"{Failure}\"" : "")}");

    /// <summary>Presses this frame's controls or keys; the host calls it before stepping a frame of <paramref name="dt"/> seconds.</summary>
    public void BeforeStep(float dt)
    {
        if (Finished) return;
        if (_step >= _steps.Count) Begin();
        var step = _steps[_step];
        _stepTime += dt;
        if (step.Try(this, dt))
        {
            _step++;
            _stepTime = 0f;
            return;
        }
        if (step.Drive || _stepTime < (step.Optional ? OptionalSeconds : StepSeconds)) return;
        if (step.Optional)
        {
            _step++;
            _stepTime = 0f;
            return;
        }
        Failure = $"route {Route}: could not {step.Name} within {StepSeconds:0} s (scene {_world.Scenes.ActiveSceneName})";
        _world.Log.Write($"tour: {Failure}");
    }

    /// <summary>Releases the keys of the bot under way (when the run ends).</summary>
    public void ReleaseAll() => _bot?.ReleaseAll();

    private void Begin()
    {
        Route = NextRoute;
        NextRoute = Route % CityRoutes + 1;
        _steps.Clear();
        _steps.AddRange(Plan(Route, fromCity: _started > 0));
        _step = 0;
        _stepTime = 0f;
        _started++;
        _world.Log.Write($"tour: taking route {Route}");
    }

    private static List<Step> Plan(int route, bool fromCity)
    {
        var steps = new List<Step>();
        if (fromCity)
        {
            steps.Add(Step.Click("canvas/ResultPanel/CloseButton", optional: true));
            steps.Add(Step.Click("canvas/PhoneButton"));
            steps.Add(Step.Click("PhoneCanvas/Body/Screen/MenuApp"));
            // Only asked when the route was given up before its pay-out.
            steps.Add(Step.Click("LeaveMapDialog/Panel/LeaveButton", optional: true));
        }
        steps.Add(Step.Scene("MainMenu"));
        steps.Add(Step.Click("MenuCanvas/Welcome/CloseButton", optional: true));
        steps.Add(Step.Click("MenuCanvas/RoutesButton"));
        steps.Add(Step.Click($"MenuCanvas/RouteBoard/Route{route}"));
        steps.Add(Step.Click($"MenuCanvas/RouteBoard/Info{route}/AcceptButton"));
        steps.Add(Step.Click("MenuCanvas/RouteBoard/CloseButton"));
        steps.Add(Step.Click("MenuCanvas/StartButton"));
        steps.Add(Step.Click("ShopCanvas/Page1/SelectButton"));
        steps.Add(Step.Click("ShopCanvas/Maps/CityMap/StartButton"));
        steps.Add(Step.Scene("City"));
        steps.Add(Step.DriveRoute());
        steps.Add(Step.Rest());
        return steps;
    }

    private bool DriveStep(float dt)
    {
        _bot ??= _newBot();
        _bot.BeforeStep(dt);
        bool paid = _bot.Finished;
        if (!paid && _stepTime < RouteSeconds) return false;
        if (!paid) _world.Log.Write($"tour: route {Route} given up after {RouteSeconds:0} s");
        var bot = _bot;
        bot.ReleaseAll();
        _bot = null;
        Driven++;
        if (paid) Paid++;
        StuckEvents += bot.StuckEvents;
        Collisions += bot.Collisions;
        DriveSeconds += bot.Seconds;
        Metres += bot.Metres;
        RouteDriven?.Invoke(Route, bot);
        return true;
    }

    private bool RestStep(float dt)
    {
        float left = 0f;
        foreach (var point in _world.FindObjectsOfType<Misiuni>()) left = MathF.Max(left, point.currentTime);
        if (left <= 1f)
        {
            if (_stepTime > dt) _world.Log.Write(FormattableString.Invariant($"tour: the job points' rest skipped after {_stepTime:0} s"));
            return true;
        }
        if (_stepTime > RestSeconds)
        {
            // No network to skip with: the next route is taken while they rest (its own stops stay).
            _world.Log.Write(FormattableString.Invariant($"tour: going on while the job points rest {left:0} s more"));
            return true;
        }
        if ((int)_stepTime != (int)(_stepTime - dt))
            for (int zone = 1; zone <= 3; zone++) _world.UI.Click($"JobUI/Zone{zone}/Skip");
        return false;
    }

    private sealed class Step
    {
        public required string Name { get; init; }
        public bool Optional { get; init; }
        /// <summary>A step that keeps its own time (driving, the rest): never failed for taking long.</summary>
        public bool Drive { get; init; }
        public required Func<RouteTour, float, bool> Try { get; init; }

        public static Step Click(string path, bool optional = false) =>
            new() { Name = $"click {path}", Optional = optional, Try = (t, _) => t._world.UI.Click(path) };

        public static Step Scene(string name) =>
            new() { Name = $"reach the {name} scene", Try = (t, _) => t._world.Scenes.ActiveSceneName == name && !t._world.Paused };

        // After a route the job points rest (ten minutes); the player presses Skip wait, which needs a network.
        public static Step Rest() =>
            new() { Name = "skip the job points' rest", Drive = true, Try = (t, dt) => t.RestStep(dt) };

        public static Step DriveRoute() =>
            new() { Name = "drive the route", Drive = true, Try = (t, dt) => t.DriveStep(dt) };
    }
}

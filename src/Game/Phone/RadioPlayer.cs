using Engine.UI;
using Game.Services;
using Game.Settings;

namespace Game.Phone;

/// <summary>
/// The internet-radio player of the driving maps: plays the station chosen among those listed in the settings
/// ("radio.stations.N.name" / ".url"), and keeps its own display (station, title, state) and station buttons.
/// The radio stops when the map is left; hiding the panel that shows the display does not stop it.
/// </summary>
public sealed class RadioPlayer : GameComponent
{
    public int station;
    public Text? stationText;
    public Text? titleText;
    public Text? stateText;

    private bool _playing;
    private List<(string Name, string Url)>? _stations;

    private IRadio? Radio => World.Services.TryGet<IRadio>();

    /// <summary>Station names and addresses from the settings, in their order.</summary>
    public IReadOnlyList<(string Name, string Url)> Stations()
    {
        if (_stations != null) return _stations;
        _stations = new List<(string, string)>();
        for (int i = 0; ; i++)
        {
            var url = Settings.Get(SettingsTable.RadioStationUrl, i);
            if (url.Length == 0) return _stations;
            var name = Settings.Get(SettingsTable.RadioStationName, i);
            _stations.Add((name.Length > 0 ? name : url, url));
        }
    }

    public void Play()
    {
        var stations = Stations();
        if (stations.Count == 0)
        {
            Log("radio: no stations in the settings");
            return;
        }
        station = Wrap(station, stations.Count);
        _playing = true;
        Radio?.Play(stations[station].Url);
    }

    public void Stop()
    {
        _playing = false;
        Radio?.Stop();
    }

    public void NextStation() => Step(1);
    public void PreviousStation() => Step(-1);

    // Turning the dial while playing tunes in at once; while stopped it only chooses.
    private void Step(int by)
    {
        var count = Stations().Count;
        if (count == 0) return;
        station = Wrap(station + by, count);
        if (_playing) Play();
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    protected override void Update()
    {
        var radio = Radio;
        var state = radio?.State ?? RadioState.Stopped;
        var title = state is RadioState.Playing or RadioState.Buffering ? radio!.NowPlaying : "";
        var problem = radio?.Problem ?? "";
        // The texts are rebuilt only when something they show changed.
        if (state == _shownState && station == _shownStation && title == _shownTitle && problem == _shownProblem && _shown) return;
        (_shown, _shownState, _shownStation, _shownTitle, _shownProblem) = (true, state, station, title, problem);

        var stations = Stations();
        if (stationText != null)
        {
            int i = stations.Count > 0 ? Wrap(station, stations.Count) : 0;
            var name = stations.Count > 0 ? stations[i].Name : "No stations";
            stationText.text = stations.Count > 1 ? $"{i + 1}/{stations.Count}  {name}" : name;
        }
        if (titleText != null) titleText.text = title;
        if (stateText != null)
            stateText.text = state switch
            {
                RadioState.Stopped => radio == null ? "no radio" : "off",
                RadioState.Connecting => "tuning in...",
                RadioState.Buffering => "buffering...",
                RadioState.Playing => "playing",
                RadioState.Reconnecting => "no signal, retrying...",
                _ => "no signal: " + problem,
            };
    }

    private bool _shown;
    private RadioState _shownState;
    private int _shownStation;
    private string _shownTitle = "", _shownProblem = "";

    protected override void OnDestroy()
    {
        if (_playing) Radio?.Stop();
    }
}

using System.Text;
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.City;
using Game.Navigation;

namespace Game.Vehicles;

/// <summary>
/// The recorded voice inside the driven bus: "Next stop: NAME" each time the route moves on to a new stop — the
/// city's route panel names it; on Porto Verde's routes the job list's "A to B" names the pick-up and the
/// destination. The recordings are the content's announcements/SLUG.ogg, played as the clip "announce/SLUG".
/// </summary>
public sealed class StopAnnouncer : Component
{
    public const string ClipPrefix = "announce/";

    private VehicleController? _vehicle;
    private AudioSource? _source;
    private RouteFeedback? _route;
    private GPSPathAgent? _gps;
    private readonly Dictionary<int, (string From, string To)> _harbourRoutes = new();
    private string _announced = "";
    private bool _lookedUp;

    /// <summary>The last stop announced (for tests and the log).</summary>
    public string LastAnnounced => _announced;

    /// <summary>A stop's file name: lower case, runs of anything but letters and digits as one '-'.</summary>
    public static string Slug(string stop)
    {
        var b = new StringBuilder(stop.Length);
        foreach (char c in stop.Trim().ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) b.Append(c);
            else if (b.Length > 0 && b[^1] != '-') b.Append('-');
        }
        return b.ToString().TrimEnd('-');
    }

    protected override void Start()
    {
        _vehicle = GetComponent<VehicleController>();
        _source = GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        if (_vehicle == null || _source == null || !_vehicle.IsDriven) return;
        if (!_lookedUp) LookUp();
        string stop = NextStop();
        if (stop.Length == 0 || stop == _announced) return;
        _announced = stop;
        _source.PlayOneShot(ClipPrefix + Slug(stop));
    }

    private void LookUp()
    {
        _lookedUp = true;
        _route = World.FindObjectOfType<RouteFeedback>();
        _gps = World.FindObjectOfType<GPSPathAgent>();
        // The additional map's job list: "Route N: A to B".
        foreach (var o in World.AllObjects())
        {
            if (o.IsTemplate || o.IsDestroyed || !o.Name.StartsWith("Route", StringComparison.Ordinal)) continue;
            if (o.GetComponent<Text>() is not { } text || !int.TryParse(o.Name.AsSpan(5), out int n)) continue;
            int colon = text.Value.IndexOf(':');
            var parts = text.Value[(colon + 1)..].Split(" to ", StringSplitOptions.TrimEntries);
            if (colon > 0 && parts.Length == 2) _harbourRoutes[n] = (parts[0], parts[1]);
        }
    }

    private string NextStop()
    {
        var next = _route?.nextStopText?.Value;
        if (!string.IsNullOrEmpty(next) && next.StartsWith("Next stop: ", StringComparison.Ordinal))
        {
            var name = next["Next stop: ".Length..];
            int bracket = name.IndexOf(" (", StringComparison.Ordinal);
            return bracket >= 0 ? name[..bracket] : name;
        }
        if (_gps?.Target is not { } target) return "";
        int index = Array.IndexOf(_gps.transforms, target);
        if (index < 27 || index > 38 || !_harbourRoutes.TryGetValue((index - 27) / 2 + 1, out var route)) return "";
        return index % 2 == 1 ? route.From : route.To;
    }
}

using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;
using Engine.Weather;
using Game.Settings;
using Game.Vehicles;

namespace Game.Weather;

/// <summary>
/// A map's time of day and weather. The clock runs a whole day in <c>daynight.minutes</c> real minutes, or stands
/// at the hour chosen in the Graphics panel (or <c>daynight.hour</c>); the weather changes by itself between dry
/// spells and showers (or snow where the map allows it), or stays as chosen. Each frame it moves the sun and sets
/// its colour, the sky and the ambient light, switches the driven bus's headlights at dusk and dawn, sets the tyres'
/// grip, runs the wipers in the cockpit view and plays the rain on the roof; the renderer and the traffic read the
/// rest from <see cref="WeatherState"/>.
/// </summary>
public sealed class DayNight : GameComponent
{
    public Light? sun;
    public Camera? sky;
    public AudioSource? rainSound;
    /// <summary>What falls on this map besides nothing: "rain" or "snow".</summary>
    public string precipitation = "rain";
    /// <summary>The map lies under snow: its roads have the grip of snow, less still on <see cref="untreated"/>.</summary>
    public bool snowCover;
    /// <summary>Stretches the plough has not cleared, as x, z, width, depth quads (ground metres).</summary>
    public float[] untreated = [];
    public Selector? timeChoice;
    public Selector? weatherChoice;

    /// <summary>The Graphics panel's hours: the first entry lets the clock run.</summary>
    public static readonly float[] ChoiceHours = [-1f, 8f, 12.5f, 18.2f, 23f];

    /// <summary>How fast the roads wet and dry, per second.</summary>
    private const float WetRate = 1f / 25f, DryRate = 1f / 150f;
    /// <summary>The sun moves in steps of this many degrees, so the shadows are drawn anew only now and then.</summary>
    private const float SunStepDegrees = 1f;

    private readonly WeatherState _state = new();
    private float _dayMinutes = 24f;
    private float _fixedHour = -1f;
    /// <summary>0 changing, 1 clear, 2 falling (rain or snow).</summary>
    private int _mode;
    private float _target, _spellLeft;
    private Color _dayColor = Color.White, _daySky = new(135, 190, 235);
    private float _dayIntensity = 1f;
    private Vector3 _sunDir;
    private BusLamps? _lampsWeLit;
    private VehicleCameraRig? _rig;

    public WeatherState State => _state;

    protected override void Awake() => World.Services.Set(_state);

    protected override void Start()
    {
        var settings = World.Services.TryGet<GameSettings>();
        if (settings != null)
        {
            _dayMinutes = settings.Get(SettingsTable.DayMinutes);
            _fixedHour = settings.Get(SettingsTable.DayHour);
            _state.Hour = _fixedHour >= 0 ? _fixedHour : settings.Get(SettingsTable.DayStart);
            _mode = settings.Get(SettingsTable.WeatherMode) switch { "clear" => 1, "rain" or "snow" => 2, _ => 0 };
        }
        else _state.Hour = 10f;
        if (sun != null)
        {
            _dayColor = sun.Color;
            _dayIntensity = sun.Intensity;
        }
        if (sky != null)
        {
            _daySky = sky.Background;
            _rig = sky.GameObject.GetComponent<VehicleCameraRig>();
        }
        _state.SnowCover = snowCover;
        // The first spell of a changing sky is dry, so a visit opens in the weather the map is drawn for.
        _spellLeft = World.Random.Range(120f, 300f);
        if (_mode == 2) { _target = 1f; SetFalling(1f); _state.Wetness = precipitation == "rain" ? 1f : 0f; }
        if (timeChoice != null) timeChoice.Index = Array.IndexOf(ChoiceHours, _fixedHour) is var i and >= 0 ? i : 0;
        if (weatherChoice != null) weatherChoice.Index = _mode;
        Apply(0f);
    }

    protected override void Update() => Apply(DeltaTime);

    /// <summary>The Graphics panel's time selector: the running clock or a fixed hour.</summary>
    public void timeChanged(int index)
    {
        if (index < 0 || index >= ChoiceHours.Length) return;
        _fixedHour = ChoiceHours[index];
        if (_fixedHour >= 0) _state.Hour = _fixedHour;
    }

    /// <summary>The Graphics panel's weather selector: changing, clear, or rain (snow) all the time.</summary>
    public void weatherChanged(int index)
    {
        if (index is < 0 or > 2) return;
        _mode = index;
        _target = index == 2 ? 1f : 0f;
        _spellLeft = World.Random.Range(120f, 300f);
    }

    private void Apply(float dt)
    {
        if (_fixedHour < 0 && _dayMinutes > 0) _state.Hour = (_state.Hour + dt * 24f / (_dayMinutes * 60f)) % 24f;
        StepWeather(dt);
        LightTheWorld();
        var bus = VehiclePackage.Of(World).ActiveVehicle;
        Headlights(bus);
        if (bus?.Dynamics is { } dynamics) dynamics.SurfaceGrip = GripAt(bus.GameObject.Position);
        bool falling = _state.Rain > 0.05f || _state.Snow > 0.05f;
        _state.WipersOn = falling && InCockpit;
        if (_state.WipersOn) _state.WiperPhase = (_state.WiperPhase + dt * 0.75f) % 1f;
        RainOnTheRoof();
    }

    /// <summary>The camera looks out of the cab: the rig's own view where the map has one (its top view leaves "fps" as it was).</summary>
    private bool InCockpit => _rig != null ? _rig.View == VehicleCameraRig.Cockpit : store.getInt("fps") == 1;

    /// <summary>The grip under a point of the map: the weather's, and the snow's where the plough has not been.</summary>
    public float GripAt(Vector3 p)
    {
        if (!_state.SnowCover) return _state.RoadGrip;
        for (int i = 0; i + 3 < untreated.Length; i += 4)
            if (p.X >= untreated[i] && p.X <= untreated[i] + untreated[i + 2] && p.Z >= untreated[i + 1] && p.Z <= untreated[i + 1] + untreated[i + 3])
                return WeatherState.SnowGrip;
        return WeatherState.PloughedSnowGrip;
    }

    private void StepWeather(float dt)
    {
        if (_mode == 0)
        {
            _spellLeft -= dt;
            if (_spellLeft <= 0)
            {
                bool wet = _target > 0;
                _target = wet ? 0f : World.Random.Range(0.5f, 1f);
                _spellLeft = wet ? World.Random.Range(240f, 480f) : World.Random.Range(90f, 240f);
            }
        }
        else _target = _mode == 2 ? 1f : 0f;
        float now = precipitation == "snow" ? _state.Snow : _state.Rain;
        // Showers come and go over some twenty seconds.
        SetFalling(MathUtil.MoveTowards(now, _target, dt / 20f));
        float wetting = _state.Rain > _state.Wetness ? WetRate : DryRate;
        _state.Wetness = MathUtil.MoveTowards(_state.Wetness, _state.Rain, dt * wetting);
    }

    private void SetFalling(float amount)
    {
        if (precipitation == "snow") _state.Snow = amount;
        else _state.Rain = amount;
    }

    private void LightTheWorld()
    {
        float elevation = _state.SunElevation;
        float overcast = MathF.Max(_state.Rain, _state.Snow);
        float sunUp = Smooth(-3f, 12f, elevation);
        float low = 1f - Smooth(4f, 25f, elevation);
        if (sun != null)
        {
            var dir = WeatherState.LightDirectionAt(_state.Hour);
            if (Vector3.Dot(dir, _sunDir) < MathF.Cos(SunStepDegrees * MathF.PI / 180f))
            {
                _sunDir = dir;
                var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
                sun.GameObject.Rotation = MathUtil.LookRotation(dir, up);
            }
            // By day the sun, warm when it is low; by night a faint blue moon.
            var warm = Mix(_dayColor, new Color(255, 165, 105), low);
            sun.Color = Mix(new Color(150, 170, 225), warm, sunUp);
            sun.Intensity = _dayIntensity * (0.14f + 0.86f * sunUp) * (1f - 0.55f * overcast);
            var dayAmbient = Mix(new Color(97, 102, 115), new Color(92, 94, 100), overcast);
            sun.Ambient = Mix(new Color(26, 31, 50), dayAmbient, _state.Daylight);
        }
        if (sky != null)
        {
            var day = Mix(_daySky, new Color(118, 124, 134), overcast);
            var dusk = Mix(day, new Color(235, 140, 95), low * sunUp * (1f - overcast));
            sky.Background = Mix(new Color(10, 14, 30), dusk, Smooth(-8f, 6f, elevation));
        }
    }

    private void Headlights(VehicleController? bus)
    {
        var lamps = bus?.GameObject.GetComponent<BusLamps>();
        if (_lampsWeLit != null && _lampsWeLit != lamps) _lampsWeLit = null;
        if (lamps != null)
        {
            bool dark = _state.LampsOn || MathF.Max(_state.Rain, _state.Snow) > 0.6f;
            if (dark && !lamps.HeadlightsOn && _lampsWeLit == null)
            {
                lamps.lights();
                _lampsWeLit = lamps;
            }
            // Only the lamps we switched on go out by themselves at dawn; the player's stay as they are.
            else if (!dark && lamps == _lampsWeLit)
            {
                if (lamps.HeadlightsOn) lamps.lights();
                _lampsWeLit = null;
            }
        }
        _state.HeadlightOn = lamps is { HeadlightsOn: true };
        if (bus != null)
        {
            var o = bus.GameObject;
            _state.HeadlightPosition = o.Position + o.Forward * 5.5f + Vector3.UnitY * 1.1f;
            _state.HeadlightDirection = Vector3.Normalize(o.Forward - Vector3.UnitY * 0.12f);
        }
    }

    private void RainOnTheRoof()
    {
        if (rainSound == null) return;
        float rain = _state.Rain;
        if (rain < 0.03f)
        {
            if (rainSound.IsPlaying) rainSound.Stop();
            return;
        }
        // Inside the cab the drops drum on the roof right overhead.
        rainSound.Volume = rain * (InCockpit ? 0.9f : 0.5f);
        if (!rainSound.IsPlaying) rainSound.Play();
    }

    private static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

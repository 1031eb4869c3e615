using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Languages;
using Game.Progress;

namespace Game.Settings;

/// <summary>
/// The options panel, from the main menu's settings and the pause menu: master, music and effects volume, mute,
/// full screen, window size, pausing on focus loss, the language, and the key of every control (a click on a key, then the new
/// key; a key another control uses swaps with it). Every change is kept in the player's settings file at once.
/// </summary>
public sealed class OptionsMenu : GameComponent, IRunsWhilePaused
{
    public const string ObjectName = "OptionsMenu";
    private static readonly string[] Levels = Enumerable.Range(0, 11).Select(i => $"{i * 10}%").ToArray();

    private GameObject _panel = null!;
    private readonly List<Button> _keyButtons = new();
    private Text _gamepad = null!;
    private Selector _master = null!, _music = null!, _effects = null!, _size = null!, _language = null!;
    private Toggle _mute = null!, _fullscreen = null!, _focusPause = null!;
    private int _capturing = -1;
    private bool _refreshing;

    public bool IsOpen => _panel.ActiveSelf;

    /// <summary>The control whose key is being chosen (an index into <see cref="ControlsList.All"/>), or -1.</summary>
    public int Capturing => _capturing;

    private PlayerOptions Options => World.Services.Get<PlayerOptions>();

    public static OptionsMenu? Of(World world)
    {
        foreach (var o in world.PersistentRoots)
            if (o.Name == ObjectName && o.GetComponent<OptionsMenu>() is { } existing) return existing;
        if (world.Services.TryGet<PlayerOptions>() == null || world.Services.TryGet<ProgressStore>() == null) return null;
        return Build(world);
    }

    private static OptionsMenu Build(World world)
    {
        var canvas = OverlayUi.Canvas(world, ObjectName, 220);
        var m = (OptionsMenu)canvas.AddComponent(new OptionsMenu());
        var p = m._panel = OverlayUi.Box(canvas, "Panel", 1200, 670);
        OverlayUi.Label(p, "Title", "Options", 0, -300, 600, 46, 32, OverlayUi.Gold);

        // Sound and window, on the left.
        float x = -380;
        OverlayUi.Label(p, "SoundTitle", "Sound and window", x, -250, 420, 30, 22, OverlayUi.Gold);
        m._master = m.Choice(p, "MasterVolume", "Master volume", Levels, x, -200, nameof(masterVolume));
        m._music = m.Choice(p, "MusicVolume", "Music", Levels, x, -145, nameof(musicVolume));
        m._effects = m.Choice(p, "EffectsVolume", "Effects", Levels, x, -90, nameof(effectsVolume));
        m._mute = m.Switch(p, "Mute", "Mute all sound", x, -35, nameof(mute));
        m._fullscreen = m.Switch(p, "Fullscreen", "Full screen (F11)", x, 20, nameof(fullscreen));
        m._size = m.Choice(p, "WindowSize", "Window size", PlayerOptions.WindowSizes.Select(s => $"{s.Width} x {s.Height}").ToArray(), x, 75, nameof(windowSize));
        m._focusPause = m.Switch(p, "FocusPause", "Pause when the window loses focus", x, 130, nameof(focusPause));
        // Each language by its own name, so a player lost in another one still finds theirs.
        m._language = m.Choice(p, "Language", "Language", Catalogue.Languages.Select(l => l.Name).ToArray(), x, 185, nameof(language));
        m._gamepad = OverlayUi.Label(p, "Gamepad", "", x, 248, 420, 60, 16, OverlayUi.Muted);

        // Keys, on the right: two columns of controls.
        OverlayUi.Label(p, "KeysTitle", "Keys (click a key, then press the new one)", 220, -250, 700, 30, 20, OverlayUi.Gold);
        var controls = ControlsList.All;
        int perColumn = (controls.Count + 1) / 2;
        for (int i = 0; i < controls.Count; i++)
        {
            float cx = i < perColumn ? -20 : 345, y = -205 + 38 * (i % perColumn);
            OverlayUi.Label(p, $"KeyLabel{i}", controls[i].Label, cx - 20, y, 220, 36, 15, Engine.Rendering.Color.White, TextAlign.Right);
            var b = OverlayUi.Button(p, $"Key{i}", "", cx + 155, y, 110, 34, OverlayUi.Slate, m, nameof(rebind), i);
            b.FontSize = 16;
            m._keyButtons.Add(b);
        }
        OverlayUi.Button(p, "ResetKeysButton", "Default keys", 150, 285, 220, 50, OverlayUi.Slate, m, nameof(resetKeys));
        OverlayUi.Button(p, "DoneButton", "Done", 400, 285, 220, 50, OverlayUi.Go, m, nameof(close));
        p.SetActive(false);
        return m;
    }

    private Selector Choice(GameObject panel, string name, string label, string[] options, float x, float y, string op)
    {
        OverlayUi.Label(panel, name + "Label", label, x - 105, y, 190, 44, 19, Engine.Rendering.Color.White, TextAlign.Right);
        var o = World.CreateObject(name, panel);
        var sel = new Selector { Anchor = Anchor.Center, Position = new Vector2(x + 100, y), Size = new Vector2(200, 44), Options = options };
        sel.OnValueChanged.Add(new UIBinding { Target = this, Method = op });
        o.AddComponent(sel);
        return sel;
    }

    private Toggle Switch(GameObject panel, string name, string label, float x, float y, string op)
    {
        var o = World.CreateObject(name, panel);
        var t = new Toggle { Anchor = Anchor.Center, Position = new Vector2(x, y), Size = new Vector2(400, 40), Label = label };
        t.OnValueChanged.Add(new UIBinding { Target = this, Method = op });
        o.AddComponent(t);
        return t;
    }

    public void Open()
    {
        _capturing = -1;
        Refresh();
        _panel.SetActive(true);
    }

    public void close()
    {
        _capturing = -1;
        _panel.SetActive(false);
    }

    public void masterVolume(int index) => Change(o => o.MasterVolume = index / 10f);
    public void musicVolume(int index) => Change(o => o.MusicVolume = index / 10f);
    public void effectsVolume(int index) => Change(o => o.EffectsVolume = index / 10f);
    public void mute(int on) => Change(o => o.Muted = on != 0);
    public void fullscreen(int on) => Change(o => o.Fullscreen = on != 0);
    public void focusPause(int on) => Change(o => o.PauseOnFocusLoss = on != 0);

    /// <summary>Shows every text in the language at once and keeps the choice in the player's settings file.</summary>
    public void language(int index)
    {
        if (_refreshing) return;
        var code = Catalogue.Languages[Math.Clamp(index, 0, Catalogue.Languages.Count - 1)].Code;
        World.Services.TryGet<Catalogue>()?.Use(code);
        if (World.Services.TryGet<GameSettings>() is { } settings)
        {
            settings.Set(SettingsTable.Language.Key, code);
            if (settings.Get("data.dir") is { Length: > 0 } dataDir)
                GameSettings.SaveSection(dataDir, root => GameSettings.Put(root, SettingsTable.Language, code), World.Log.Write);
        }
        Refresh();
    }

    public void windowSize(int index) => Change(o =>
    {
        var (w, h) = PlayerOptions.WindowSizes[Math.Clamp(index, 0, PlayerOptions.WindowSizes.Length - 1)];
        o.WindowWidth = w;
        o.WindowHeight = h;
        o.Fullscreen = false;
    });

    /// <summary>Starts choosing the key of control <paramref name="index"/>; a second click on it gives up.</summary>
    public void rebind(int index)
    {
        _capturing = _capturing == index ? -1 : index;
        Refresh();
    }

    public void resetKeys() => Change(o => o.Keys.ResetAll());

    protected override void Update()
    {
        if (!IsOpen) return;
        var input = World.Input;
        if (_capturing >= 0)
        {
            var k = input.PhysicalKeyPressed;
            if (k == Key.None) return;
            int i = _capturing;
            _capturing = -1;
            var fed = Options.Keys.ControlOf(k);
            // The key that closes panels gives up the choice (a second press closes the panel).
            if (k == Options.Keys.Physical(Key.Escape)) Refresh();
            else Change(o => o.Keys.Rebind(ControlsList.All[i].Default, k));
            // The key chosen (or the Esc that gave up) does nothing else this frame.
            input.Consume(fed);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            close();
            input.Consume(Key.Escape);
        }
        _gamepad.Value = input.GamepadConnected
            ? "Gamepad connected: sticks and triggers drive and walk; A doors, B handbrake, X get out, Y camera, Start pause."
            : "No gamepad (plug one in at any time).";
    }

    private void Change(Action<PlayerOptions> change)
    {
        if (_refreshing) return;
        var o = Options;
        change(o);
        o.Changed();
        PlayerOptionsFile.Save(World, o);
        Refresh();
    }

    /// <summary>Shows the options as they are (the selectors' and toggles' own changes are not passed on meanwhile).</summary>
    private void Refresh()
    {
        var o = Options;
        _refreshing = true;
        try
        {
            _master.Select((int)MathF.Round(o.MasterVolume * 10));
            _music.Select((int)MathF.Round(o.MusicVolume * 10));
            _effects.Select((int)MathF.Round(o.EffectsVolume * 10));
            _mute.Set(o.Muted);
            _fullscreen.Set(o.Fullscreen);
            _focusPause.Set(o.PauseOnFocusLoss);
            int size = Array.FindIndex(PlayerOptions.WindowSizes, s => s.Width == o.WindowWidth && s.Height == o.WindowHeight);
            if (size >= 0) _size.Select(size);
            int language = Catalogue.Languages.ToList().FindIndex(l => l.Code == Catalogue.Of(World).Code);
            if (language >= 0) _language.Select(language);
        }
        finally
        {
            _refreshing = false;
        }
        for (int i = 0; i < _keyButtons.Count; i++)
            _keyButtons[i].Label = i == _capturing ? "press a key" : ControlsList.KeyName(o.Keys.Physical(ControlsList.All[i].Default));
    }

}

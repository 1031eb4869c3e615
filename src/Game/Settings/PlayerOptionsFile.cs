using System.Text.Json.Nodes;
using Engine;
using Engine.Config;

namespace Game.Settings;

/// <summary>
/// The player's options in the settings files: "sound.master", "sound.music", "sound.effects" (0..1), "sound.mute",
/// "window.fullscreen", "window.width", "window.height", "game.pauseOnFocusLoss" (0/1) and "keys.CONTROL" = KEY for
/// every control whose key was changed ("keys.O": "P" puts the doors on P).
/// </summary>
public static class PlayerOptionsFile
{
    public static PlayerOptions Load(GameSettings s, Action<string> log)
    {
        var o = new PlayerOptions(ControlsList.Defaults)
        {
            MasterVolume = s.Get(EngineSettings.MasterVolume),
            MusicVolume = s.Get(EngineSettings.MusicVolume),
            EffectsVolume = s.Get(EngineSettings.EffectsVolume),
            Muted = s.Get(EngineSettings.Mute),
            Fullscreen = s.Get(EngineSettings.Fullscreen),
            WindowWidth = s.Get(EngineSettings.WindowWidth),
            WindowHeight = s.Get(EngineSettings.WindowHeight),
            PauseOnFocusLoss = s.Get(EngineSettings.PauseOnFocusLoss),
        };
        foreach (var (key, value) in s.All)
        {
            if (!EngineSettings.Keys.Matches(key)) continue;
            // The key names a control by its default key's name, as the value names the physical key.
            if (NameSetting<Key>.TryParseName(key[(key.IndexOf('.') + 1)..], out var control) && o.Keys.IsControl(control))
                o.Keys.Rebind(control, EngineSettings.Keys.Read(value));
            else log($"settings: ignoring key binding {key} = {value}: {key[(key.IndexOf('.') + 1)..]} is not a control");
        }
        return o;
    }

    /// <summary>Writes the options into the player's own settings file (the rest of the file is kept).</summary>
    public static void Save(World world, PlayerOptions o)
    {
        if (world.Services.TryGet<GameSettings>() is not { } settings || settings.Get("data.dir") is not { Length: > 0 } dataDir) return;
        var keys = new JsonObject();
        foreach (var (control, physical) in o.Keys.Changes()) keys[control.ToString()] = physical.ToString();
        GameSettings.SaveSection(dataDir, root =>
        {
            GameSettings.Put(root, EngineSettings.MasterVolume, o.MasterVolume);
            GameSettings.Put(root, EngineSettings.MusicVolume, o.MusicVolume);
            GameSettings.Put(root, EngineSettings.EffectsVolume, o.EffectsVolume);
            GameSettings.Put(root, EngineSettings.Mute, o.Muted ? 1 : 0);
            GameSettings.Put(root, EngineSettings.Fullscreen, o.Fullscreen ? 1 : 0);
            GameSettings.Put(root, EngineSettings.WindowWidth, o.WindowWidth);
            GameSettings.Put(root, EngineSettings.WindowHeight, o.WindowHeight);
            GameSettings.Put(root, EngineSettings.PauseOnFocusLoss, o.PauseOnFocusLoss ? 1 : 0);
            root[EngineSettings.Keys.Key.Split('.')[0]] = keys;
        }, world.Log.Write);
        // What later reads the settings (a restart of a scene) sees the same values.
        settings.Set(EngineSettings.PauseOnFocusLoss.Key, o.PauseOnFocusLoss ? "1" : "0");
    }
}

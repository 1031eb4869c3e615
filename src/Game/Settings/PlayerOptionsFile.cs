using System.Text.Json.Nodes;
using Engine;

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
        var o = new PlayerOptions
        {
            MasterVolume = Math.Clamp(s.GetFloat("sound.master", 1f), 0f, 1f),
            MusicVolume = Math.Clamp(s.GetFloat("sound.music", 0.7f), 0f, 1f),
            EffectsVolume = Math.Clamp(s.GetFloat("sound.effects", 1f), 0f, 1f),
            Muted = s.GetInt("sound.mute", 0) != 0,
            Fullscreen = s.GetInt("window.fullscreen", 0) != 0,
            WindowWidth = Math.Clamp(s.GetInt("window.width", 1280), 320, 16384),
            WindowHeight = Math.Clamp(s.GetInt("window.height", 720), 200, 16384),
            PauseOnFocusLoss = s.GetInt("game.pauseOnFocusLoss", 1) != 0,
        };
        foreach (var (key, value) in s.All)
        {
            if (!key.StartsWith("keys.", StringComparison.Ordinal)) continue;
            if (Enum.TryParse<Key>(key[5..], out var control) && KeyBindings.IsControl(control) && Enum.TryParse<Key>(value, ignoreCase: true, out var physical) && physical != Key.None)
                o.Keys.Rebind(control, physical);
            else log($"settings: ignoring key binding {key} = {value}");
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
            root["sound"] = new JsonObject { ["master"] = o.MasterVolume, ["music"] = o.MusicVolume, ["effects"] = o.EffectsVolume, ["mute"] = o.Muted ? 1 : 0 };
            root["window"] = new JsonObject { ["fullscreen"] = o.Fullscreen ? 1 : 0, ["width"] = o.WindowWidth, ["height"] = o.WindowHeight };
            if (root["game"] is not JsonObject game) root["game"] = game = new JsonObject();
            game["pauseOnFocusLoss"] = o.PauseOnFocusLoss ? 1 : 0;
            root["keys"] = keys;
        }, world.Log.Write);
        // What later reads the settings (a restart of a scene) sees the same values.
        settings.Set("game.pauseOnFocusLoss", o.PauseOnFocusLoss ? "1" : "0");
    }
}

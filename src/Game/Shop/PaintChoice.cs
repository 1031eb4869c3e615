using Engine;
using Game.Progress;
using Game.Settings;

namespace Game.Shop;

/// <summary>
/// Which of the paint shop's paint jobs each of its two bodies wears (0 = the bus's own colours, 1-3 a paint job),
/// kept in the player's settings file so that the choice outlives the run. A paint job counts only once it is bought:
/// a choice of one that is not (a hand-edited file) gives the bus its own colours.
/// </summary>
public static class PaintChoice
{
    public static readonly string[] BodyNames = ["City Runner", "Retro Rounder"];

    /// <summary>The progress key that records paint job <paramref name="paint"/> (1-3) of body 0 or 1 as bought.</summary>
    public static string OwnedKey(int body, int paint) => $"bmwTexture{body * 3 + paint}";

    /// <summary>The chosen paint job of <paramref name="body"/> if it is bought, else 0 (with one log line saying why).</summary>
    public static int Chosen(World world, int body)
    {
        if (body is < 0 or > 1 || world.Services.TryGet<GameSettings>() is not { } settings) return 0;
        int paint = settings.Get(SettingsTable.Paint[body]);
        if (paint == 0) return 0;
        if (world.Services.TryGet<ProgressStore>() is { } store && store.getInt(OwnedKey(body, paint)) == 1) return paint;
        world.Log.Write($"paint: {SettingsTable.Paint[body].Key} = {paint} is a paint job that was not bought; the {BodyNames[body]} keeps its own colours");
        return 0;
    }

    /// <summary>Keeps the choice for this run and in the player's settings file.</summary>
    public static void Save(World world, int body, int paint)
    {
        if (world.Services.TryGet<GameSettings>() is not { } settings) return;
        var setting = SettingsTable.Paint[body];
        settings.Set(setting.Key, paint.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (settings.Get("data.dir") is { Length: > 0 } dataDir)
            GameSettings.SaveSection(dataDir, root => GameSettings.Put(root, setting, paint), world.Log.Write);
    }
}

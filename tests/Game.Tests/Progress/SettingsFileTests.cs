using Game.Settings;
using Testing;
namespace Game.Tests.Progress;

public sealed class SettingsFileTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly List<string> log = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("{ \"graphics\": { \"quality\": 2 }, \"keys\": { \"doors\": \"P\" ")]
    [InlineData("[\"not\", \"an\", \"object\"]")]
    public void A_damaged_player_settings_file_is_set_aside_not_overwritten(string damaged)
    {
        File.WriteAllText(folder.File("settings.json"), damaged);
        GameSettings.SaveGraphics(folder.Path, 1, 0, log.Add);

        var aside = Assert.Single(Directory.GetFiles(folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var fresh = GameSettings.Load(folder.Path, folder.Path, null, log.Add);
        Assert.Equal(1, fresh.GetInt("graphics.quality", -1));
        Assert.Contains(log, l => l.Contains("cannot be used") && l.Contains(aside));
    }
}

/*
 * Saves graphics settings over an unusable settings.json in a temporary folder, then checks that
 * the bad text survives unchanged in a side file and that a readable settings file has taken its
 * place.
 */
using Game.Settings;
using Testing;
namespace Game.Tests.Progress;

public sealed class SettingsFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("{ \"graphics\": { \"quality\": 2 }, \"keys\": { \"doors\": \"P\" ")]
    [InlineData("[\"not\", \"an\", \"object\"]")]
    public void A_damaged_player_settings_file_is_set_aside_not_overwritten(string damaged)
    {
        File.WriteAllText(_folder.File("settings.json"), damaged);
        GameSettings.SaveGraphics(_folder.Path, 1, 0, _log.Add);

        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var fresh = GameSettings.Load(_folder.Path, _folder.Path, null, _log.Add);
        // The fallback is -1, so a 1 can only have been read from the newly saved file.
        Assert.Equal(1, fresh.GetInt("graphics.quality", -1));
        Assert.Contains(_log, l => l.Contains("cannot be used") && l.Contains(aside));
    }
}

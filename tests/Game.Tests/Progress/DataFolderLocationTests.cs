/*
 * Checks the choice of the default data folder with no need for real folders: the system, the
 * environment lookup, the special folders and the existence test are handed to Default as
 * arguments, and each row gives those inputs with the path expected back.
 */
using Game.Progress;
using static System.Environment;

namespace Game.Tests.Progress;

public class DataFolderLocationTests
{
    /// <summary>
    /// A folder missing from this table throws KeyNotFoundException in the lookup, so a rule that
    /// asks for another one fails its row.
    /// </summary>
    private static readonly Dictionary<SpecialFolder, string> Folders = new()
    {
        [SpecialFolder.UserProfile] = "/home/ana",
        [SpecialFolder.LocalApplicationData] = "/win/Local",
        [SpecialFolder.ApplicationData] = "/win/Roaming",
    };

    [Theory]
    [InlineData(DataFolderLocation.System.Linux, "/xdg", "", "/xdg/busgame")]
    [InlineData(DataFolderLocation.System.Linux, null, "", "/home/ana/.local/share/busgame")]
    [InlineData(DataFolderLocation.System.Linux, "relative/dir", "", "/home/ana/.local/share/busgame")]
    [InlineData(DataFolderLocation.System.MacOS, "/xdg", "", "/home/ana/Library/Application Support/BusGame")]
    [InlineData(DataFolderLocation.System.Windows, null, "", "/win/Roaming/BusGame")]
    // A player of an earlier build keeps the folder that holds their progress...
    [InlineData(DataFolderLocation.System.Windows, null, "/win/Local/busgame", "/win/Local/busgame")]
    // ...unless the new one exists as well: then the new one is theirs.
    [InlineData(DataFolderLocation.System.Windows, null, "/win/Local/busgame|/win/Roaming/BusGame", "/win/Roaming/BusGame")]
    public void The_default_data_folder_follows_the_system_and_keeps_an_earlier_windows_folder(
        DataFolderLocation.System system, string? xdg, string existing, string expected)
    {
        // Split at '|', an empty string gives no folders and the last row gives two. Slashes
        // become the host's separator because the set compares paths as exact strings.
        var present = existing.Split('|', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Replace('/', Path.DirectorySeparatorChar)).ToHashSet();
        var path = DataFolderLocation.Default(system, name => name == "XDG_DATA_HOME" ? xdg : null, f => Folders[f], present.Contains);
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }
}

using Engine.Tests.Support;
using Game.Progress;

namespace Game.Tests.Progress;

public class FullDiskTests
{
    [TmpfsFact]
    public void A_disk_that_fills_while_playing_keeps_the_progress_in_memory_reports_once_and_saves_when_space_returns()
    {
        using var disk = new Tmpfs(128 * 1024);
        var log = new List<string>();
        using var store = new ProgressStore(disk.File("progress.json"), log.Add);
        store.setInt("MoneyCash", 100);
        store.Flush();

        var filler = disk.Fill();
        for (int second = 1; second <= 5; second++)
        {
            store.setInt("MoneyCash", 100 + second);
            store.Tick(second);
            store.Flush();
        }
        Assert.Equal(105, store.getInt("MoneyCash"));
        Assert.Single(log, m => m.Contains("could not save"));

        File.Delete(filler);
        store.Tick(10);
        store.Flush();
        Assert.Contains(log, m => m.Contains("works again"));
        using var again = new ProgressStore(disk.File("progress.json"));
        Assert.Equal(105, again.getInt("MoneyCash"));
    }
}

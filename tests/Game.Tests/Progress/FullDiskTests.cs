/*
 * Fills a small tmpfs disk and checks that the progress store keeps values in memory, reports the
 * failure and saves after space returns. The first test uses the store alone, the second a whole
 * world with its on-screen notice. Both keep one order: fill the disk, change a value and flush so
 * that a save has failed, delete the filler, then Tick with a later time and Flush to run the
 * retry.
 */
using Engine.Tests.Support;
using Engine.UI;
using Game.Progress;
using Game.Tests.Support;
using Testing;
using Tooling;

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
        // Five changes on the full disk: the value ends at 100 + 5 = 105 in memory, and the log
        // still holds one report, not five.
        for (int second = 1; second <= 5; second++)
        {
            store.setInt("MoneyCash", 100 + second);
            store.Tick(second);
            store.Flush();
        }
        Assert.Equal(105, store.getInt("MoneyCash"));
        Assert.Single(log, m => m.Contains("could not save"));

        File.Delete(filler);
        // The time jumps from 5 to 10 so that the store's pause between hand-offs has passed.
        store.Tick(10);
        store.Flush();
        Assert.Contains(log, m => m.Contains("works again"));
        using var again = new ProgressStore(disk.File("progress.json"));
        Assert.Equal(105, again.getInt("MoneyCash"));
    }

    [TmpfsFact]
    public void A_disk_full_at_start_plays_in_memory_says_so_truthfully_and_saves_once_space_returns()
    {
        using var disk = new Tmpfs(512 * 1024);
        var filler = disk.Fill();
        var world = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = Path.Combine(Repo.Root, "content"), DataDir = disk.Path }, new FakePlatform());
        GameBootstrap.StartFirstScene(world);
        var store = world.Services.Get<ProgressStore>();
        // An inactive notice counts as none, so hiding the object satisfies the last check as well
        // as removing it.
        Text? Notice() => world.Find($"{DataFolderNotice.ObjectName}/Box/Text") is { ActiveInHierarchy: true } o ? o.GetComponent<Text>() : null;

        Assert.False(world.Services.Get<DataFolder>().InUse);
        store.setInt("MoneyCash", 4321);
        // Flush waits for the failed write, so DiskFull is known before the frame that shows the
        // notice.
        store.Flush();
        world.Step(1 / 60f);
        Assert.True(store.DiskFull);
        Assert.Equal(DataFolder.DiskFullNotice, Notice()?.Value);
        Assert.Equal(4321, store.getInt("MoneyCash"));

        // The frame's end handed the values to the writer again; that retry must have failed on the full disk before
        // space returns, or it may fail after the delete below with nothing left to retry before the next frame.
        store.Flush();
        Assert.True(store.DiskFull);
        File.Delete(filler);
        store.Tick(1000);
        store.Flush();
        world.Step(1 / 60f);
        Assert.Null(Notice());
        GameBootstrap.Shutdown(world);
        using var after = new ProgressStore(disk.File("progress.json"));
        Assert.Equal(4321, after.getInt("MoneyCash"));
    }
}

/*
 * Exercises the data folder on a real temporary directory: one game holds a lock in it, a second
 * one runs there without saving, and an unusable folder is refused at start. Start boots a game
 * world on the test's folder, and GameBootstrap.Shutdown has to end that world before the folder
 * counts as free. The lock test needs the external program flock and the fifo test needs mkfifo.
 * The last two tests open ProgressStore directly, without a world.
 */
using System.Diagnostics;
using Engine;
using Engine.UI;
using Game.Progress;
using Game.Tests.Support;
using Testing;
using Tooling;

namespace Game.Tests.Progress;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private static readonly string Content = Path.Combine(Repo.Root, "content");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Steps one frame so that a notice has had the chance to appear. The caller has to shut the
    /// world down.
    /// </summary>
    private World Start()
    {
        var w = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = Content, DataDir = _folder.Path }, new FakePlatform());
        GameBootstrap.StartFirstScene(w);
        w.Step(1 / 60f);
        return w;
    }

    private static Text? Notice(World w) => w.Find($"{DataFolderNotice.ObjectName}/Box/Text")?.GetComponent<Text>();

    [Fact]
    public void A_second_game_on_the_same_folder_runs_without_saving_and_says_so_on_screen_in_every_scene()
    {
        var first = Start();
        first.Services.Get<ProgressStore>().setInt("MoneyCash", 1234);
        first.Services.Get<ProgressStore>().Flush();
        Assert.Null(Notice(first));

        var second = Start();
        Assert.True(second.Services.Get<DataFolder>().InUse);
        Assert.Equal(DataFolder.InUseNotice, Notice(second)?.Value);
        Assert.Equal(1234, second.Services.Get<ProgressStore>().getInt("MoneyCash"));
        // Written by the game without the lock: the store opened after both shutdowns must still
        // find 1234, not 1.
        second.Services.Get<ProgressStore>().setInt("MoneyCash", 1);
        second.Scenes.LoadNow(1);
        second.Step(1 / 60f);
        Assert.Equal(DataFolder.InUseNotice, Notice(second)?.Value);
        GameBootstrap.Shutdown(second);

        // The first game must still be able to save after the second has shut down.
        first.Services.Get<ProgressStore>().setInt("busbought2", 1);
        GameBootstrap.Shutdown(first);
        using var after = new ProgressStore(_folder.File("progress.json"));
        Assert.Equal(1234, after.getInt("MoneyCash"));
        Assert.Equal(1, after.getInt("busbought2"));
        // Each game kept its own log: the first's was not moved away under it.
        Assert.Contains("progress is not saved", File.ReadAllText(_folder.File("game.other.log")));
        Assert.DoesNotContain("progress is not saved", File.ReadAllText(_folder.File("game.log")));

        // The folder is free again.
        var third = Start();
        Assert.False(third.Services.Get<DataFolder>().InUse);
        GameBootstrap.Shutdown(third);
    }

    /// <summary>
    /// Asks flock for a shared lock without waiting: an exclusive lock held elsewhere makes it fail
    /// with a nonzero code, otherwise the command true runs and gives 0. The probe's own lock ends
    /// with it.
    /// </summary>
    private static bool LockedByAnother(string path)
    {
        // flock would create a missing file, so a path that does not exist is left alone.
        if (!File.Exists(path)) return false;
        using var probe = Process.Start(new ProcessStartInfo("flock", ["--nonblock", "--shared", path, "true"]))!;
        probe.WaitForExit();
        return probe.ExitCode != 0;
    }

    [Fact]
    public void The_lock_is_held_while_its_process_lives_and_taken_over_once_it_has_died()
    {
        // With --close the sleep child does not inherit the lock's descriptor, so the flock
        // process alone holds the lock and its death frees it.
        using var holder = Process.Start(new ProcessStartInfo("flock", ["--exclusive", "--close", _folder.File(DataFolder.LockName), "sleep", "60"]))!;
        try
        {
            // Held as another program sees it (a try that gives up at once), not after a pause that hopes so.
            Eventually.Until(() => LockedByAnother(_folder.File(DataFolder.LockName)), "flock holding the lock");
            using (var busy = DataFolder.Open(_folder.Path)) Assert.True(busy.InUse);
        }
        finally
        {
            // Killing the tree also ends the sleep, which would otherwise outlive its parent; the
            // wait makes sure the holder is gone before the folder is opened again.
            holder.Kill(entireProcessTree: true);
            holder.WaitForExit();
        }
        using var free = DataFolder.Open(_folder.Path);
        Assert.False(free.InUse);
    }

    [Theory]
    [InlineData("a file where the folder should be")]
    [InlineData("a folder where the lock should be")]
    [InlineData("a folder where the log should be")]
    public void A_folder_that_cannot_be_used_is_refused_with_the_reason(string what)
    {
        string dataDir = _folder.Path;
        switch (what)
        {
            case "a file where the folder should be":
                dataDir = _folder.File("blocked");
                File.WriteAllText(dataDir, "in the way");
                break;
            case "a folder where the lock should be":
                Directory.CreateDirectory(_folder.File(DataFolder.LockName));
                break;
            default:
                Directory.CreateDirectory(_folder.File("game.log"));
                break;
        }
        var e = Assert.Throws<DataFolderException>(() =>
            GameBootstrap.CreateWorld(new GameOptions { ContentRoot = Content, DataDir = dataDir }, new FakePlatform()));
        Assert.Contains("cannot", e.Message);
    }

    [Fact]
    public async Task A_fifo_at_the_progress_file_does_not_hang_the_start()
    {
        Assert.Equal(0, Process.Start("mkfifo", _folder.File("progress.json")).WaitForExitAndCode());
        var log = new List<string>();
        // Opening a fifo for reading normally blocks until a writer appears, so the constructor
        // runs on a pool thread and races the delay below; Assert.Same fails if the delay wins.
        var opening = Task.Run(() => new ProgressStore(_folder.File("progress.json"), log.Add));
        // A hang shows as a failure after a generous bound.
        Assert.Same(opening, await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(30))));
        using var store = await opening;
        store.setInt("MoneyCash", 5);
        store.Flush();
        using var again = new ProgressStore(_folder.File("progress.json"));
        Assert.Equal(5, again.getInt("MoneyCash"));
    }

    [Fact]
    public void A_folder_at_the_backup_does_not_stop_the_saves()
    {
        var log = new List<string>();
        using (var store = new ProgressStore(_folder.File("progress.json"), log.Add))
        {
            store.setInt("MoneyCash", 1);
            store.Flush();
            // The first save has made the main file; the two later ones find a folder where the
            // backup goes. Both must still write the main file, and the complaint may appear once,
            // not once per save.
            Directory.CreateDirectory(_folder.File("progress.json.bak"));
            store.setInt("MoneyCash", 2);
            store.Flush();
            store.setInt("MoneyCash", 3);
            store.Flush();
        }
        using var again = new ProgressStore(_folder.File("progress.json"));
        Assert.Equal(3, again.getInt("MoneyCash"));
        Assert.Single(log, m => m.Contains("could not keep the backup"));
        Assert.DoesNotContain(log, m => m.Contains("could not save"));
    }
}

internal static class ProcessExtensions
{
    public static int WaitForExitAndCode(this Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}

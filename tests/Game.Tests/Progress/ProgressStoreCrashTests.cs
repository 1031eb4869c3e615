/*
 * Each round starts the child on one shared file, waits for its ready line, lets it save for a
 * random time, kills it and opens the file with ProgressStore in this process. The values a, b, c
 * and f must belong together, and a becomes the value the next child has to report. Rounds
 * therefore build on each other, and the child must have exited before the parent opens the file.
 */
using System.Diagnostics;
using Game.Progress;
using Testing;

namespace Game.Tests.Progress;

/// <summary>
/// Kills a process that saves continuously at random moments and checks that what is left on disk
/// always loads, never goes back, and is one consistent set of values.
/// </summary>
public sealed class ProgressStoreCrashTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_killed_process_always_leaves_a_whole_consistent_save()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "crash-child", "StoreCrashChild.dll");
        Assert.True(File.Exists(child), $"crash child not built at {child}");
        string path = _folder.File("progress.dat");
        // The seed varies the kill times between runs; failure messages carry it so the same
        // delays can be drawn again.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        int last = 0;

        for (int round = 0; round < 40; round++)
        {
            string where = $"seed {seed}, round {round}";
            var childErrors = new List<string>();
            var p = StartChild(child, path, childErrors);
            try
            {
                string? ready;
                try
                {
                    ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                }
                catch (TimeoutException)
                {
                    ready = "(no answer)"; // a hung child must not hang the test run
                }
                // The child reports the value it loaded, which checks the reload in a second
                // process: round 0 expects 'ready 0', and after a round that left 57 the next
                // expects 'ready 57'.
                Assert.True(ready == $"ready {last}", $"{where}: child said '{ready}', expected 'ready {last}'; {string.Join(" | ", childErrors)}");
                await Task.Delay(rng.Next(5, 151));
            }
            finally
            {
                // Also on a failed check: a child left running would keep writing for ever.
                p.Kill();
                await p.WaitForExitAsync();
                p.Dispose();
            }

            var log = new List<string>();
            using var store = new ProgressStore(path, log.Add);
            int a = store.getInt("a"), b = store.getInt("b"), c = store.getInt("c");
            Assert.True(a == b && b == c, $"{where}: inconsistent a={a} b={b} c={c}");
            // With a = 10 this must be 2.5; a float left from another save shows up here.
            Assert.Equal(a * 0.25f, store.getFloat("f"));
            Assert.True(a >= last, $"{where}: went back from {last} to {a}");
            // A fallback to the backup would be logged, so an empty log shows that the main file
            // itself was whole.
            Assert.True(log.Count == 0, $"{where}: {string.Join(" | ", log)}");
            lock (childErrors)
                Assert.True(childErrors.Count == 0, $"{where}: child logged {string.Join(" | ", childErrors)}");
            last = a;
        }
        Assert.True(last > 0, $"seed {seed}: nothing was ever saved");
        Assert.DoesNotContain(_folder.Names(), n => n.Contains(".corrupt-"));
    }

    private static Process StartChild(string dll, string storePath, List<string> errors)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(storePath);
        var p = Process.Start(psi)!;
        // The handler runs on another thread, hence the lock on the list here and in the check;
        // Data is null when the stream ends.
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 })
                lock (errors)
                    errors.Add(e.Data);
        };
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Picks the host for the child: the path from the environment if that file exists, then this
    /// process if it is dotnet itself, then whatever dotnet the search path finds.
    /// </summary>
    private static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}

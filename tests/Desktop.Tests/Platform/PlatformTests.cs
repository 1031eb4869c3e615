/*
 * Tests the desktop's page opener and its network check without starting a program; only the last
 * case asks the real machine. FakeStarter takes the place of the process starter and records what
 * would be started, throws, or reports an exit code, and the tests then read its list, the log
 * lines and the notices. The network tests give DesktopReachability a probe of their own and an
 * interval of 20 ms, and wait for its Probes counter to move instead of for a fixed time.
 */
using System.ComponentModel;
using System.Diagnostics;
using Desktop.Platform;
using Game;
using Game.Services;
using Testing;

namespace Desktop.Tests.Platform;

public class PlatformTests
{
    private sealed class FakeStarter : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();
        /// <summary>
        /// When set, both overloads throw it, nothing is recorded and no exit code is reported.
        /// </summary>
        public Exception? Fail;

        public int ExitCode;

        public void Start(ProcessStartInfo info)
        {
            if (Fail != null) throw Fail;
            Started.Add(info);
        }

        /// <summary>
        /// The exit is reported before Start returns and on the same thread, so a test can check
        /// the notices right after Open.
        /// </summary>
        public void Start(ProcessStartInfo info, Action<int> exited)
        {
            Start(info);
            exited(ExitCode);
        }
    }

    [Theory]
    // what happens to the page; the notice the player sees (null: none)
    [InlineData("javascript:alert(1)", 0, false, DesktopWebPages.RefusedNotice)]
    [InlineData("https://example.org/", 0, true, null)]
    [InlineData("https://example.org/", 3, true, DesktopWebPages.NoBrowserNotice)]   // xdg-open found no browser
    [InlineData("https://example.org/", 0, false, DesktopWebPages.NoBrowserNotice)]  // no opener program at all
    public void A_link_that_cannot_open_a_page_says_so_in_a_notice(string url, int exitCode, bool starts, string? notice)
    {
        var notices = new List<string>();
        // Error 2 is what the system reports when the program file is not found. In the first case
        // it is set as well, but the refusal comes before anything is started, so the other notice
        // is expected.
        var starter = new FakeStarter { ExitCode = exitCode, Fail = starts ? null : new Win32Exception(2, "No such file") };
        new DesktopWebPages(starter) { Notify = notices.Add }.Open(url);
        // The whole list is compared, so a second notice would fail the test too.
        Assert.Equal(notice == null ? [] : [notice], notices);
    }

    /// <summary>
    /// Besides other schemes the list has a path, an option, a mail address that begins like an
    /// option, an address without a host and one with a line break inside.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("steam://run/1")]
    [InlineData("mailto:-oProxyCommand=x")]
    [InlineData("/usr/bin/xcalc")]
    [InlineData("--help")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("https://example.org/\nrm -rf /")]
    public void Only_http_and_https_pages_and_mail_addresses_are_opened(string url)
    {
        var starter = new FakeStarter();
        var log = new List<string>();
        var web = new DesktopWebPages(starter) { Log = log.Add };
        web.Open(url);
        Assert.Empty(starter.Started);
        Assert.Contains(log, l => l.Contains("refused"));
    }

    /// <summary>
    /// The second value is the address after parsing: outer blanks are gone, scheme and host are in
    /// small letters and a space is %20, while the case of path and query is kept.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/@citybus", "https://www.youtube.com/@citybus")]
    [InlineData("http://example.org/a b;$(reboot)", "http://example.org/a%20b;$(reboot)")]
    [InlineData("  HTTPS://Example.org/Path?q=1&r=2  ", "https://example.org/Path?q=1&r=2")]
    [InlineData("mailto:someone@example.org", "mailto:someone@example.org")]
    [InlineData("mailto:?subject=I%20challenge%20you&body=Cheers%0A%0Ahttps%3A%2F%2Fx.org", "mailto:?subject=I%20challenge%20you&body=Cheers%0A%0Ahttps%3A%2F%2Fx.org")]
    public void A_page_goes_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        var starter = new FakeStarter();
        new DesktopWebPages(starter).Open(url);
        var info = Assert.Single(starter.Started);
        // With no shell between, the ";" and "$(reboot)" of the second case are plain characters
        // of one argument.
        Assert.False(info.UseShellExecute);
        Assert.Equal(passed, info.ArgumentList[^1]);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_logged_not_thrown()
    {
        var log = new List<string>();
        var web = new DesktopWebPages(new FakeStarter { Fail = new Win32Exception(2, "No such file") }) { Log = log.Add };
        web.Open("https://example.org/");
        Assert.Contains(log, l => l.Contains("could not start") && l.Contains("No such file"));
    }

    [Fact]
    public void A_change_of_network_is_seen_by_the_next_check_without_waiting_for_an_old_cache()
    {
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The probe reads the local variable when it runs, so setting answer is enough to change
        // the network.
        using var r = new DesktopReachability(() => answer, TimeSpan.FromMilliseconds(20));
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, r.Current);

        // The watcher probes by itself; a check made once it has run sees the new state, not the one of a check before.
        foreach (var next in new[] { NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable })
        {
            answer = next;
            long seen = r.Probes;
            // One more probe would not do: it may have read the old answer just before the change.
            // The second one started after it.
            Eventually.Until(() => r.Probes >= seen + 2, "two more probes");
            Assert.Equal(next, r.Current);
        }
    }

    [Fact]
    public void Asking_never_runs_the_probe_on_the_caller_s_thread()
    {
        // The probe runs on other threads as well, so the collection has to be thread-safe.
        var callers = new System.Collections.Concurrent.ConcurrentBag<int>();
        using var r = new DesktopReachability(() => { callers.Add(Environment.CurrentManagedThreadId); return NetworkReachability.NotReachable; }, TimeSpan.FromMilliseconds(20));
        int me = Environment.CurrentManagedThreadId;
        long before = r.Probes;
        // If asking ran the probe, these reads would put this thread's id in the bag many times.
        for (int i = 0; i < 1000; i++) _ = r.Current;
        Eventually.Until(() => r.Probes >= before + 3, "three more probes");
        Assert.Equal(1, callers.Count(id => id == me)); // only the first answer, made when the service is built
    }

    [Fact]
    public void The_machine_probe_answers_without_throwing()
    {
        var value = DesktopReachability.Probe();
        // The result depends on the machine that runs the test, so either value is accepted.
        Assert.True(value is NetworkReachability.NotReachable or NetworkReachability.ReachableViaLocalAreaNetwork);
    }
}

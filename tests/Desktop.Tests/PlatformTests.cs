/*
 * Tests the page opener and a reachability check that caches its answer. FakeStarter records the
 * start info it is given or throws, so no program runs, and the tests read its list and the log.
 * The reachability test passes in both the probe and the clock, which lets it age the cache by
 * hand and count the probes.
 */
using System.ComponentModel;
using System.Diagnostics;
using Desktop.Platform;
using Game;

namespace Desktop.Tests;

public class PlatformTests
{
    private sealed class FakeStarter : IProcessStarter
    {
        public readonly List<ProcessStartInfo> Started = new();
        public Exception? Fail;

        public void Start(ProcessStartInfo info)
        {
            // The exception comes before the entry is added, so a failed start leaves the list
            // empty.
            if (Fail != null) throw Fail;
            Started.Add(info);
        }
    }

    /// <summary>
    /// A mail address is among the refused ones here: only the two web schemes pass.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("steam://run/1")]
    [InlineData("/usr/bin/xcalc")]
    [InlineData("--help")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData("http://")]
    [InlineData("https://example.org/\nrm -rf /")]
    public void Only_http_and_https_pages_are_opened(string url)
    {
        var starter = new FakeStarter();
        var log = new List<string>();
        var web = new DesktopWebPages(starter) { Log = log.Add };
        web.Open(url);
        Assert.Empty(starter.Started);
        Assert.Contains(log, l => l.Contains("refused"));
    }

    /// <summary>
    /// The second value is the parsed form, with blanks trimmed or encoded and the host in small
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/@citybus", "https://www.youtube.com/@citybus")]
    [InlineData("http://example.org/a b;$(reboot)", "http://example.org/a%20b;$(reboot)")]
    [InlineData("  HTTPS://Example.org/Path?q=1&r=2  ", "https://example.org/Path?q=1&r=2")]
    public void A_page_goes_to_the_opener_as_one_argument_without_a_shell(string url, string passed)
    {
        var starter = new FakeStarter();
        new DesktopWebPages(starter).Open(url);
        var info = Assert.Single(starter.Started);
        // Without a shell ";" and "$(reboot)" have no meaning and stay part of the one argument.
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
    public async Task Reachability_is_cached_and_refreshed_in_the_background()
    {
        // Time stands still unless the test adds to it, so the age of the cache is exact.
        var now = new DateTime(2030, 1, 1);
        int probes = 0;
        var answer = NetworkReachability.ReachableViaLocalAreaNetwork;
        var r = new DesktopReachability(() => { probes++; return answer; }, () => now);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, r.Current);

        answer = NetworkReachability.NotReachable;
        now += TimeSpan.FromSeconds(1);
        // One second later the old answer is still given and no second probe is made.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, r.Current);
        Assert.Equal(1, probes);

        // Together with the second added before, the answer is now older than CacheFor.
        now += DesktopReachability.CacheFor;
        // This read only sets off the refresh; its value may still be the old one and is not
        // checked.
        _ = r.Current;
        // Waiting for the refresh makes sure the new answer is stored before it is read.
        await r.Refreshing;
        Assert.Equal(NetworkReachability.NotReachable, r.Current);
        // The last read came from the renewed cache, as the clock has not moved since.
        Assert.Equal(2, probes);
    }

    [Fact]
    public void The_machine_probe_answers_without_throwing()
    {
        var value = DesktopReachability.Probe();
        Assert.True(value is NetworkReachability.NotReachable or NetworkReachability.ReachableViaLocalAreaNetwork);
    }
}

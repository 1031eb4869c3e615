using System.ComponentModel;
using System.Diagnostics;
using Game;
using Game.Services;

namespace Desktop.Platform;

/// <summary>
/// Stands in for the phone's "open URL" service: opens http and https pages in the desktop's browser, and mailto
/// addresses in its mail program, through the system opener (xdg-open on Linux, open on macOS), started directly
/// with the address as its only argument and no shell in between. Anything else (file:, javascript:, custom
/// schemes, malformed text) is refused and logged, and a browser that cannot be started is logged, never thrown:
/// a link must not be able to stop the game.
/// </summary>
public sealed class DesktopWebPages : IWebPages
{
    private readonly IProcessStarter _starter;

    public DesktopWebPages(IProcessStarter? starter = null) => _starter = starter ?? new SystemProcessStarter();

    public Action<string> Log { get; set; } = _ => { };

    /// <summary>Tells the player that a page did not open (the window shows it as a notice).</summary>
    public Action<string> Notify { get; set; } = _ => { };

    public const string RefusedNotice = "This link cannot be opened";
    public const string NoBrowserNotice = "No web browser could open the page";

    /// <summary>The address to hand to the opener, or null when it is not an http/https page or a mailto address.</summary>
    public static Uri? Accept(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        // A mail address may leave the recipient to the player ("mailto:?subject=..."), but must start no option.
        if (uri.Scheme == Uri.UriSchemeMailto) return uri.OriginalString.StartsWith("mailto:-", StringComparison.OrdinalIgnoreCase) ? null : uri;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri;
    }

    public void Open(string url)
    {
        var uri = Accept(url);
        if (uri == null)
        {
            Log($"web: refused to open '{url}' (only http and https pages and mailto addresses are opened)");
            Notify(RefusedNotice);
            return;
        }
        var info = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) info.ArgumentList.Add("url.dll,FileProtocolHandler");
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            string shown = uri.AbsoluteUri;
            // The opener ends at once; a non-zero code means it found nothing to open the page with.
            _starter.Start(info, code =>
            {
                if (code == 0) return;
                Log($"web: the opener ended with code {code} for {shown}");
                Notify(NoBrowserNotice);
            });
            Log($"web: opened {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException or IOException)
        {
            Log($"web: could not start the browser for {uri.AbsoluteUri}: {e.Message}");
            Notify(NoBrowserNotice);
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}

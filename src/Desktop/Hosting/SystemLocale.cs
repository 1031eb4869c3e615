using System.Runtime.InteropServices;

namespace Desktop.Hosting;

/// <summary>
/// The player's system language, for the first start's choice of the game's language. The game runs without the
/// system's culture data (invariant globalization), so it asks the system itself: the locale variables on Linux
/// (LANGUAGE, LC_ALL, LC_MESSAGES, LANG, as gettext reads them), the user's locale on Windows, the preferred
/// languages on macOS.
/// </summary>
public static partial class SystemLocale
{
    public static string? Detect(Func<string, string?>? env = null)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            var fromEnv = FromEnvironment(env ?? Environment.GetEnvironmentVariable);
            if (fromEnv != null || !OperatingSystem.IsMacOS()) return fromEnv;
            return MacOS();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>The first locale the variables name, in gettext's order; "C" and "POSIX" name none.</summary>
    public static string? FromEnvironment(Func<string, string?> env)
    {
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = env(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            var first = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim();
            if (first is null or "C" or "POSIX" || first.StartsWith("C.", StringComparison.Ordinal)) continue;
            return first;
        }
        return null;
    }

    private static unsafe string? Windows()
    {
        char* buffer = stackalloc char[85];
        int n = GetUserDefaultLocaleName(buffer, 85);
        return n > 1 ? new string(buffer, 0, n - 1) : null;
    }

    [LibraryImport("kernel32.dll")]
    private static unsafe partial int GetUserDefaultLocaleName(char* name, int length);

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    private static unsafe string? MacOS()
    {
        var languages = CFLocaleCopyPreferredLanguages();
        if (languages == 0) return null;
        try
        {
            if (CFArrayGetCount(languages) < 1) return null;
            var first = CFArrayGetValueAtIndex(languages, 0);
            byte* buffer = stackalloc byte[64];
            return CFStringGetCString(first, buffer, 64, 0x08000100 /* UTF-8 */) ? Marshal.PtrToStringUTF8((nint)buffer) : null;
        }
        finally
        {
            CFRelease(languages);
        }
    }

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static unsafe partial bool CFStringGetCString(nint text, byte* buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);
}

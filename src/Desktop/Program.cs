/*
 * Parses the command line and picks what runs, with the result becoming the process exit code.
 * Help, version and log printing return before any window opens; otherwise the empty window or the
 * game host runs, and an exception escaping either goes to GameHost.Crashed.
 */
using Desktop.Hosting;
using Desktop.Window;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"BusGame: {e.Message}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Usage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Describe());
            return ExitCodes.Ok;
        }
        // Stays outside the try below, so a log that cannot be read is not reported as a host
        // crash.
        if (options.ReadLogPath != null) return ReadLog(options.ReadLogPath);
        try
        {
            if (options.EmptyWindow) return EmptyWindow.Run(options);
            return GameHost.Run(options, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // A fault of the host outside the run of a world (opening the window, the shutdown).
            return GameHost.Crashed(options, e, null, Console.Error);
        }
    }

    private static int ReadLog(string path)
    {
        try
        {
            // UTF-8 without a byte order mark, and "\n" on each platform, keep the output plain
            // for pipes. Disposal flushes the buffer before the catch body runs, so lines read
            // ahead of a failure still precede its message.
            using var stdout = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false), 64 * 1024);
            foreach (var frame in Engine.LogFile.Read(path))
                foreach (var line in frame) stdout.Write(line + "\n");
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"BusGame: cannot read the log '{path}': {e.Message}");
            return ExitCodes.Usage;
        }
    }
}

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
        try
        {
            if (options.EmptyWindow) return EmptyWindow.Run(options);
            return GameHost.Run(options, Console.Out, Console.Error);
        }
        catch (Exception e)
        {
            // Components cannot get here (the world isolates them); this is a fault of the host itself.
            Console.Error.WriteLine($"BusGame: internal error: {e.GetType().Name}: {e.Message}");
            Console.Error.WriteLine(e.StackTrace);
            return ExitCodes.Internal;
        }
    }
}

using System.Globalization;
using Engine.Config;

namespace Desktop.Hosting;

public sealed class UsageException(string message) : Exception(message);

/// <summary>The command line of the game. Parsed by hand: the set is small and fixed.</summary>
public sealed class DesktopOptions
{
    public string DataDir { get; set; } = Game.GameOptions.DefaultDataDir();
    public string ContentDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public string? ScriptPath { get; set; }
    public string? ScreenshotPath { get; set; }
    public long ScreenshotFrame { get; set; } = 30;
    public bool DumpStore { get; set; }
    public int? Seed { get; set; }
    public bool Fullscreen { get; set; }
    public int Width { get; set; } = EngineSettings.WindowWidth.Default;
    public int Height { get; set; } = EngineSettings.WindowHeight.Default;
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public bool LogToConsole { get; set; }
    /// <summary>Opens a bare window, draws one frame and quits: the start-up baseline of bench/startup.sh.</summary>
    public bool EmptyWindow { get; set; }
    /// <summary>Prints frame-time figures when the run ends (bench/fps.sh).</summary>
    public bool Stats { get; set; }
    /// <summary>No vsync and no frame cap, so the frame time is what drawing really costs.</summary>
    public bool Uncapped { get; set; }
    /// <summary>The bot drives the player's bus through its route with the player's keys; the run ends when it is paid.</summary>
    public bool Bot { get; set; }
    /// <summary>With the bot: its key presses are printed ("botkey W down") for a driver outside the game to type, instead of pressed.</summary>
    public bool BotKeysOut { get; set; }
    /// <summary>The bot takes the city's routes one after another from the main menu, as a player does, and drives
    /// each; this many routes (0: until --frames or until stopped).</summary>
    public int? BotRoutes { get; set; }
    /// <summary>Every this many seconds of game time a line of the process's memory is printed (soaks).</summary>
    public int? MemoryEverySeconds { get; set; }
    /// <summary>Headless frames keep to the clock (60 a second) instead of running as fast as they can: long runs beside a network.</summary>
    public bool RealTime { get; set; }
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Prints every line of this log file (its compact values written out again) and quits.</summary>
    public string? ReadLogPath { get; set; }
    /// <summary>Called after every frame with its number; tests plant faults of the host here.</summary>
    internal Action<long>? AfterFrame { get; set; }

    public const string Usage = """
        Usage: BusGame [options]
          --data-dir DIR           progress store, settings and log (default: the user's data folder)
          --content DIR            game content (default: the content folder next to the program)
          --headless               no window: step exact 1/60 s frames
          --frames N               quit after N frames
          --script FILE            play an input script
          --screenshot PATH        save a PNG after frame --screenshot-frame (default 30)
          --screenshot-frame N
          --dump-store             print every store key, type and value when the run ends
          --seed N                 fix the random draws
          --fullscreen
          --width W  --height H    window size (default 1280x720)
          --set KEY=VALUE          override a setting (repeatable)
          --log-console            echo the log to the console
          --empty-window           open a bare window, draw one frame, quit (start-up baseline)
          --stats                  at the end print the median and p95 frame time and the median fps
                                   of the frames after the first 60
          --uncapped               no vsync, no 60 fps cap (for measuring)
          --bot                    the bot drives the bus along the GPS path; prints its figures and quits when paid
          --bot-keys               the same, but the bot prints its keys ("botkey W down") for bench/xdotool-route.sh to type
          --bot-routes N           the bot takes the city's routes in turn from the main menu (route board, bus
                                   shop, map board; back through the phone) and drives each; one "bot" line per
                                   route and a "tour" line at the end; N routes, 0 = until --frames or stopped
          --memory-every S         every S seconds of game time print "memory seconds=.. rss_mb=.. gc_heap_mb=.. live_mb=.."
          --realtime               headless frames keep to the clock (60 a second)
          --version                print the version and quit
          --read-log FILE          print every line of a game.log, values of every frame included, and quit
          --help
        """;

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                return args[++i];
            }
            // A path may not be empty: "" would quietly mean the current folder, or nothing at all.
            string PathValue()
            {
                var v = Value();
                if (string.IsNullOrWhiteSpace(v) || v.Contains('\0'))
                    throw new UsageException($"{arg} needs a path, not '{v}'");
                return v;
            }
            long Count(long min)
            {
                var v = Value();
                if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < min)
                    throw new UsageException($"{arg} expects a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (arg)
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(PathValue()); break;
                case "--content": o.ContentDir = Path.GetFullPath(PathValue()); break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Count(1); break;
                case "--script": o.ScriptPath = PathValue(); break;
                case "--screenshot": o.ScreenshotPath = PathValue(); break;
                case "--screenshot-frame": o.ScreenshotFrame = Count(1); break;
                case "--dump-store": o.DumpStore = true; break;
                case "--seed":
                    var s = Value();
                    if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw new UsageException($"--seed expects a 32-bit integer, not '{s}'");
                    o.Seed = seed;
                    break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--width": o.Width = (int)Math.Min(Count(64), EngineSettings.WindowWidth.Max); break;
                case "--height": o.Height = (int)Math.Min(Count(64), EngineSettings.WindowHeight.Max); break;
                case "--set":
                    var kv = Value();
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new UsageException($"--set expects KEY=VALUE, not '{kv}'");
                    o.Settings[kv[..eq]] = kv[(eq + 1)..];
                    break;
                case "--log-console": o.LogToConsole = true; break;
                case "--empty-window": o.EmptyWindow = true; break;
                case "--stats": o.Stats = true; break;
                case "--uncapped": o.Uncapped = true; break;
                case "--bot": o.Bot = true; break;
                case "--bot-keys": o.Bot = true; o.BotKeysOut = true; break;
                case "--bot-routes": o.BotRoutes = (int)Math.Min(Count(0), int.MaxValue); break;
                case "--memory-every": o.MemoryEverySeconds = (int)Math.Min(Count(1), int.MaxValue); break;
                case "--realtime": o.RealTime = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--read-log": o.ReadLogPath = PathValue(); break;
                default: throw new UsageException($"unknown option '{arg}'");
            }
        }
        return o;
    }
}

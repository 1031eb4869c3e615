using System.Diagnostics;
using SceneBuilder;

namespace ContentMaker;

/// <summary>
/// The announcements played inside the bus as it leaves for a stop: "Next stop: NAME" for every stop of the city's
/// eight routes and for the pick-ups and destinations of Porto Verde's six, spoken by Debian's espeak-ng and
/// encoded with oggenc into content/announcements/SLUG.ogg (SLUG: the name in lower case, words joined by '-').
/// </summary>
public static class Announcements
{
    public static IEnumerable<string> StopNames() =>
        RouteBook.AllStops.Concat(HarbourTown.Routes.SelectMany(r => r.Name.Split(" to ", StringSplitOptions.TrimEntries)))
            .Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);

    /// <summary>The file name of a stop's announcement (without ".ogg"); the game finds it the same way.</summary>
    public static string Slug(string stop) => Game.Vehicles.StopAnnouncer.Slug(stop);

    public static int Write(string folder)
    {
        Directory.CreateDirectory(folder);
        int failures = 0;
        foreach (var stop in StopNames())
        {
            var wav = Path.ChangeExtension(Path.GetTempFileName(), ".wav");
            var output = Path.Combine(folder, Slug(stop) + ".ogg");
            try
            {
                // A calm British voice at a bus's pace; the same words every time, so the files are reproducible.
                if (Run("espeak-ng", ["-v", "en-gb", "-s", "145", "-a", "150", "-w", wav, $"Next stop: {stop}."]) != 0
                    || Run("oggenc", ["--quiet", "-q", "2", "-t", $"Next stop: {stop}", "-a", "City Bus", "-o", output, wav]) != 0)
                {
                    failures++;
                    continue;
                }
                Console.WriteLine($"wrote {output} ({new FileInfo(output).Length / 1024} KiB)");
            }
            finally
            {
                File.Delete(wav);
            }
        }
        return failures;
    }

    private static int Run(string program, string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"{program} failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"cannot run {program}: {e.Message} (apt-get install espeak-ng vorbis-tools)");
            return 1;
        }
    }
}

/*
 * Runs one of three commands chosen by the arguments and returns the process exit code: 0 for
 * success, 1 for a reported error, 2 for wrong usage. SceneArchiveWriter does the packing and
 * hashing; the code here gathers the paths and prints the results. With no arguments, FindContent
 * locates the content folder and BuildShipped packs each list found there.
 */
using Engine.Content;

// Packs scene data into a reproducible archive and prints its SHA-256, the value the settings pin.
//   ArchiveTool                                  build every content/archives/NAME.scenes list into NAME.zip
//   ArchiveTool pack <contentDir> <out.zip> <scene>... [--asset <path>]...
//   ArchiveTool hash <file.zip>
return Run(args);

static int Run(string[] args)
{
    try
    {
        // Must come before the switch, which reads args[0].
        if (args.Length == 0)
            return BuildShipped(FindContent());
        switch (args[0])
        {
            case "pack" when args.Length >= 4:
            {
                var scenes = new List<string>();
                var assets = new List<string>();
                for (var k = 3; k < args.Length; k++)
                {
                    // The increment consumes the path after the flag, so "s1 --asset a s2" gives
                    // scenes s1 and s2 and asset a.
                    if (args[k] == "--asset" && k + 1 < args.Length) assets.Add(args[++k]);
                    else scenes.Add(args[k]);
                }
                Console.WriteLine($"{SceneArchiveWriter.Write(args[1], scenes, args[2], assets)}  {args[2]}");
                return 0;
            }
            case "hash" when args.Length == 2:
                Console.WriteLine($"{SceneArchiveWriter.Sha256Hex(File.ReadAllBytes(args[1]))}  {args[1]}");
                return 0;
            default:
                Console.Error.WriteLine("usage: ArchiveTool | ArchiveTool pack <contentDir> <out.zip> <scene>... [--asset <path>]... | ArchiveTool hash <file.zip>");
                return 2;
        }
    }
    catch (Exception e) when (e is IOException or ArgumentException or ArchiveRejectedException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine("error: " + e.Message);
        return 1;
    }
}

// A list file holds one path per line, relative to content/; "asset " before a path packs it as an asset.
static int BuildShipped(string content)
{
    // Ordinal order keeps the printed lines in the same order whatever the file system or culture.
    var lists = Directory.GetFiles(Path.Combine(content, "archives"), "*.scenes").Order(StringComparer.Ordinal).ToList();
    if (lists.Count == 0)
    {
        Console.Error.WriteLine($"error: no archive lists (*.scenes) in {Path.Combine(content, "archives")}");
        return 1;
    }
    foreach (var list in lists)
    {
        var lines = File.ReadAllLines(list).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        // Six is the length of "asset " with its space; the second trim allows extra spaces before
        // the path.
        var assets = lines.Where(l => l.StartsWith("asset ", StringComparison.Ordinal)).Select(l => l[6..].Trim()).ToList();
        var scenes = lines.Where(l => !l.StartsWith("asset ", StringComparison.Ordinal)).ToList();
        // The archive lands beside its list: city.scenes gives city.zip.
        var zip = Path.ChangeExtension(list, ".zip");
        var hash = SceneArchiveWriter.Write(content, scenes, zip, assets);
        Console.WriteLine($"{hash}  {Path.GetRelativePath(content, zip)}");
    }
    return 0;
}

// Climbs from the current folder until the solution file turns up; the parent of a drive's root is
// null, which ends the loop. The exception type matters, since Run turns an IOException into a
// one-line error and exit code 1.
static string FindContent()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "BusGame.slnx")))
            return Path.Combine(dir.FullName, "content");
    }
    throw new IOException("run from inside the repository (BusGame.slnx not found above the current folder)");
}

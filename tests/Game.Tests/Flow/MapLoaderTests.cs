/*
 * Tests how playGameScript downloads a map archive, checks it, shows the progress and loads a
 * scene from it. The constructor builds a zip of two scenes, pins its SHA-256 for both maps and
 * loads a menu whose buttons call the loader with addresses on a local HTTP server. A test
 * arranges the server's answer, presses a button and steps frames until the scene changes or the
 * download ends. Server and download run on other threads, so StepUntil steps while it polls and
 * WaitFor polls without stepping. `playGameScript.assetBundle` is static and outlives a world, so
 * it is cleared before and after every test.
 */
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.Tests.Content;
using Engine.UI;
using Game.Flow;
using Game.Tests.Support;
using Testing;
using Tooling;

namespace Game.Tests.Flow;

internal sealed class Scenes(params (string Name, string Json)[] scenes) : ISceneSource
{
    /// <summary>
    /// For an unknown name FirstOrDefault returns a default tuple, whose Json is null, so the
    /// source answers null instead of throwing.
    /// </summary>
    public string? TryGetSceneText(string sceneName) => scenes.FirstOrDefault(s => s.Name == sceneName).Json;
    public string Describe(string sceneName) => sceneName + ".json";
}

/// <summary>The archive is kept per process, so every test that touches it runs in this one collection.</summary>
[CollectionDefinition("MapArchive", DisableParallelization = true)]
public sealed class MapArchiveCollection;

[Collection("MapArchive")]
public sealed class MapLoaderTests : IDisposable
{
    private readonly TinyHttpServer _server = new();
    /// <summary>
    /// Serves as the content root, so "file:" addresses resolve inside a folder that belongs to
    /// this test and is deleted with it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("map-loader-").FullName;
    private readonly byte[] _goodZip;
    private readonly GameWorld _game = new();
    private World world => _game.World;

    public MapLoaderTests()
    {
        // A stored archive would make the first press skip the download, so it is dropped before
        // anything else.
        playGameScript.assetBundle = null;
        // Holds both scenes that the menu's loader names, so one archive serves either button and
        // one hash fits both pins.
        _goodZip = Archive(("scenes/Harbour.json", """{ "objects": [ { "name": "HarbourThing" } ] }"""),
                          ("scenes/CityNight.json", """{ "objects": [ { "name": "NightThing" } ] }"""));
        Pin(SceneArchiveWriter.Sha256Hex(_goodZip));
        _game.Settings.Set("content.root", _dir);
        world.Scenes.AddSceneSource(new Scenes(("Menu", MenuScene(_server.Url("/map0.zip"), _server.Url("/map1.zip")))));
        world.Scenes.LoadNow("Menu");
    }

    public void Dispose()
    {
        playGameScript.assetBundle = null;
        _game.Dispose();
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// With two dollar signs only double braces are filled in, so single braces stay plain JSON.
    /// The position in `url` and `sceneNames` is the map number: mapDownload, which takes no
    /// argument, leads to entry 0 (CityNight), and playGamePressed with 1 leads to Harbour.
    /// </summary>
    private static string MenuScene(string url0, string url1) => $$"""
        { "objects": [
          { "name": "Loader", "components": [ { "type": "playGameScript", "fields": {
              "url": ["{{url0}}", "{{url1}}"], "sceneNames": ["CityNight", "Harbour"],
              "percent": {"ref": "Ui/Percent"}, "percent2": {"ref": "Ui/Percent2"},
              "fg": {"ref": "Ui/Bar"}, "fg2": {"ref": "Ui/Bar2"} } } ] },
          { "name": "Ui", "children": [
            { "name": "Percent", "components": [ { "type": "Text" } ] },
            { "name": "Percent2", "components": [ { "type": "Text" } ] },
            { "name": "Bar", "components": [ { "type": "Image", "fields": { "FillAmount": 0 } } ] },
            { "name": "Bar2", "components": [ { "type": "Image", "fields": { "FillAmount": 0 } } ] },
            { "name": "Map0Button", "components": [ { "type": "Button", "fields": { "OnClick": [
                { "target": {"ref": "Loader"}, "component": "playGameScript", "method": "mapDownload" } ] } } ] },
            { "name": "Map1Button", "components": [ { "type": "Button", "fields": { "OnClick": [
                { "target": {"ref": "Loader"}, "component": "playGameScript", "method": "playGamePressed", "arg": 1 } ] } } ] } ] } ] }
        """;

    /// <summary>
    /// The writer packs files from disk, so the texts go into a temporary folder first. The zip is
    /// read into memory before the finally block deletes that folder, also when packing fails.
    /// </summary>
    private byte[] Archive(params (string Path, string Json)[] scenes)
    {
        var src = Directory.CreateTempSubdirectory("map-src-").FullName;
        try
        {
            foreach (var (path, json) in scenes)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, path))!);
                File.WriteAllText(Path.Combine(src, path), json);
            }
            var zip = Path.Combine(src, "out.zip");
            SceneArchiveWriter.Write(src, scenes.Select(s => s.Path), zip);
            return File.ReadAllBytes(zip);
        }
        finally
        {
            Directory.Delete(src, recursive: true);
        }
    }

    /// <summary>
    /// Tests call this again after the menu has loaded and the new value still counts, so the
    /// loader reads the setting on a press or later, not when its scene loads.
    /// </summary>
    private void Pin(string hash)
    {
        _game.Settings.Set("maps.0.sha256", hash);
        _game.Settings.Set("maps.1.sha256", hash);
    }

    /// <summary>
    /// These look the objects up anew on every use, because reloading the menu makes new ones. Once
    /// a map scene has replaced the menu they find nothing, so a test that reads the texts or bars
    /// after that must have kept references.
    /// </summary>
    private playGameScript Loader => world.Find("Loader")!.GetComponent<playGameScript>()!;
    private Text Text(string path) => world.Find("Ui")!.FindChild(path)!.GetComponent<Text>()!;
    private Image Bar(string path) => world.Find("Ui")!.FindChild(path)!.GetComponent<Image>()!;
    private void Press(string button) => world.Find("Ui")!.FindChild(button)!.GetComponent<Button>()!.Click();
    private bool Logged(string fragment) => world.Log.Recent.Any(l => l.Contains(fragment));

    /// <summary>Steps frames until the condition holds; the download runs on other threads, so frames alone may not be enough.</summary>
    private void StepUntil(Func<bool> condition)
    {
        Eventually.Until(condition, step: () => world.Step(1 / 60f));
    }

    /// <summary>
    /// Waits for the other threads without running a frame, so the test decides exactly when the
    /// loader next sees the progress.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        Eventually.Until(condition);
    }

    /// <summary>
    /// Sends the head at once, then one piece per released gate. The piece size is rounded up so
    /// that the gates cover the whole body: 10 bytes over 4 gates go out as 3, 3, 3 and 1, with
    /// Math.Min cutting the last.
    /// </summary>
    private void ServeGated(string path, byte[] body, SemaphoreSlim[] gates)
    {
        var chunk = (body.Length + gates.Length - 1) / gates.Length;
        _server.Route(path, async (s, ct) =>
        {
            await TinyHttpServer.WriteHead(s, 200, body.Length, ct);
            for (var k = 0; k < gates.Length; k++)
            {
                await gates[k].WaitAsync(ct);
                var start = k * chunk;
                await s.WriteAsync(body.AsMemory(start, Math.Min(chunk, body.Length - start)), ct);
                await s.FlushAsync(ct);
            }
        });
    }

    [Fact]
    public void First_press_fills_the_bars_counts_to_100_percent_then_loads_the_named_scene()
    {
        // The body comes in four chunks, each held back until the test lets it go.
        var gates = Enumerable.Range(0, 4).Select(_ => new SemaphoreSlim(0)).ToArray();
        ServeGated("/map0.zip", _goodZip, gates);
        var percent = Text("Percent");
        var percent2 = Text("Percent2");
        var bar = Bar("Bar");
        var bar2 = Bar("Bar2");

        Press("Map0Button");
        Assert.True(Loader.loadingStart);
        var shown = new List<(string, string, float, float)>();
        // The gates are still shut, so this frame gives the 0% row.
        world.Step(1 / 60f);
        shown.Add((percent.Value, percent2.Value, bar.FillAmount, bar2.FillAmount));
        var download = Loader.www!;
        for (var k = 0; k < 4; k++)
        {
            // The order matters: the progress is noted before the gate opens, so the wait ends
            // only once the new piece has arrived, and one frame then shows it. After the last
            // piece IsDone is awaited too, because that single frame has to show 100% and load the
            // scene as well.
            var before = download.Progress;
            gates[k].Release();
            WaitFor(() => download.Progress > before);
            if (k == 3) WaitFor(() => download.IsDone);
            world.Step(1 / 60f);
            shown.Add((percent.Value, percent2.Value, bar.FillAmount, bar2.FillAmount));
        }

        // Repeats the rounding up in ServeGated. For 1001 bytes a piece is 251, which gives 0,
        // 251/1001, 502/1001, 753/1001 and, since 1004/1001 is over 1, exactly 1. The bars are
        // compared without a tolerance.
        var expected = Enumerable.Range(0, 5).Select(k => (float)Math.Min(1.0, Math.Ceiling(_goodZip.Length / 4.0) * k / _goodZip.Length)).ToList();
        Assert.Equal(expected.Select(p => playGameScript.FormatPercent(p)), shown.Select(s => s.Item1));
        Assert.Equal("0%", shown[0].Item1);
        Assert.Equal("100%", shown[^1].Item1);
        Assert.All(shown, s => Assert.Equal(s.Item1, s.Item2));
        Assert.Equal(expected, shown.Select(s => s.Item3));
        Assert.All(shown, s => Assert.Equal(s.Item3, s.Item4));

        Assert.Equal("CityNight", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("NightThing"));
        Assert.Null(world.Find("Loader"));
        Assert.True(Logged("Harbour") && Logged("CityNight"));
        Assert.NotNull(playGameScript.assetBundle);
    }

    [Fact]
    public void Later_presses_use_the_stored_archive_without_downloading()
    {
        _server.Body("/map0.zip", _goodZip);
        Press("Map0Button");
        StepUntil(() => world.Scenes.ActiveSceneName == "CityNight");
        Assert.Equal(1, _server.Requests);

        // Back in the menu, the other map's button: its own address is never asked for.
        world.Scenes.LoadNow("Menu");
        Press("Map1Button");
        Assert.False(Loader.loadingStart);
        Assert.Null(Loader.www);
        Assert.Equal("", Text("Percent").Value);
        // A single step instead of StepUntil: with the archive at hand the scene must load in the
        // next frame, with no time for a download.
        world.Step(1 / 60f);

        Assert.Equal("Harbour", world.Scenes.ActiveSceneName);
        Assert.NotNull(world.Find("HarbourThing"));
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// The first value picks the fault in the test below, the second is a fragment the log must
    /// contain. A new archive fault needs its own branch in that test's switch, or it falls through
    /// to the good archive.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "404" },
        { "cut", "ended after" },
        { "wrong hash", "SHA-256" },
        { "escaping entry", ".." },
        { "code entry", "executable code" },
        { "shipped scene name", "'Menu', which is a scene of the game" },
        { "redirect elsewhere", "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_refused_download_is_logged_loads_nothing_and_the_next_press_downloads_again(string failure, string logged)
    {
        // An archive whose only fault is its content is pinned by its own hash, so the content check is what refuses it.
        var bad = failure switch
        {
            "wrong hash" => Archive(("scenes/CityNight.json", """{ "objects": [ { "name": "Forged" } ] }""")),
            "escaping entry" => MapLoaderZips.WithEntry(_goodZip, "../evil.json"),
            "code entry" => MapLoaderZips.WithEntry(_goodZip, "plugins/Evil.dll"),
            "shipped scene name" => Archive(("anything/Menu.json", """{ "objects": [ { "name": "TakenOver" } ] }"""),
                                            ("scenes/CityNight.json", """{ "objects": [ { "name": "NightThing" } ] }""")),
            _ => _goodZip,
        };
        // The "wrong hash" archive is left out here, so the pin of the good archive stays and the
        // hash check is what stops it.
        if (failure is "escaping entry" or "code entry" or "shipped scene name") Pin(SceneArchiveWriter.Sha256Hex(bad));
        var attempts = 0;
        _server.Route("/map0.zip", async (s, ct) =>
        {
            // Only the first request gets the faulty answer; later ones get the good archive, so
            // one route serves both the failure and the retry. The count is raised with
            // Interlocked because the handler runs outside the test's thread.
            var body = Interlocked.Increment(ref attempts) > 1 ? _goodZip : bad;
            if (attempts == 1 && failure == "404")
            {
                await TinyHttpServer.WriteHead(s, 404, 0, ct);
                return;
            }
            if (attempts == 1 && failure == "redirect elsewhere")
            {
                await s.WriteAsync("HTTP/1.1 302 Found\r\nLocation: ftp://127.0.0.1/map0.zip\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray(), ct);
                return;
            }
            await TinyHttpServer.WriteHead(s, 200, body.Length, ct);
            // The head has already promised the full length, so sending half of the body makes a
            // broken transfer and not just a smaller reply.
            await s.WriteAsync(attempts == 1 && failure == "cut" ? body.AsMemory(0, body.Length / 2) : body, ct);
        });

        Press("Map0Button");
        // `www` going back to null marks the end of the attempt, whether it failed at the head or
        // after the whole body.
        StepUntil(() => Loader.www is null);

        Assert.True(Logged(logged), string.Join("\n", world.Log.Recent));
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
        // The flag stays true after a failure and the next press still downloads, so it does not
        // tell whether a download is running.
        Assert.True(Loader.loadingStart);
        Assert.Null(playGameScript.assetBundle);
        var lastText = Text("Percent").Value;
        // One more frame must leave the text as it stood when the attempt ended.
        world.Step(1 / 60f);
        Assert.Equal(lastText, Text("Percent").Value);

        // Needed after the faults that pinned the bad archive's own hash; without it the good
        // archive would be refused on the retry.
        Pin(SceneArchiveWriter.Sha256Hex(_goodZip));
        Press("Map0Button");
        StepUntil(() => world.Scenes.ActiveSceneName == "CityNight");
        Assert.Equal(2, attempts);
    }

    [Fact]
    public void A_press_while_downloading_is_ignored()
    {
        var gates = new[] { new SemaphoreSlim(0) };
        ServeGated("/map0.zip", _goodZip, gates);

        Press("Map0Button");
        var first = Loader.www;
        // Once the request has arrived the count is 1, and the shut gate keeps that download
        // running, so the second press surely falls in the middle of it.
        WaitFor(() => _server.Requests == 1);
        Press("Map1Button");

        Assert.Same(first, Loader.www);
        Assert.True(Logged("already running"));
        gates[0].Release();
        StepUntil(() => world.Scenes.ActiveSceneName == "CityNight");
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void A_map_without_a_pinned_hash_is_not_downloaded()
    {
        _server.Body("/map0.zip", _goodZip);
        // The server is ready to hand out a good archive, so a request count of 0 shows that the
        // press is refused before the server is asked.
        Pin("");

        Press("Map0Button");
        world.Step(1 / 60f);

        Assert.True(Logged("no pinned SHA-256"));
        Assert.Null(Loader.www);
        Assert.Equal(0, _server.Requests);
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_name_missing_from_the_archive_loads_nothing()
    {
        // With an archive already stored the press goes straight to the scene name, so the missing
        // name is the one fault, and the request count shows that it does not start a new
        // download.
        playGameScript.assetBundle = SceneArchive.Open(_goodZip, null, ArchiveLimits.Default);
        Loader.sceneNames = ["Nowhere", "Harbour"];

        Press("Map0Button");
        world.Step(1 / 60f);

        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void Shipped_archive_is_read_from_the_content_folder()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "archives"));
        File.WriteAllBytes(Path.Combine(_dir, "archives", "map0.zip"), _goodZip);
        // The path after "file:" is taken relative to "content.root", which the constructor
        // pointed at `_dir`.
        Loader.url = ["file:archives/map0.zip"];

        Press("Map0Button");
        StepUntil(() => world.Scenes.ActiveSceneName == "CityNight");
        Assert.Equal(0, _server.Requests);
    }

    [Fact]
    public void An_address_in_the_settings_takes_the_place_of_the_scene_address()
    {
        _server.Body("/mirror.zip", _goodZip);
        // The menu's own /map0.zip has no route here, so CityNight can only have come from the
        // mirror.
        _game.Settings.Set("maps.0.url", _server.Url("/mirror.zip"));

        Press("Map0Button");
        StepUntil(() => world.Scenes.ActiveSceneName == "CityNight");
        Assert.Equal(1, _server.Requests);
    }

    [Fact]
    public void The_shipped_map_archive_loads_through_the_loader()
    {
        var content = Path.Combine(Repo.Root, "content");
        var shipped = File.ReadAllBytes(Path.Combine(content, "archives", "map0.zip"));
        // The hash is taken from the file itself, so this shows that the shipped archive passes
        // the loader's content checks and holds AdditionalMap, not that it matches a hash recorded
        // elsewhere.
        Pin(SceneArchiveWriter.Sha256Hex(shipped));
        _game.Settings.Set("content.root", content);
        Loader.url = ["file:archives/map0.zip"];
        Loader.sceneNames = ["AdditionalMap"];

        Press("Map0Button");
        StepUntil(() => world.Scenes.ActiveSceneName == "AdditionalMap");
        Assert.NotNull(world.Find("Ground"));
    }

    /// <summary>
    /// The text is rounded to a whole percent, so it can read 100% before the end (0.999 is 99.9)
    /// and 0% after the start (0.004 is 0.4); it is no sign that a download is complete.
    /// </summary>
    [Theory]
    [InlineData(0.57f, "57%")]
    [InlineData(1.0f, "100%")]
    [InlineData(0.0f, "0%")]
    [InlineData(0.125f, "12%")]   // exactly half way: to the even neighbour
    [InlineData(0.375f, "38%")]   // exactly half way, even neighbour above
    [InlineData(0.135f, "14%")]   // as a float this lies just above half way
    [InlineData(0.29f, "29%")]    // 0.29 * 100 is 28.999999999999996 before the 15-digit format
    [InlineData(0.999f, "100%")]
    [InlineData(0.004f, "0%")]
    [InlineData(0.5f, "50%")]
    public void Percent_text(float progress, string shown) =>
        Assert.Equal(shown, playGameScript.FormatPercent(progress));
}

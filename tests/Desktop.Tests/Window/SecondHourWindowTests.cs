using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Desktop.Tests.Hosting;
using Desktop.Tests.Support;
using Engine.Tests.Content;
using Game.Settings;

namespace Desktop.Tests.Window;

/// <summary>
/// A new player's second hour in one real window, by real keys and clicks from outside (xdotool under Xvfb): the
/// menu's house video twice and the share sheet's copy; in the city the pause menu's key choice, the controls list,
/// the hints that follow a moved key, the route ribbon in the lane, the marker for a stop behind, route 1 driven to
/// the pay-out with the moved door key and the marker gone after it; a video that the rating sheet waits for on the
/// forest map, the rating typed, the doors there; Porto Verde's welcome, jobs, distance label and "Leave the map?";
/// and Quit. The game's script holds at each step until the test has acted; the test reads what the window drew.
/// </summary>
[Collection("Second hour window")]
public class SecondHourWindowTests
{
    private sealed record Drawn(int X, int Y, int W, int H, string Text)
    {
        public int CentreX => X + W / 2;
        public int CentreY => Y + H / 2;
    }

    /// <summary>The game, its script and the shots folder: one step of the script at a time.</summary>
    private sealed class Steps(QuitRun run, string shots)
    {
        public List<Drawn> Look(string step)
        {
            var file = Path.Combine(shots, step + ".txt");
            for (var deadline = DateTime.UtcNow.AddMinutes(3); !File.Exists(file); Thread.Sleep(50))
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"the game never reached step '{step}'");
            return File.ReadAllLines(file).Select(l =>
            {
                var tab = l.IndexOf('\t');
                var n = l[..tab].Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                return new Drawn(n[0], n[1], n[2], n[3], l[(tab + 1)..]);
            }).ToList();
        }

        public void Go(string step) => File.WriteAllText(Path.Combine(shots, step + ".go"), "");

        public string Shot(string step) => Path.Combine(shots, step + ".png");

        public void Press(string key) =>
            run.X(TapWindowTests.Xdotool!, "search", "--name", "City Bus", "windowfocus", "--sync", "keydown", key, "sleep", "0.15", "keyup", key);

        public void Type(string text) =>
            run.X(TapWindowTests.Xdotool!, "search", "--name", "City Bus", "windowfocus", "--sync", "type", "--delay", "150", text);

        public void Click(Drawn d) => Click(d.CentreX, d.CentreY);

        public void Click(int x, int y) =>
            run.X(TapWindowTests.Xdotool!, "mousemove", "--sync", x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture),
                "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    /// <summary>
    /// An input script of steps. Each step: what comes before it (loads, teleports, at so many frames into the step),
    /// then a picture of a frame a little later and its texts, and a wait for the test to act on what it shows.
    /// </summary>
    private sealed class Script(string shots, string start)
    {
        private readonly StringBuilder _text = new(start + "\n");
        private long _frame = 20;

        public void Step(string name, int after = 20, params (int At, string Command)[] before)
        {
            foreach (var (at, command) in before) _text.AppendLine(FormattableString.Invariant($"at {_frame + at} {command}"));
            _frame += after;
            _text.AppendLine(FormattableString.Invariant($"at {_frame} screenshot {shots}/{name}.png"));
            _text.AppendLine(FormattableString.Invariant($"at {_frame} texts {shots}/{name}.txt"));
            _text.AppendLine(FormattableString.Invariant($"at {_frame} wait {shots}/{name}.go"));
        }

        public void Quit() => _text.AppendLine(FormattableString.Invariant($"at {_frame + 1} quit"));

        public override string ToString() => _text.ToString();
    }

    private static Drawn One(List<Drawn> seen, string text, string step) =>
        seen.LastOrDefault(d => d.Text == text) ?? throw new Xunit.Sdk.XunitException($"step '{step}': no \"{text}\" on screen; drawn: {string.Join(" | ", seen.Select(d => d.Text))}");

    /// <summary>What was drawn after the last <paramref name="title"/>: the panel it heads, over the rest.</summary>
    private static List<Drawn> Under(List<Drawn> seen, string title) => seen.Skip(seen.FindLastIndex(d => d.Text == title) + 1).ToList();

    private static bool Shows(List<Drawn> seen, string text) => seen.Any(d => d.Text == text);

    /// <summary>The text drawn right of a label in its row (a key beside its control's name).</summary>
    private static Drawn Beside(List<Drawn> seen, string label, string step)
    {
        var l = One(seen, label, step);
        return seen.Where(d => d.X > l.X + l.W / 2 && Math.Abs(d.CentreY - l.CentreY) <= 6).MinBy(d => d.X)
            ?? throw new Xunit.Sdk.XunitException($"step '{step}': nothing beside \"{label}\"");
    }

    /// <summary>The target marker's distance label ("102m"), or null when no marker is drawn.</summary>
    private static (Drawn At, int Metres)? Marker(List<Drawn> seen) =>
        seen.Where(d => Regex.IsMatch(d.Text, @"^\d+m$")).Select(d => ((Drawn, int)?)(d, int.Parse(d.Text[..^1], CultureInfo.InvariantCulture))).LastOrDefault();

    /// <summary>Where the bus stands in a route volume of the city: its lane, 3.5 m right of the volume, heading its way.</summary>
    private static string Lane(string content, string path)
    {
        var objects = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "scenes", "City.json")))!["objects"]!.AsArray();
        JsonNode? o = null;
        foreach (var name in path.Split('/'))
        {
            o = objects.FirstOrDefault(c => (string?)c!["name"] == name) ?? throw new InvalidOperationException($"no {path} in the city");
            objects = o["children"]?.AsArray() ?? new JsonArray();
        }
        var p = o!["position"]!.AsArray().Select(v => (float)v!).ToArray();
        float yaw = (float?)o["rotation"]?[1] ?? 0f;
        float rad = yaw * MathF.PI / 180f;
        float x = p[0] + MathF.Cos(rad) * 3.5f, z = p[2] - MathF.Sin(rad) * 3.5f;
        return FormattableString.Invariant($"{x:0.##} 0.3 {z:0.##} {yaw:0.##}");
    }

    /// <summary>A creative of our own for every rewarded video: two seconds of a plain colour; no interstitials.</summary>
    private static TinyHttpServer AdFeed()
    {
        var video = Ads.AdServiceTests.SmallVideo();
        var server = new TinyHttpServer();
        server.Body("/v.cbv", video);
        var sha = Convert.ToHexStringLower(SHA256.HashData(video));
        server.Body("/inventory.json", Encoding.UTF8.GetBytes($$"""
            { "ads": [ { "id": "test-video", "kind": "rewarded", "title": "A test video", "creative": { "url": "v.cbv", "sha256": "{{sha}}", "size": {{video.Length}} } } ] }
            """));
        return server;
    }

    [SkippableTapFact]
    public void A_new_players_second_hour_in_one_window()
    {
        using var content = TestContent.Shipped();
        using var ads = AdFeed();
        var shots = Path.Combine(content.Root, "shots");
        Directory.CreateDirectory(shots);
        Directory.CreateDirectory(content.Data);
        // Our own short videos, a room server port of this test's own, and the cheapest picture (a busy machine draws it fastest).
        int port = Testing.FreePort.Udp();
        File.WriteAllText(Path.Combine(content.Data, "settings.json"),
            $$"""{ "ads": { "inventory": "{{ads.Url("/inventory.json")}}" }, "multiplayer": { "port": {{port}} }, "graphics": { "quality": 0, "antialiasing": 0 } }""");

        var script = new Script(shots, "at 20 click MenuCanvas/Welcome/CloseButton");
        string city = content.Content;
        script.Step("menu");
        script.Step("promo");
        script.Step("promo-playing", after: 150); // past the 2 s at which the menu around the panel goes
        script.Step("promo-closed");
        script.Step("promo-again");
        script.Step("promo-closed-again");
        script.Step("share");
        script.Step("copied", 10, (1, "set-int MoneyCash 30000"));
        script.Step("bus-shop", after: 240);
        script.Step("paint-shop", after: 60);
        script.Step("paint-bought");
        script.Step("paint-selected");
        script.Step("city", 240, (1, "set-int route 1"), (1, "set-int zone1Job 1"), (2, "load City"));
        script.Step("paused");
        script.Step("options");
        script.Step("asking");
        script.Step("gave-up");
        script.Step("asking-again");
        script.Step("bound");
        script.Step("options-closed");
        script.Step("controls");
        script.Step("controls-closed");
        script.Step("resumed");
        script.Step("cockpit", after: 40);
        script.Step("phone");
        script.Step("phone-away");
        script.Step("stop-behind", 40, (1, "teleport 70.5 0.3 116 0"));
        script.Step("at-the-stop", 40, (1, $"teleport {Lane(city, "Routes/Zone1/L0/Route1/Boarding/Volume")}"));
        script.Step("boarded", after: 420);
        script.Step("final", 90, (1, $"teleport {Lane(city, "Routes/Zone1/L0/Route1/Stage1")}"), (25, $"teleport {Lane(city, "Routes/Zone1/L0/Route1/Stage2")}"),
            (50, $"teleport {Lane(city, "Routes/Zone1/L0/Route1/Final/Volume")}"));
        script.Step("paid", after: 200);
        script.Step("video", after: 30);
        script.Step("forest", 300, (1, "load SecondMap"));
        script.Step("sheet");
        script.Step("rated");
        script.Step("forest-cockpit", after: 40);
        script.Step("doors-closed", after: 40);
        script.Step("doors-opened", after: 60);
        script.Step("porto-verde", 900, (1, "load MainMenu"), (120, "click MenuCanvas/StartButton"), (340, "click ShopCanvas/Page1/SelectButton"),
            (360, "click ShopCanvas/Maps/PortoVerdeTab"), (380, "click ShopCanvas/Maps/PortoVerdeMap/DownloadButton"));
        script.Step("pv-help");
        script.Step("pv-ready");
        script.Step("pv-closed");
        script.Step("pv-jobs");
        script.Step("pv-accepted", after: 60);
        script.Step("pv-cockpit", after: 60);
        script.Step("pv-leave");
        script.Step("pv-stay");
        script.Step("menu-end", 240, (1, "load MainMenu"));

        var run = QuitRun.Start(content, new(), script.ToString(), Path.Combine(shots, "menu.txt"));
        bool ended = false;
        try
        {
            run.WaitUntilAlive();
            Play(new Steps(run, shots), content);
            // The Quit click ends the game (waiting for it ends it too when it does not).
            ended = true;
            var (code, errors) = run.WaitForExit();
            Assert.True(code == 0, $"exit {code}: {errors}");
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Data, "settings.json")))!;
            Assert.Equal("P", (string?)settings["keys"]?["O"]);
            var rating = JsonNode.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(content.Data, "review-outbox")))))!;
            Assert.Equal(4, (int)rating["stars"]!);
            Assert.Equal("Fun", (string?)rating["comment"]);

            Restart(content, shots);
        }
        catch
        {
            // The game of the failing step is ended (a game that ended already is not signalled: its id may be another's now).
            if (!ended) try { QuitRun.Posix.kill(run.Pid, 15); run.WaitForExit(); } catch (Exception) { }
            // What the window showed up to the failing step stays for a look.
            var kept = Path.Combine(Path.GetTempPath(), "busgame-second-hour-failed");
            if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
            Directory.CreateDirectory(kept);
            foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(kept, Path.GetFileName(f)));
            if (File.Exists(Path.Combine(content.Data, "game.log"))) File.Copy(Path.Combine(content.Data, "game.log"), Path.Combine(kept, "game.log"), overwrite: true);
            throw;
        }
    }

    private static void Play(Steps s, TestContent content)
    {
        // The menu's house video: opened, played, closed early, opened again: its Play button is there again.
        var seen = s.Look("menu");
        s.Click(One(seen, "Our video: +2500 $", "menu"));
        s.Go("menu");
        seen = s.Look("promo");
        s.Click(One(seen, "Play", "promo"));
        s.Go("promo");
        seen = s.Look("promo-playing");
        Assert.False(Shows(seen, "Play"), "the Play button stays while the video plays");
        s.Click(One(seen, "X", "promo-playing"));
        s.Go("promo-playing");
        seen = s.Look("promo-closed");
        Assert.False(Shows(seen, "Our new video: watch it and get 2500 $"));
        s.Click(One(seen, "Our video: +2500 $", "promo-closed"));
        s.Go("promo-closed");
        seen = s.Look("promo-again");
        One(seen, "Play", "promo-again");
        s.Click(One(seen, "X", "promo-again"));
        s.Go("promo-again");

        // Sharing: the sheet's copy goes to the window's own clipboard and says so.
        seen = s.Look("promo-closed-again");
        s.Click(One(seen, "Share", "promo-closed-again"));
        s.Go("promo-closed-again");
        seen = s.Look("share");
        s.Click(One(seen, "Copy to clipboard", "share"));
        s.Go("share");
        seen = s.Look("copied");
        One(seen, "Copied to the clipboard", "copied");
        s.Click(One(seen, "START", "copied"));
        s.Go("copied");

        // The paint shop: the City Runner's racing stripes bought and selected; the choice is kept in the settings file.
        seen = s.Look("bus-shop");
        s.Click(One(seen, "Paint shop", "bus-shop"));
        s.Go("bus-shop");
        seen = s.Look("paint-shop");
        One(seen, "City Runner (left)", "paint-shop");
        s.Click(seen.First(d => d.Text == "Buy"));
        s.Go("paint-shop");
        seen = s.Look("paint-bought");
        s.Click(seen.First(d => d.Text == "Select"));
        s.Go("paint-bought");
        s.Look("paint-selected");
        var paint = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Data, "settings.json")))!["paint"];
        Assert.Equal(1, (int?)paint?["stratos"]);
        s.Go("paint-selected");

        // The city: the hints name the default keys; Esc pauses.
        seen = s.Look("city");
        Assert.True(Stripes(Png.Read(s.Shot("city"))) > 3000, "the City Runner drives without the paint bought for it");
        One(seen, "Doors (O)", "city");
        Assert.Contains(seen, d => d.Text.Contains("O doors"));
        var start = Marker(seen) ?? throw new Xunit.Sdk.XunitException("no target marker at the route's start");
        s.Press("Escape");
        s.Go("city");

        // The pause menu's Settings: the doors' key is chosen, Esc gives up the choice, the second try takes P.
        seen = s.Look("paused");
        s.Click(One(seen, "Settings", "paused"));
        s.Go("paused");
        seen = Under(s.Look("options"), "Options");
        var doorsKey = Beside(seen, "Open and close the doors", "options");
        Assert.Equal("O", doorsKey.Text);
        s.Click(doorsKey);
        s.Go("options");
        seen = Under(s.Look("asking"), "Options");
        Assert.Equal("press a key", Beside(seen, "Open and close the doors", "asking").Text);
        s.Press("Escape");
        s.Go("asking");
        seen = Under(s.Look("gave-up"), "Options");
        Assert.Equal("O", Beside(seen, "Open and close the doors", "gave-up").Text);
        s.Click(doorsKey);
        s.Go("gave-up");
        seen = Under(s.Look("asking-again"), "Options");
        Assert.Equal("press a key", Beside(seen, "Open and close the doors", "asking-again").Text);
        s.Press("p");
        s.Go("asking-again");
        seen = Under(s.Look("bound"), "Options");
        Assert.Equal("P", Beside(seen, "Open and close the doors", "bound").Text);
        Assert.Equal("O", Beside(seen, "Phone", "bound").Text); // the key another control had swaps with it
        s.Press("Escape");
        s.Go("bound");

        // Esc closed the options only; the pause menu's Controls page lists every control with the keys as they are.
        seen = s.Look("options-closed");
        Assert.False(Shows(seen, "Options"), "the options stay open after Esc");
        One(seen, "Resume", "options-closed");
        s.Click(One(seen, "Controls", "options-closed"));
        s.Go("options-closed");
        seen = Under(s.Look("controls"), "Controls");
        foreach (var (key, label) in ControlsList.All)
        {
            string expected = key switch { Engine.Key.O => "P", Engine.Key.P => "O", _ => ControlsList.KeyName(key) };
            var row = One(seen, label, "controls");
            var shown = seen.Where(d => d.X < row.X && Math.Abs(d.CentreY - row.CentreY) <= 6).MaxBy(d => d.X);
            Assert.True(expected == shown?.Text, $"the Controls page shows \"{shown?.Text}\" for \"{label}\", not {expected}");
        }
        s.Click(One(seen, "Back", "controls"));
        s.Go("controls");
        seen = s.Look("controls-closed");
        s.Click(One(seen, "Resume", "controls-closed"));
        s.Go("controls-closed");

        // Back on the road the hints name the moved key; the cockpit shows the route ribbon in the bus's lane and the
        // same distance to the stop as the chase view.
        seen = s.Look("resumed");
        One(seen, "Doors (P)", "resumed");
        Assert.Contains(seen, d => d.Text.Contains("P doors"));
        Assert.DoesNotContain(seen, d => d.Text.Contains("O doors"));
        s.Press("c");
        s.Go("resumed");
        seen = s.Look("cockpit");
        Assert.Equal(start.Metres, Marker(seen)?.Metres);
        RibbonInTheLane(Png.Read(s.Shot("cockpit")));
        s.Press("c");
        s.Press("o"); // the phone, now on O
        s.Go("cockpit");
        seen = s.Look("phone");
        Assert.Contains(seen, d => d.Text.StartsWith("O or the bar below", StringComparison.Ordinal));
        s.Press("o");
        s.Go("phone");
        s.Look("phone-away");
        s.Go("phone-away");

        // Standing just past the boarding stop, which is behind the bus and to its right: the marker is at the right edge.
        seen = s.Look("stop-behind");
        var behind = Marker(seen) ?? throw new Xunit.Sdk.XunitException("no marker for the stop behind the bus");
        Assert.True(behind.At.CentreX > 1280 - 100, $"the marker for a stop behind on the right sits at x = {behind.At.CentreX}");
        s.Go("stop-behind");

        // Route 1 with the doors on P: the passengers get in, the stages pass, the final stop pays; the marker goes.
        s.Look("at-the-stop");
        s.Press("p");
        s.Go("at-the-stop");
        seen = s.Look("boarded");
        Assert.Contains(seen, d => d.Text.StartsWith("All aboard", StringComparison.Ordinal) || d.Text.Contains("On board 5"));
        s.Press("p");
        s.Go("boarded");
        s.Look("final");
        s.Press("p");
        s.Go("final");
        seen = s.Look("paid");
        Assert.Contains(seen, d => d.Text.StartsWith("Paid +", StringComparison.Ordinal) || d.Text.StartsWith("Route complete", StringComparison.Ordinal));
        Assert.Null(Marker(seen));

        // A video watched to earn, and the forest map loaded under it: the rating sheet asked for there waits for it.
        s.Click(One(seen, "Watch a video: +10000 $", "paid"));
        s.Go("paid");
        seen = s.Look("video");
        One(seen, "A test video", "video");
        s.Go("video");
        seen = s.Look("forest");
        One(seen, "A test video", "forest");
        Assert.False(Shows(seen, "Not now"), "the rating sheet is drawn with the video");
        s.Click(seen.Last(d => d.Text == "X"));
        s.Go("forest");
        seen = s.Look("sheet");
        One(seen, "Not now", "sheet");
        Assert.False(Shows(seen, "A test video"));
        // 4 is the fourth star, not the comment's first letter; a letter starts the comment.
        s.Press("4");
        s.Type("Fun");
        s.Go("sheet");
        seen = s.Look("rated");
        One(seen, "Fun", "rated");
        s.Click(One(seen, "Send", "rated"));
        s.Go("rated");

        // The forest map's bus has doors on the moved key: the dashboard's door lamp lights.
        seen = s.Look("forest-cockpit");
        Assert.False(Shows(seen, "Not now"));
        s.Press("c");
        s.Go("forest-cockpit");
        seen = s.Look("doors-closed");
        var lamp = One(seen, "DOORS", "doors-closed");
        s.Press("p");
        s.Go("doors-closed");
        s.Look("doors-opened");
        Assert.NotEqual(LampColour(Png.Read(s.Shot("doors-closed")), lamp), LampColour(Png.Read(s.Shot("doors-opened")), lamp));
        s.Go("doors-opened");

        // Porto Verde: the welcome, then the Jobs button opens the job list (the controls help goes), with the moved key.
        seen = s.Look("porto-verde");
        s.Click(One(seen, "Let's go", "porto-verde"));
        s.Go("porto-verde");
        seen = s.Look("pv-help");
        Assert.Contains(seen, d => d.Text.Contains(", P doors"));
        One(seen, "Open Jobs (top left) and pick a route", "pv-help");
        s.Click(One(seen, "OK", "pv-help"));
        s.Go("pv-help");
        // The first time here the job list waits under the help, on its Settings tab: closed, the HUD's Jobs button is there.
        seen = s.Look("pv-ready");
        Assert.False(Shows(seen, "OK"), "the controls help stays");
        s.Click(One(seen, "Close", "pv-ready"));
        s.Go("pv-ready");
        seen = s.Look("pv-closed");
        // The HUD's Jobs button, top left (the job list has a Jobs tab of its own).
        s.Click(seen.FirstOrDefault(d => d.Text == "Jobs" && d.X < 300) ?? throw new Xunit.Sdk.XunitException("no Jobs button on Porto Verde's HUD"));
        s.Go("pv-closed");
        seen = s.Look("pv-jobs");
        Assert.False(Shows(seen, "OK"), "the first Jobs press opened the controls help");
        Assert.False(Shows(seen, "Restart the map"), "the job list opened on its Settings tab");
        s.Click(seen.First(d => d.Text == "Accept"));
        s.Go("pv-jobs");

        // A route accepted: the hint goes; the distance to the passengers is the same from the chase view and the cockpit.
        seen = s.Look("pv-accepted");
        Assert.False(Shows(seen, "Open Jobs (top left) and pick a route"), "the jobs hint stays after a route is accepted");
        var chase = Marker(seen) ?? throw new Xunit.Sdk.XunitException("no marker in Porto Verde");
        s.Press("c");
        s.Go("pv-accepted");
        seen = s.Look("pv-cockpit");
        var cockpit = Marker(seen) ?? throw new Xunit.Sdk.XunitException("no marker in Porto Verde's cockpit");
        Assert.InRange(cockpit.Metres, chase.Metres - 1, chase.Metres + 1);
        s.Click(One(seen, "Menu", "pv-cockpit"));
        s.Go("pv-cockpit");
        seen = s.Look("pv-leave");
        One(seen, "Leave the map?", "pv-leave");
        s.Click(One(seen, "Stay", "pv-leave"));
        s.Go("pv-leave");
        seen = s.Look("pv-stay");
        Assert.False(Shows(seen, "Leave the map?"));
        s.Go("pv-stay");

        // The menu's Quit, clicked in its middle, quits (nothing of the menu lies over it).
        seen = s.Look("menu-end");
        s.Click(One(seen, "Quit", "menu-end"));
        s.Go("menu-end");
    }

    /// <summary>The paint's red on the bus seen from behind in the chase view.</summary>
    private static int Stripes(Png shot)
    {
        int n = 0;
        for (int y = 380; y < 600; y++)
            for (int x = 540; x < 740; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (r > 70 && r > 2 * g + 20 && r > 2 * b + 20) n++;
            }
        return n;
    }

    /// <summary>The second start on the same data folder: the paint is still on the bus, in the city and in a room, and the room has a fuel station.</summary>
    private static void Restart(TestContent content, string shots)
    {
        var room = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Content, "scenes", "RoomGame.json")))!["objects"]!.AsArray()
            .First(o => (string?)o!["name"] == "FuelStations")!["children"]!.AsArray().First(o => (string?)o!["name"] == "FuelA")!["position"]!.AsArray()
            .Select(v => (float)v!).ToArray();
        var script = new Script(shots, "at 5 set-int unused 0");
        script.Step("restart-city", 240, (1, "load City"));
        script.Step("room", 900, (1, "load MainMenu"), (100, "click MenuCanvas/MultiplayerButton"), (110, "click MenuCanvas/MultiplayerPanel/GermanyButton"),
            (240, "click LobbyCanvas/Title/CreateButton"), (245, "click LobbyCanvas/Create/RoomNameInput"), (247, "type Fuel"),
            (250, "click LobbyCanvas/Create/CreateRoomButton"), (480, "click LobbyCanvas/Room/StartButton"));
        script.Step("at-the-station", 120, (1, FormattableString.Invariant($"teleport {room[0] + 1.5f} 0.3 {room[2]} 0")));
        script.Step("on-foot", after: 40);
        script.Quit();
        var run = QuitRun.Start(content, new(), script.ToString(), Path.Combine(shots, "restart-city.txt"));
        try
        {
            run.WaitUntilAlive();
            var s = new Steps(run, shots);
            s.Look("restart-city");
            Assert.True(Stripes(Png.Read(s.Shot("restart-city"))) > 3000, "the paint is gone after a restart");
            s.Go("restart-city");
            var inRoom = s.Look("room");
            Assert.True(Stripes(Png.Read(s.Shot("room"))) > 3000, "the City Runner comes into the room without its paint");
            One(inRoom, "Doors (P)", "room"); // the room's bus has its doors, on the moved key
            s.Go("room");
            s.Look("at-the-station");
            s.Press("f");
            s.Go("at-the-station");
            var seen = s.Look("on-foot");
            One(seen, "Refuel (hold G)", "on-foot");
            s.Go("on-foot");
        }
        catch
        {
            try { QuitRun.Posix.kill(run.Pid, 15); run.WaitForExit(); } catch (Exception) { }
            throw;
        }
        var (code, errors) = run.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {errors}");
    }

    private static (int, int, int) LampColour(Png shot, Drawn lamp)
    {
        var (r, g, b) = shot.Pixel(lamp.X + 3, lamp.CentreY);
        return (r / 40, g / 40, b / 40);
    }

    /// <summary>
    /// From the driver's seat the ribbon runs ahead in the bus's own lane: its blue lies right of the view's middle
    /// (the driver sits left of the lane's middle) and well left of the kerb, not out by the pavement.
    /// </summary>
    private static void RibbonInTheLane(Png shot)
    {
        bool Ribbon((byte R, byte G, byte B) p) => p.B > 110 && p.B > p.R + 60 && p.G > p.R + 40;
        int row = 480;
        var xs = Enumerable.Range(0, shot.Width).Where(x => Ribbon(shot.Pixel(x, row))).ToList();
        Assert.True(xs.Count > 20, $"no route ribbon on the road ahead (row {row})");
        int mid = (int)xs.Average();
        Assert.InRange(mid, shot.Width / 2, shot.Width / 2 + 200);
    }
}

using System.Text.Json.Nodes;
using Desktop.Tests.Hosting;
using Desktop.Tests.Support;

namespace Desktop.Tests.Window;

/// <summary>The real keyboard, from outside the game (xdotool on the Xvfb display), in a map's pause menu.</summary>
[Collection("Quitting and tapping windows")]
public class KeyboardWindowTests
{
    [SkippableTapFact]
    public void In_a_map_Esc_pauses_the_options_take_a_key_Esc_gives_up_a_choice_and_the_new_key_is_kept()
    {
        using var content = TestContent.Shipped();
        var shots = Path.Combine(content.Root, "shots");
        // Long gaps between the steps: the test sends each key once the picture before it exists.
        var run = QuitRun.Start(content, new(), $"""
            at 20 click MenuCanvas/Welcome/CloseButton
            at 30 screenshot {shots}/alive.png
            at 40 load City
            at 500 screenshot {shots}/city.png
            at 900 click PauseMenu/Panel/SettingsButton
            at 920 click OptionsMenu/Panel/Key9
            at 940 screenshot {shots}/asking.png
            at 1340 click OptionsMenu/Panel/Key9
            at 1360 screenshot {shots}/asking-again.png
            at 1760 screenshot {shots}/bound.png
            at 2160 screenshot {shots}/closed.png
            at 2200 quit
            """, Path.Combine(shots, "alive.png"));
        run.WaitUntilAlive();
        void After(string shot, params string[] keys)
        {
            var file = Path.Combine(shots, shot);
            for (var deadline = DateTime.UtcNow.AddMinutes(3); !File.Exists(file); Thread.Sleep(100))
                if (DateTime.UtcNow > deadline) throw new TimeoutException($"the game never took {shot}");
            Thread.Sleep(300);
            run.X(TapWindowTests.Xdotool!, ["search", "--name", "City Bus", "windowfocus", "--sync", "key", "--delay", "120", .. keys]);
        }
        After("city.png", "Escape");          // pauses
        After("asking.png", "Escape");        // gives up the choice; the options stay
        After("asking-again.png", "p");       // the doors go onto P
        After("bound.png", "Escape");         // closes the options; the pause menu stays
        var (code, errors) = run.WaitForExit();
        Assert.True(code == 0, $"exit {code}: {errors}");

        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(content.Data, "settings.json")))!;
        Assert.Equal("P", (string?)settings["keys"]?["O"]);
        Assert.Equal("O", (string?)settings["keys"]?["P"]);
        // The last Esc closed the options only: the pause menu's green Resume button is there again.
        bool Green((byte R, byte G, byte B) p) => p.G > 120 && p.G > p.R + 50 && p.G > p.B + 30;
        Assert.False(Green(Png.Read(Path.Combine(shots, "bound.png")).Pixel(500, 240)), "the options do not cover the pause menu");
        var resume = Png.Read(Path.Combine(shots, "closed.png")).Pixel(500, 240);
        Assert.True(Green(resume), $"no pause menu after the options closed: RGB{resume} where Resume goes");
    }
}

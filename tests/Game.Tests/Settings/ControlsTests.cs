/*
 * Keeps the list of controls in step with the keys the game really reads, by searching the C#
 * sources and the scene files for key names and comparing both ways. The other two tests run small
 * scenes written inline. One checks that key placeholders in texts and button labels show the
 * player's current key and change after a rebind. The other checks that a focused input field
 * keeps typed keys and Esc away from the rest of the game.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Game.Settings;
using Game.Tests.Support;
using Tooling;

namespace Game.Tests.Settings;

/// <summary>The controls list against what the game reads, hints that follow the player's keys, and input fields.</summary>
public sealed class ControlsTests
{
    // Every way a key reaches the game: code that reads a key, a button's shortcut, the gamepad's buttons, and the
    // hints that name a control.
    private static readonly Regex[] CodePatterns =
    [
        new(@"(?:GetKey|GetKeyDown|GetKeyUp|RawKeyDown)\(Key\.(\w+)\)"),
        new(@"Shortcut\s*=\s*(?:Engine\.)?Key\.(\w+)"),
        new(@"\(GamepadButton\.\w+, Key\.(\w+)\)"),
        new(@"Hold\(input, Key\.(\w+)"),
    ];

    /// <summary>
    /// Gives one pair for each match, so a key may come up many times; the file name is there for
    /// the failure message. In source, GetKey(Key.O) gives O. A name that is not a Key makes
    /// Enum.Parse throw, which fails the test.
    /// </summary>
    private static IEnumerable<(Key Key, string Where)> KeysTheGameReads()
    {
        var root = Repo.Root;
        var code = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"));
        foreach (var file in code)
        {
            var text = File.ReadAllText(file);
            foreach (var pattern in CodePatterns)
                foreach (Match m in pattern.Matches(text))
                    yield return (Enum.Parse<Key>(m.Groups[1].Value), Path.GetFileName(file));
        }
        // Scenes name keys in two ways: a button's Shortcut field, and a {key:O} placeholder
        // inside a text.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content", "scenes"), "*.json"))
        {
            var text = File.ReadAllText(file);
            foreach (Match m in Regex.Matches(text, "\"Shortcut\": \"(\\w+)\"")) yield return (Enum.Parse<Key>(m.Groups[1].Value), Path.GetFileName(file));
            foreach (Match m in Regex.Matches(text, @"\{key:(\w+)\}")) yield return (Enum.Parse<Key>(m.Groups[1].Value), Path.GetFileName(file));
        }
    }

    [Fact]
    public void Every_key_the_game_reads_is_a_control_of_the_list_and_every_control_is_read()
    {
        // Key.None means no key at all, such as an unset shortcut, so it needs no control.
        var read = KeysTheGameReads().Where(r => r.Key != Key.None).ToList();
        Assert.NotEmpty(read);
        var controls = ControlsList.Defaults.ToHashSet();
        // Fixed keys may be read without being in the list.
        var missing = read.Where(r => !controls.Contains(r.Key) && !ControlsList.FixedKeys.Contains(r.Key)).Select(r => $"{r.Key} ({r.Where})").Distinct().ToList();
        Assert.True(missing.Count == 0, "read but not in the controls list: " + string.Join(", ", missing));
        // The reverse check covers only the listed controls; a fixed key that nothing reads is not
        // reported.
        var unread = controls.Where(c => read.All(r => r.Key != c)).ToList();
        Assert.True(unread.Count == 0, "listed but never read: " + string.Join(", ", unread));
        // The horn, the headlights and both indicators are there to be changed.
        Assert.Subset(controls, new HashSet<Key> { Key.H, Key.L, Key.Q, Key.E });
        // The set drops repeats, so equal counts mean that no two controls share a default key.
        Assert.Equal(ControlsList.All.Count, controls.Count);
    }

    [Fact]
    public void Hints_name_the_key_the_player_gave_a_control_and_follow_a_later_change()
    {
        using var g = new GameWorld().WithScene("Hints", """
            { "name": "Hints", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Line", "components": [ { "type": "Text", "fields": { "Value": "{key:O} doors   {key:C} camera" } } ] },
              { "name": "Doors", "components": [ { "type": "Button", "fields": { "Label": "Doors ({key:O})" } } ] },
              { "name": "Plain", "components": [ { "type": "Text", "fields": { "Value": "No keys here {brace}" } } ] } ] } ] }
            """);
        var options = ControlsList.NewOptions();
        // The options and the hints are in place before the scene loads, so its placeholders are
        // already filled in when the first frame has run.
        g.World.Services.Set(options);
        KeyHints.Install(g.World);
        g.Load("Hints");
        g.Frames(1);
        var line = g.Obj("Canvas/Line").GetComponent<Text>()!;
        var doors = g.Obj("Canvas/Doors").GetComponent<Button>()!;
        Assert.Equal("O doors   C camera", line.Value);
        Assert.Equal("Doors (O)", doors.Label);
        // Braces that are not a key placeholder stay as written.
        Assert.Equal("No keys here {brace}", g.Obj("Canvas/Plain").GetComponent<Text>()!.Value);

        options.Keys.Rebind(Key.O, Key.P);
        // The rebind is followed by the change notice and one frame before the texts are read
        // again.
        options.Changed();
        g.Frames(1);
        Assert.Equal("P doors   C camera", line.Value);
        Assert.Equal("Doors (P)", doors.Label);

        // A text its component rewrote is left to it.
        line.Value = "Route complete";
        // The control is still named by its default key O, although it is on P by now.
        options.Keys.Rebind(Key.O, Key.J);
        options.Changed();
        g.Frames(1);
        Assert.Equal("Route complete", line.Value);
        Assert.Equal("Doors (J)", doors.Label);
    }

    [Fact]
    public void While_an_input_field_has_the_focus_its_keys_reach_no_control_and_Esc_only_leaves_the_field()
    {
        using var g = new GameWorld().WithScene("Field", """
            { "name": "Field", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Name", "components": [ { "type": "InputField", "fields": { "Anchor": "Center", "Size": [300, 40] } } ] } ] } ] }
            """);
        g.Load("Field");
        g.Frames(1);
        var input = g.World.Input;
        g.Click("Canvas/Name");
        g.Frames(1);

        // The key state and the typed text are set separately: the field takes the text, while the
        // held key must read as up.
        input.SetKey(Key.O, true);
        input.TypedText = "o";
        g.World.Step(1 / 60f);
        Assert.False(input.GetKey(Key.O));
        Assert.Equal("o", g.Obj("Canvas/Name").GetComponent<InputField>()!.Value);

        input.SetKey(Key.Escape, true);
        g.World.Step(1 / 60f);
        Assert.False(input.TextEntry);
        // The Esc was the field's: nothing else saw it this frame.
        Assert.False(input.GetKeyDown(Key.Escape));
        input.SetKey(Key.Escape, false);
        g.Frames(1);
        // O was never released, so it reads as held again once the field has lost the focus; the
        // key was only hidden, not cleared.
        Assert.True(input.GetKey(Key.O));
    }
}

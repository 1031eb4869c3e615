/*
 * Checks the text catalogue from three sides: coverage and fit of the texts on screen, the choice
 * and switch of language, and the format of dates. For the first, ShownTexts loads the scenes into
 * a world at the smallest window and records each text with its room and font size,
 * Catalogue.Lookup finds the entries, and FontMetrics measures the translations against that room.
 * Problems are gathered in a list, so one run reports many of them, each with what to change.
 * Names tells which texts need an English entry only. The tests read the content folder, the font
 * and Texts.resx from the source tree under Repo.Root.
 */
using System.Security;
using System.Text;
using System.Xml.Linq;
using Desktop.Hosting;
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Game;
using Game.Languages;
using Game.Settings;
using Raylib_cs;
using Testing;
using Tooling;

namespace Desktop.Tests.Languages;

/// <summary>
/// Every text a player reads, as the shipped scenes and the game's own panels show it, has an entry in each of the
/// four languages, and each translation fits where it is drawn at the smallest window (1024x576), measured with the
/// game's font as the window measures it.
/// </summary>
public class CatalogueTests
{
    private const int SmallestWidth = 1024, SmallestHeight = 576;
    /// <summary>
    /// English is left out because its entry is looked up separately and its width and line count
    /// are the measure for the others.
    /// </summary>
    private static readonly string[] Translated = ["ro", "de", "tr"];

    /// <summary>A text as it is drawn: where, the room it has and the font it is drawn in.</summary>
    private sealed record Shown(string Where, string Text, float Width, float Height, float Size, bool Bold, bool Decorated = false);

    /// <summary>
    /// Coverage is asserted before the fit is measured, so a missing entry fails the test before
    /// the fonts are loaded.
    /// </summary>
    [Fact]
    public void Every_text_of_every_screen_has_an_entry_in_all_four_languages_and_fits_at_the_smallest_window()
    {
        var shown = ShownTexts();
        // A walk that found nothing would let the checks below pass without testing anything,
        // hence the lower limit.
        Assert.True(shown.Count > 200, $"only {shown.Count} texts found: the walk over the screens is broken");
        var english = Catalogue.Entries("en");
        var names = Names();
        var problems = new List<string>();
        // A missing entry is reported once per text, at the first place it was found. The fit
        // check below goes through all places, since the room differs from one to the next.
        foreach (var t in shown.DistinctBy(t => t.Text))
        {
            // A text without an English entry is reported for Texts.resx alone; the three
            // translations are looked up only once that entry exists. Names are exempt, also when
            // the screen shows them in other capitals than their key, which is why the English
            // keys are searched without regard to case.
            if (Catalogue.Lookup("en", t.Text) == null) problems.Add(Missing(t, "Texts.resx"));
            else if (!names.Contains(t.Text) && !names.Contains(english.Keys.FirstOrDefault(k => string.Equals(k, t.Text, StringComparison.OrdinalIgnoreCase)) ?? ""))
                foreach (var code in Translated)
                    if (Catalogue.Lookup(code, t.Text) == null)
                        problems.Add(Missing(t, $"Texts.{code}.resx"));
        }
        // With 45 problems the message lists 40 and ends with "... and 5 more".
        Assert.True(problems.Count == 0, string.Join("\n\n", problems.Take(40)) + (problems.Count > 40 ? $"\n\n... and {problems.Count - 40} more" : ""));

        using var fonts = new FontMetrics();
        foreach (var t in shown)
            foreach (var code in Translated)
            {
                // After the assert above only names can lack a translation here; they are drawn as
                // they are and have nothing to compare.
                if (Catalogue.Lookup(code, t.Text) is not { } tr) continue;
                var (width, lines) = fonts.Measure(Fill(tr), t.Size, t.Bold, t.Decorated);
                // The English text is measured in the same way, key hints filled in, so that both
                // widths can be compared.
                var (englishWidth, englishLines) = fonts.Measure(Fill(t.Text), t.Size, t.Bold, t.Decorated);
                // A translation may take the room the English one takes, where that is more than the element's.
                float room = MathF.Max(t.Width, englishWidth) + 1;
                float lineHeight = t.Size * 1.15f;
                bool tooWide = width > room;
                // Height counts only when the translation has more lines than the English. At size
                // 20 a line takes 23 px, so three lines need 69 px and fail in an element 60 px
                // high if the English has two.
                bool tooTall = lines > englishLines && lines * lineHeight > t.Height + 1;
                // The place is cut down to the object's path, without the scene; a place with no
                // ", object " in it is kept whole.
                if (tooWide || tooTall)
                    problems.Add($"Texts.{code}.resx: \"{tr}\" does not fit {t.Where.Split(", object ")[^1]} at {SmallestWidth}x{SmallestHeight}: "
                        + (tooWide ? $"{width:0} px wide in {room:0} px" : $"{lines} lines in {t.Height:0} px")
                        + $" (English: \"{t.Text}\"). Shorten the translation or break it with \\n.");
            }
        // An element that appears in several scenes with the same room gives the same message each
        // time, as the scene is not part of it; one is enough.
        problems = problems.Distinct().ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(60)) + (problems.Count > 60 ? $"\n... and {problems.Count - 60} more" : ""));
    }

    [Fact]
    public void A_language_switches_at_once_and_the_first_start_takes_the_systems_language()
    {
        // The part before "_" or "-" decides; a language without a catalogue, and no locale at
        // all, give English.
        Assert.Equal("de", Catalogue.FromLocale("de_DE.UTF-8"));
        Assert.Equal("tr", Catalogue.FromLocale("tr-TR"));
        Assert.Equal("ro", Catalogue.FromLocale("ro"));
        Assert.Equal("en", Catalogue.FromLocale("fr_FR.UTF-8"));
        Assert.Equal("en", Catalogue.FromLocale(null));
        // An empty LANGUAGE and the plain "C" of LC_ALL are passed over, so LANG is what counts.
        Assert.Equal("de_AT.UTF-8", SystemLocale.FromEnvironment(n => n switch { "LANGUAGE" => "", "LC_ALL" => "C", "LANG" => "de_AT.UTF-8", _ => null }));
        // LANGUAGE wins over the other variables, and the first entry of its colon-separated list
        // is taken.
        Assert.Equal("tr", SystemLocale.FromEnvironment(n => n == "LANGUAGE" ? "tr:en" : "en_US.UTF-8"));

        // Both worlds below use this folder, so the second one starts from the settings.json the
        // first one wrote.
        using var data = new TempFolder();
        var world = GameBootstrap.CreateWorld(
            new GameOptions { ContentRoot = System.IO.Path.Combine(Repo.Root, "content"), DataDir = data.Path, SystemLocale = "tr_TR.UTF-8" }, new FakePlatform());
        var catalogue = world.Services.Get<Catalogue>();
        Assert.Equal("tr", catalogue.Code);
        GameBootstrap.StartFirstScene(world);
        world.Step(1 / 60f);

        var options = OptionsMenu.Of(world)!;
        options.Open();
        // The argument is a position in the selector's list, not a code; 2 is German, as the next
        // line proves.
        options.language(2);
        Assert.Equal("de", catalogue.Code);
        Assert.Equal("Einstellungen", catalogue.Translate("Settings"));
        // The file is read while the world still runs, so the choice has to be saved when it is
        // made and not at shutdown.
        Assert.Contains("\"language\": \"de\"", File.ReadAllText(System.IO.Path.Combine(data.Path, "settings.json")));
        // A text with a key hint is translated in the scene itself, its key filled in.
        world.Step(1 / 60f);
        var howTo = world.Find("MenuCanvas/Welcome/HowToPlay")!.GetComponent<Text>()!.Value;
        Assert.StartsWith("Öffne die Linientafel", howTo);
        Assert.DoesNotContain("{key:", howTo);
        Assert.Contains("Space ist die Handbremse", howTo);
        GameBootstrap.Shutdown(world);

        // The choice outlives the system's language.
        var again = GameBootstrap.CreateWorld(
            new GameOptions { ContentRoot = System.IO.Path.Combine(Repo.Root, "content"), DataDir = data.Path, SystemLocale = "ro_RO.UTF-8" }, new FakePlatform());
        // The saved "de" has to win over the Romanian locale given to this second world.
        Assert.Equal("de", again.Services.Get<Catalogue>().Code);
        GameBootstrap.Shutdown(again);
    }

    [Fact]
    public void Dates_follow_the_language_and_numbers_stay_plain()
    {
        var c = new Catalogue();
        // An afternoon hour is needed to tell the 12-hour clock from the 24-hour one: 3:05 PM
        // against 15:05.
        var day = new DateTime(2026, 12, 25, 15, 5, 0);
        var expected = new Dictionary<string, (string Date, string Time)>
        {
            ["en"] = ("25 December 2026", "3:05 PM"),
            ["ro"] = ("25 decembrie 2026", "15:05"),
            ["de"] = ("25. Dezember 2026", "15:05"),
            ["tr"] = ("25 Aralık 2026", "15:05"),
        };
        foreach (var (code, (date, time)) in expected)
        {
            c.Use(code);
            Assert.Equal(date, c.FormatDate(day));
            Assert.Equal(time, c.FormatTime(day));
            // Digits come back without a thousands separator, whichever language is in use.
            Assert.Equal("114999", c.Translate("114999"));
        }
    }

    private static string Missing(Shown t, string file)
    {
        // The text becomes an XML attribute in the suggested line. A plain line break there would
        // be read back as a space, so it is written as a character reference.
        var name = SecurityElement.Escape(t.Text).Replace("\n", "&#10;");
        return $"\"{t.Text}\" ({t.Where}) has no entry in {file}.\n"
            + "Every text a player reads needs an entry in each of the four files of src/Game/Languages. Add\n"
            + $"  <data name=\"{name}\" xml:space=\"preserve\"><value>TRANSLATION</value></data>\n"
            + "to Texts.resx (the English text itself as the value), Texts.ro.resx (Romanian), Texts.de.resx (German) and "
            + "Texts.tr.resx (Turkish), keeping any {key:X} and {0} as they are; a machine translation is fine to start with. "
            + "A name of the game world (route, stop, map, bus, radio title) is not translated: add it to Texts.resx only, "
            + "with <comment>name</comment>.";
    }

    /// <summary>
    /// The keys whose comment in Texts.resx starts with "name". An entry without a comment gives
    /// null, which is not equal to true, and is left out.
    /// </summary>
    private static HashSet<string> Names()
    {
        var doc = XDocument.Load(System.IO.Path.Combine(Repo.Root, "src", "Game", "Languages", "Texts.resx"));
        return doc.Root!.Elements("data")
            .Where(d => ((string?)d.Element("comment"))?.StartsWith("name", StringComparison.Ordinal) == true)
            .Select(d => (string)d.Attribute("name")!).ToHashSet(StringComparer.Ordinal);
    }

    // Key hints show as the default keys' names, the width a player with the default keys sees.
    private static string Fill(string text) =>
        System.Text.RegularExpressions.Regex.Replace(text, @"\{key:([A-Za-z0-9]+)\}", m => Enum.TryParse<Key>(m.Groups[1].Value, out var k) ? ControlsList.KeyName(k) : m.Value);

    /// <summary>Whether a text is words a player reads (not a number, an amount, a symbol or a single letter).</summary>
    private static bool IsWords(string text) => text.Count(char.IsLetter) >= 2;

    /// <summary>Every scene of the game's table, each with the game's own panels (pause, options), as built, laid out at the smallest window.</summary>
    private static List<Shown> ShownTexts()
    {
        var found = new List<Shown>();
        // A data folder of its own keeps the player's saved settings out of the walk.
        using var data = new TempFolder();
        var world = GameBootstrap.CreateWorld(new GameOptions { ContentRoot = System.IO.Path.Combine(Repo.Root, "content"), DataDir = data.Path }, new FakePlatform());
        try
        {
            var screen = world.Services.Get<Screen>();
            // The size is set before the scale is read and before a scene is loaded, since the
            // scale and the rectangles below follow from it.
            screen.Width = SmallestWidth;
            screen.Height = SmallestHeight;
            float s = screen.Scale;
            // The result is not needed; the call is made so that the options panel is there to be
            // walked.
            OptionsMenu.Of(world);
            foreach (var (index, scene) in GameBootstrap.SceneTable)
            {
                // Right after the load: the texts as the scene holds them, before key hints are filled in.
                world.Scenes.LoadNow(index);
                // The version is the build's, not words.
                foreach (var o in world.AllObjects().Where(o => !ObjectPath(o).StartsWith(Game.MainMenu.VersionLabel.ObjectName, StringComparison.Ordinal)))
                    foreach (var e in o.GetComponents<UIElement>())
                    {
                        // The fit check splits this string at ", object ", so the wording here and
                        // there must stay the same.
                        var where = $"scene {scene}, object {ObjectPath(o)}";
                        // The rectangle is already in window pixels, while font sizes and paddings
                        // are in the layout's units and are multiplied by s.
                        var r = e.ScreenRect();
                        // The widths leave out what the element draws beside its text. An element
                        // of another type adds nothing.
                        switch (e)
                        {
                            case Text t: Add(found, where, t.Value, r.Width, r.Height, t.FontSize * s, t.Bold); break;
                            // An icon takes 0.9 of the height from the width: a button of 200 by
                            // 40 px leaves 200 - 36 = 164 px for its label.
                            case Button b: Add(found, where, b.Label, b.Icon != null ? r.Width - r.Height * 0.9f : r.Width, r.Height, b.FontSize * s, true); break;
                            // The tick box is as high as the row but at most 28 units, with a gap
                            // of 10: at scale 1 a row of 300 by 40 leaves 262.
                            case Toggle t: Add(found, where, t.Label, r.Width - MathF.Min(r.Height, 28 * s) - 10 * s, r.Height, 22 * s, false); break;
                            case Selector sel:
                                Add(found, where, sel.Label, 300 * s, r.Height, 22 * s, false);
                                // All options are recorded, not just the chosen one, because the
                                // player can switch to any of them.
                                foreach (var option in sel.Options) Add(found, where, option, r.Width, r.Height, 22 * s, true, decorated: true);
                                break;
                            case InputField f: Add(found, where, f.Placeholder, r.Width - 20 * s, r.Height, f.FontSize * s, false); break;
                        }
                    }
            }
        }
        finally
        {
            // The world is shut down even when a scene fails to load, and before the data folder
            // is disposed.
            GameBootstrap.Shutdown(world);
        }
        // The desktop's own panels over the game.
        const float sheet = SmallestHeight / 720f;
        // The panels' sizes are given for a window 720 high; at 576 the factor is 0.8, so a button
        // of 260 becomes 208 px and its font 22 becomes 17.6.
        foreach (var b in Desktop.Hosting.CrashNotice.Buttons) Add(found, "the crash notice's buttons", b, 260 * sheet, 56 * sheet, 22 * sheet, true);
        Add(found, "the crash notice's title", Desktop.Hosting.CrashNotice.Title, 620 * sheet, 40 * sheet, 28 * sheet, true);
        Add(found, "the crash notice's line", Desktop.Hosting.CrashNotice.Saved.Replace("{0}", "crash-20261225T150500Z.txt"), 580 * sheet, 30 * sheet, 18 * sheet, false, key: Desktop.Hosting.CrashNotice.Saved);
        // These labels are written out here, so a change to the sheet's labels has to be repeated
        // in this list.
        foreach (var label in new[] { "Copy to clipboard", "E-mail", "Cancel" }) Add(found, "the share sheet", label, 480 * sheet, 58 * sheet, 22 * sheet, true);
        return found;
    }

    /// <summary>
    /// Where a key is given it is recorded in place of the text, because the catalogue knows the
    /// line by its form with {0}.
    /// </summary>
    private static void Add(List<Shown> found, string where, string text, float width, float height, float size, bool bold, bool decorated = false, string? key = null)
    {
        if (!IsWords(text)) return;
        found.Add(new Shown(where, key ?? text, width, height, size, bold, decorated));
    }

    /// <summary>
    /// Names are put in front while walking up the parents, which gives the root first, the same
    /// form that world.Find takes.
    /// </summary>
    private static string ObjectPath(GameObject o)
    {
        var parts = new List<string>();
        for (var p = o; p != null; p = p.Parent) parts.Insert(0, p.Name);
        return string.Join("/", parts);
    }

    /// <summary>Text widths with the game's fonts, as raylib measures them (glyph advances at the loaded size, scaled).</summary>
    private sealed unsafe class FontMetrics : IDisposable
    {
        /// <summary>
        /// Glyphs are loaded at this size and Measure scales them: 640 units at size 16 are 640 x
        /// 16 / 64 = 160 px.
        /// </summary>
        private const int BaseSize = 64;
        private readonly Dictionary<int, float> _regular, _bold;

        public FontMetrics()
        {
            var content = System.IO.Path.Combine(Repo.Root, "content");
            _regular = Advances(UiRenderer.FontPath(content, UiRenderer.RegularFontFile));
            _bold = Advances(UiRenderer.FontPath(content, UiRenderer.BoldFontFile));
        }

        private static Dictionary<int, float> Advances(string path)
        {
            Assert.True(File.Exists(path), $"the game's font {path} is missing (apt-get install fonts-dejavu-core)");
            var bytes = File.ReadAllBytes(path);
            // The ranges are 32 to 126, 160 to 383 and the four Romanian letters with a comma
            // below, then single signs such as dashes, quotes and the euro. A character outside
            // this set is measured as a question mark, so a new language may need more ranges.
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat(Enumerable.Range(0x218, 4))
                .Concat(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192 }).ToArray();
            var advances = new Dictionary<int, float>();
            // Raylib takes raw pointers, so both arrays are pinned while it reads them.
            fixed (byte* file = bytes)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
                // A glyph without an advance counts with its image width plus its offset, so that
                // it does not measure as nothing.
                for (int i = 0; i < codepoints.Length; i++)
                    advances[glyphs[i].Value] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width + glyphs[i].OffsetX;
                // The glyph data is raylib's own memory, which the garbage collector does not
                // free; the advances have been copied out by now.
                Raylib.UnloadFontData(glyphs, codepoints.Length);
            }
            return advances;
        }

        /// <summary>The widest line's width in pixels and the number of lines.</summary>
        public (float Width, int Lines) Measure(string text, float size, bool bold, bool decorated)
        {
            // A selector draws its option between arrows, which take width too.
            if (decorated) text = $"<  {text}  >";
            var advances = bold ? _bold : _regular;
            var lines = text.Split('\n');
            float widest = 0;
            foreach (var line in lines)
            {
                float w = 0;
                // Runes are counted and not chars, so a character stored as a surrogate pair is
                // measured once.
                foreach (var rune in line.EnumerateRunes())
                    w += advances.TryGetValue(rune.Value, out var a) ? a : advances['?'];
                widest = MathF.Max(widest, w * size / BaseSize);
            }
            return (widest, lines.Length);
        }

        /// <summary>
        /// Nothing is held after the constructor, as Advances frees its glyphs itself.
        /// </summary>
        public void Dispose() { }
    }
}

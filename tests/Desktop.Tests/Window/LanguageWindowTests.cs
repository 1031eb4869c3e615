/*
 * Plays the shipped game with a script that changes the language in the options, then compares the
 * title's pixels before and after and reads the saved setting.
 */
using Desktop.Tests.Support;

namespace Desktop.Tests.Window;

public class LanguageWindowTests
{
    [SkippableWindowFact]
    public void Choosing_another_language_in_the_options_redraws_their_texts_in_it_on_the_next_frame()
    {
        using var content = TestContent.Shipped();
        // The click comes at frame 61 and the second picture at 62, so a redraw that took longer
        // would be caught.
        var run = WindowRun.Play(content, """
            at 20 click MenuCanvas/Welcome/CloseButton
            at 30 click MenuCanvas/SettingsButton
            at 40 click MenuCanvas/Settings/OptionsButton
            at 60 screenshot {shots}/en.png
            at 61 click OptionsMenu/Panel/Language
            at 62 screenshot {shots}/ro.png
            at 70 quit
            """);
        Assert.True(run.ExitCode == 0, run.Errors);
        var en = run.Shots["en.png"];
        var ro = run.Shots["ro.png"];
        // The panel's title ("Options", then "Opțiuni") is drawn at the top centre of the 1280x720 window.
        int changed = 0, area = 0;
        // The rectangle is 280 by 42, or 11760 pixels; area / 50 is 235, so at least 236 must
        // differ.
        for (int y = 40; y < 82; y++)
            for (int x = 500; x < 780; x++, area++)
                if (en.Pixel(x, y) != ro.Pixel(x, y)) changed++;
        Assert.True(changed > area / 50, $"the title did not change with the language: {changed} of {area} pixels differ");
        Assert.Contains("\"language\": \"ro\"", File.ReadAllText(Path.Combine(content.Data, "settings.json")));
    }
}

/*
 * Builds the message in Text from a translated pattern, then Share hands it to the world's share
 * sheet or, lacking one, logs it.
 */
using System.Globalization;
using Engine;
using Game.Languages;
using Game.Services;

namespace Game.Scoring;

/// <summary>The score's own share action: a line naming the score and the route, offered through the share sheet.</summary>
public static class ScoreSharing
{
    public const string Title = "Share your score";
    public const string Subject = "My score in City Bus";

    public const string Line = "I scored {0} on {1} of City Bus";

    /// <summary>
    /// Translates before formatting, so the lookup receives the constant pattern with {0} and {1}
    /// still in it; null words leaves the English. A translation with an index above {1} would make
    /// Format throw.
    /// </summary>
    public static string Text(int score, string routeLabel, Func<string, string>? words = null) =>
        string.Format(CultureInfo.InvariantCulture, (words ?? (w => w))(Line), score, routeLabel);

    public static void Share(World world, int score, string routeLabel)
    {
        var catalogue = Catalogue.Of(world);
        string text = Text(score, routeLabel, catalogue.Translate);
        if (world.Services.TryGet<IShareSheet>() is { } sheet) sheet.Open(catalogue.Translate(Title), catalogue.Translate(Subject), text);
        else world.Log.Write("share: no share sheet here; " + text);
    }
}

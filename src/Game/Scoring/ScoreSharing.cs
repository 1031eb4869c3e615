using System.Globalization;
using Engine;
using Game.Services;

namespace Game.Scoring;

/// <summary>The score's own share action: a line naming the score and the route, offered through the share sheet.</summary>
public static class ScoreSharing
{
    public const string Title = "Share your score";
    public const string Subject = "My score in City Bus";

    public static string Text(int score, string routeLabel) =>
        "I scored " + score.ToString(CultureInfo.InvariantCulture) + " on " + routeLabel + " of City Bus";

    public static void Share(World world, int score, string routeLabel)
    {
        string text = Text(score, routeLabel);
        if (world.Services.TryGet<IShareSheet>() is { } sheet) sheet.Open(Title, Subject, text);
        else world.Log.Write("share: no share sheet here; " + text);
    }
}

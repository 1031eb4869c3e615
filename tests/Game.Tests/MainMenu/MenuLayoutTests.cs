using Engine;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.MainMenu;

/// <summary>No button of a menu panel lies over another that can be shown with it.</summary>
public sealed class MenuLayoutTests
{
    // Buttons of one panel that take each other's place: never shown together (buy a bus or paint, then select it; unlock
    // a map, then drive it).
    private static readonly HashSet<(string, string)> Alternatives = [("BuyButton", "SelectButton"), ("Buy", "Select"), ("UnlockButton", "DriveButton")];

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("PaintShop")]
    [InlineData("Lobby")]
    public void No_button_of_a_panel_covers_another_of_the_same_panel_also_those_that_show_later(string scene)
    {
        using var g = new GameWorld(seed: 3).WithShippedScenes();
        g.Load(scene);
        g.Frames(3);
        var overlaps = new List<string>();
        var buttons = g.World.SceneComponents<Button>().Where(b => !b.GameObject.IsDestroyed).ToList();
        foreach (var group in buttons.GroupBy(b => b.GameObject.Parent))
        {
            var list = group.ToList();
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var (a, b) = (list[i], list[j]);
                    if (Alternatives.Contains((a.GameObject.Name, b.GameObject.Name)) || Alternatives.Contains((b.GameObject.Name, a.GameObject.Name))) continue;
                    if (Overlap(a.ScreenRect(), b.ScreenRect())) overlaps.Add($"{a.GameObject.Path} / {b.GameObject.Name}");
                }
        }
        Assert.True(overlaps.Count == 0, "buttons over each other: " + string.Join("; ", overlaps));
    }

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

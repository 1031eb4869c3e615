using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Support;

namespace Game.Tests.MainMenu;

/// <summary>
/// An open panel lies over everything else on its screen: each point inside it belongs to the panel, so no button of
/// the screen below shows through it or takes a click meant for it.
/// </summary>
public sealed class OpenPanelTests
{
    [Theory]
    [InlineData("MainMenu", "MenuCanvas/RoutesButton", "MenuCanvas/RouteBoard")]
    [InlineData("MainMenu", "MenuCanvas/MapsButton", "MenuCanvas/MapsPanel")]
    [InlineData("MainMenu", "ShopCanvas/Page1/SelectButton", "ShopCanvas/Maps")]
    [InlineData("City", "canvas/GraphicsButton", "canvas/GraphicsPanel")]
    [InlineData("City", "canvas/SpeedPanel/RadioButton", "canvas/RadioPanel")]
    public void Every_point_of_an_open_panel_belongs_to_it(string scene, string opener, string panel)
    {
        using var g = scene == "MainMenu" ? MenuWorld.Start() : new GameWorld(seed: 3).WithShippedScenes();
        if (scene != "MainMenu") g.Load(scene);
        // Past the map's loading cover.
        g.Frames(scene == "MainMenu" ? 3 : 240);
        if (opener.StartsWith("ShopCanvas/"))
        {
            g.Click("MenuCanvas/StartButton");
            g.Frames(300);
        }
        g.Click(opener);
        g.Frames(2);
        Assert.True(g.IsShown(panel), $"{panel} did not open");

        var root = g.Obj(panel);
        var r = root.GetComponent<UIElement>()!.ScreenRect();
        var strays = new List<string>();
        for (int i = 1; i < 12; i++)
            for (int j = 1; j < 12; j++)
            {
                var p = new Vector2(r.X + r.Width * i / 12f, r.Y + r.Height * j / 12f);
                if (g.World.UI.HitTest(p) is { } hit && !Within(hit.GameObject, root)) strays.Add(PathOf(hit.GameObject));
            }
        Assert.True(strays.Count == 0, "shows through the panel: " + string.Join(", ", strays.Distinct()));
    }

    private static bool Within(GameObject o, GameObject root)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == root) return true;
        return false;
    }

    private static string PathOf(GameObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;
}

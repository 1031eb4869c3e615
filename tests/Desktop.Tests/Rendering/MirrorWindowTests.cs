using Desktop.Tests.Support;

namespace Desktop.Tests.Rendering;

/// <summary>The cockpit's mirrors in the real window: they show what stands behind the bus.</summary>
public sealed class MirrorWindowTests
{
    // A bus on a green field in the cockpit view; a big red box stands 25 m behind it, or not.
    private static string Yard(bool redBox) => """
        { "name": "MainMenu", "objects": [
          { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "type": "Light" } ] },
          { "name": "Ground", "position": [0, -0.5, 0], "scale": [400, 1, 400], "components": [
            { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [90, 140, 80, 255] } }, { "type": "BoxCollider" } ] },
          { "name": "Bus", "tag": "Player", "components": [ { "type": "VehicleController", "fields": { "IsPlayer": true } } ] },
          { "name": "Rig", "components": [ { "type": "Camera" }, { "type": "VehicleCameraRig", "fields": { "View": 1 } } ] }
        """ + (redBox ? """
          , { "name": "RedBox", "position": [0, 4, -25], "scale": [30, 8, 2], "components": [
            { "type": "MeshRenderer", "fields": { "Mesh": "cube", "Color": [230, 20, 20, 255] } } ] }
        """ : "") + "] }";

    // The mirrors' places on the 1280x720 screen (shares of the screen, as the cockpit lays them out), a little inside.
    private static readonly (string Name, int X0, int Y0, int X1, int Y1)[] Mirrors =
    [
        ("left", 25, 410, 160, 480), ("right", 1108, 410, 1255, 480), ("interior", 485, 25, 795, 90),
    ];

    private static int Red(Png shot, (string Name, int X0, int Y0, int X1, int Y1) m)
    {
        int n = 0;
        for (int y = m.Y0; y < m.Y1; y++)
            for (int x = m.X0; x < m.X1; x++)
            {
                var (r, g, b) = shot.Pixel(x, y);
                if (r > 60 && r > 3 * g && r > 3 * b) n++; // red, lit or in its own shade
            }
        return n;
    }

    [Fact]
    public void The_mirrors_show_a_red_box_that_stands_behind_the_bus_and_no_red_without_it()
    {
        if (WindowRun.XvfbRun == null) throw new InvalidOperationException("xvfb-run is not installed");
        const string Script = "at 40 screenshot {shots}/mirror.png\nat 41 quit\n";
        using var with = new TestContent(Yard(redBox: true));
        using var without = new TestContent(Yard(redBox: false));
        var a = WindowRun.Play(with, Script);
        var b = WindowRun.Play(without, Script);
        Assert.True(a.Shots.ContainsKey("mirror.png"), a.Errors);
        Assert.True(b.Shots.ContainsKey("mirror.png"), b.Errors);
        foreach (var m in Mirrors)
        {
            int area = (m.X1 - m.X0) * (m.Y1 - m.Y0);
            Assert.True(Red(a.Shots["mirror.png"], m) > area / 20, $"the {m.Name} mirror shows {Red(a.Shots["mirror.png"], m)} red pixels of {area}");
            Assert.Equal(0, Red(b.Shots["mirror.png"], m));
        }
    }
}

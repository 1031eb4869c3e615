/*
 * Builds a menu button that opens a hidden panel of server buttons; every button here is bound by
 * method name to the MULTIPLAYER0 component on the Multiplayer object.
 */
using Engine.UI;

namespace SceneBuilder;

/// <summary>The main menu's Multiplayer button and its panel of five server choices.</summary>
public static partial class Scenes
{
    /// <summary>
    /// Operation is the bound method's name and, capitalised, the button's name: "turkysh" gives
    /// TurkyshButton.
    /// </summary>
    static readonly (string Operation, string Label)[] ServerChoices =
    {
        ("germany", "Germany"), ("romania", "Romania"), ("turkysh", "Turkey"), ("europe", "Europe"), ("gamesv", "Game server"),
    };

    static void MultiplayerMenu(SceneDoc s, Obj menuCanvas)
    {
        // The panel is referenced by path before it is built below, so renaming it or the canvas
        // means changing this string too.
        s.Add(new Obj("Multiplayer").With("MULTIPLAYER0", new { mp = R.Of("MenuCanvas/MultiplayerPanel") }));
        Bind Mp(string op) => new("Multiplayer", "MULTIPLAYER0", op);
        menuCanvas.Child(Btn("MultiplayerButton", "MULTIPLAYER", Anchor.BottomRight, -210, -196, 340, 56, Blue, 26, Mp("openmp")));

        var p = Box("MultiplayerPanel", Anchor.Center, 0, 0, 720, 500, PanelColor).Hidden();
        p.Kid(Label("Title", "Multiplayer", Anchor.Top, 0, 40, 600, 44, 32, Gold, bold: true))
         .Kid(CloseButton("CloseButton", Mp("closemp")))
         .Kid(Label("Hint", "Choose a server. Players meet in rooms on the same server.", Anchor.Top, 0, 86, 640, 28, 19, Muted));
        for (int i = 0; i < ServerChoices.Length; i++)
        {
            var (op, label) = ServerChoices[i];
            // Rows step 66 for a height of 54, leaving gaps of 12: offsets run from -110 to 154,
            // and index 4, the game server, is violet.
            p.Child(Btn($"{char.ToUpperInvariant(op[0])}{op[1..]}Button", label, Anchor.Center, 0, -110 + 66 * i, 460, 54, i == 4 ? Violet : Blue, 24, Mp(op)));
        }
        menuCanvas.Child(p);
    }
}

using System.Numerics;
using Engine.UI;

namespace SceneBuilder;

/// <summary>
/// A downloaded map's page of the map board as the <c>dlcMaps</c> panel: four preview pictures of the map (rendered by
/// the game itself, tools/previews/render.sh) in a carousel, a pictures tab and an about tab, and the page's
/// download-and-drive button as the play button.
/// </summary>
public static class DlcPanel
{
    public static readonly string[] PortoVerdeCaptions = ["The quay road along the harbour", "Up the church hill", "The old town from above", "The pier and its lighthouse"];

    public static readonly string[] PortoVerdeAbout =
    [
        "Porto Verde: a harbour town in autumn, with its own streets,",
        "a lighthouse on the pier and the church on the hill.",
        "Six routes of its own from the town's job list; each pays 2000 to 4999.",
        "Get out of the bus, walk about and refuel it at the town's fuel station.",
    ];

    public static readonly string[] PineRidgeCaptions = ["The station road in the snow", "Up the unploughed ridge", "The village from above", "The chapel on the hill"];

    public static readonly string[] PineRidgeAbout =
    [
        "Pine Ridge: a mountain village under snow, chalets and pines,",
        "a frozen lake below and the chapel on the hill.",
        "Six routes of its own; the plough has not been up the ridge, so brake early there.",
        "It comes in the same download as Porto Verde.",
    ];

    /// <summary>Adds the panel to <paramref name="page"/>; the pictures are the textures <paramref name="pictures"/>_1 to _4.</summary>
    public static void Add(Obj page, string playButton, string pictures, string[] captions, string[] about)
    {
        // The pictures take the place of the page's drawn landscape.
        page.Children.RemoveAll(c => c.Name == "Picture");
        // Objects, not paths: the page is not in its canvas yet, and a reference takes its path when written.
        Bind D(string method) => new(page, "dlcMaps", method);
        var play = page.Children.Single(c => c.Name == playButton);

        var dlc = page.Child(new Obj("Dlc"));
        var images = new Obj[4];
        var nexts = new List<Obj>();
        var backs = new List<Obj>();
        for (int k = 0; k < 4; k++)
        {
            var image = dlc.Child(new Obj($"Image{k + 1}").With("Image", new
            {
                Anchor = Anchor.Center, Position = new Vector2(0, -62), Size = new Vector2(300, 203), Color = R.Rgb(255, 255, 255),
                Texture = $"{pictures}_{k + 1}", CornerRadius = 0.04f, RaycastTarget = false,
            }));
            if (k > 0) image.Hidden();
            image.Child(Ui.Text("Caption", $"{captions[k]}  ({k + 1}/4)", Anchor.Bottom, 0, 14, 520, 24, 17, R.Rgb(210, 220, 235)));
            if (k < 3) nexts.Add(image.Child(Ui.Button("Next", ">", Anchor.Right, 60, 0, 64, 64, R.Rgb(50, 60, 85), D($"next{k + 1}"))));
            if (k > 0) backs.Add(image.Child(Ui.Button("Back", "<", Anchor.Left, -60, 0, 64, 64, R.Rgb(50, 60, 85), D($"back{k}"))));
            images[k] = image;
        }

        var dolar = page.Child(new Obj("Dolar").Hidden());
        var lines = about;
        for (int k = 0; k < lines.Length; k++)
            dolar.Child(Ui.Text($"Line{k}", lines[k], Anchor.Center, 0, -120 + 36 * k, 860, 32, 21));

        page.Child(Ui.Button("PicturesTab", "Pictures", Anchor.TopLeft, 24 + 80, 36, 160, 44, R.Rgb(50, 90, 160), D("dlcClick")));
        page.Child(Ui.Button("AboutTab", "About", Anchor.TopRight, -(24 + 80), 36, 160, 44, R.Rgb(50, 90, 160), D("dolarClick")));
        page.With("dlcMaps", new { next = nexts.ToArray(), back = backs.ToArray(), images, dolar, dlc, play });
    }
}

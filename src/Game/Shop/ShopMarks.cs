using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game.Shop;

/// <summary>
/// Marks the bus shop's pages: the selected bus ("selectBus"; a fresh device drives bus 1) says so on its label and
/// its select button, an owned bus reads "Owned", and a bus bought while the shop is open reads "Owned - just
/// bought!" for a few seconds.
/// </summary>
public sealed class ShopMarks : GameComponent
{
    /// <summary>The status label of bus 1 … 7.</summary>
    public Text[] labels = [];
    /// <summary>The select button of bus 1 … 7.</summary>
    public Button[] selectButtons = [];
    public float JustBoughtSeconds = 4f;
    public string SelectLabel = "Select", SelectedLabel = "Selected";
    public Color OwnedColor = new(120, 230, 120);

    private string[] _notOwned = [];
    private Color[] _plain = [];
    private bool[] _owned = [];
    private double[] _boughtAt = [];

    protected override void Start()
    {
        _notOwned = labels.Select(l => l?.text ?? "").ToArray();
        _plain = labels.Select(l => l?.Color ?? Color.White).ToArray();
        _owned = Enumerable.Range(1, labels.Length).Select(Owned).ToArray();
        _boughtAt = new double[labels.Length];
        Array.Fill(_boughtAt, double.NegativeInfinity);
    }

    /// <summary>Buses 1 and 7 come with the game; 2 … 6 once their "busbought" key is 1.</summary>
    private bool Owned(int bus) => bus is 1 or 7 || bus is >= 2 and <= 6 && store.getInt("busbought" + bus) == 1;

    protected override void Update()
    {
        int selected = store.getInt("selectBus");
        if (selected == 0) selected = 1;
        double now = World.Time.TimeSinceStart;
        for (int i = 0; i < labels.Length; i++)
        {
            int bus = i + 1;
            bool owned = Owned(bus);
            if (owned && !_owned[i]) _boughtAt[i] = now;
            _owned[i] = owned;
            string text = selected == bus && owned ? "Selected - the bus you drive on the maps"
                : owned && now - _boughtAt[i] < JustBoughtSeconds ? "Owned - just bought!"
                : owned ? "Owned" : _notOwned[i];
            if (labels[i] is { } label)
            {
                if (label.text != text) label.text = text;
                label.Color = owned ? OwnedColor : _plain[i];
            }
            if (i < selectButtons.Length && selectButtons[i] is { } b) b.Label = selected == bus ? SelectedLabel : SelectLabel;
        }
    }
}

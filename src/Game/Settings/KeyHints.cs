using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Game.Languages;

namespace Game.Settings;

/// <summary>
/// On-screen hints name the player's keys: a text or button label of a scene may hold "{key:O}", the control by its
/// default key, and shows the key that works it now ("Doors (P)" once the doors are on P). The texts are filled in
/// when a scene comes and whenever the keys or the language change, in the player's language.
/// </summary>
public sealed partial class KeyHints : GameComponent, IRunsWhilePaused
{
    public const string ObjectName = "KeyHints";

    // The text each element had in its scene and what was shown for it, kept while the element lives.
    private sealed class Entry
    {
        public string Template = "", Shown = "";
    }

    private readonly ConditionalWeakTable<UIElement, Entry> _templates = new();
    private int _appliedVersion = -1, _appliedRebuilds = -1, _appliedLanguage = -1;

    [GeneratedRegex(@"\{key:([A-Za-z0-9]+)\}")]
    private static partial Regex Token();

    public static KeyHints Install(World world)
    {
        foreach (var o in world.PersistentRoots)
            if (o.Name == ObjectName && o.GetComponent<KeyHints>() is { } existing) return existing;
        var host = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(host);
        return (KeyHints)host.AddComponent(new KeyHints());
    }

    /// <summary>The text with every "{key:X}" replaced by the name of the key that works control X now.</summary>
    public static string Fill(World world, string template) =>
        template.Contains("{key:", StringComparison.Ordinal)
            ? Token().Replace(template, m => Enum.TryParse<Key>(m.Groups[1].Value, out var k) ? ControlsList.KeyOf(world, k) : m.Value)
            : template;

    protected override void Update()
    {
        int version = World.Services.TryGet<PlayerOptions>()?.Version ?? 0;
        int language = Catalogue.Of(World).Version;
        // A new scene, a spawned panel, a change of keys or of language; otherwise nothing to look at.
        if (version == _appliedVersion && World.FrameListRebuilds == _appliedRebuilds && language == _appliedLanguage) return;
        _appliedVersion = version;
        _appliedLanguage = language;
        _appliedRebuilds = World.FrameListRebuilds;
        foreach (var t in World.SceneComponents<Text>()) t.Value = Filled(t, t.Value);
        foreach (var b in World.SceneComponents<Button>()) b.Label = Filled(b, b.Label);
    }

    private string Filled(UIElement e, string shown)
    {
        // A text its component has written since is that component's (unless it wrote a new template).
        if (!_templates.TryGetValue(e, out var entry) || entry.Shown != shown)
        {
            if (!shown.Contains("{key:", StringComparison.Ordinal)) return shown;
            _templates.AddOrUpdate(e, entry = new Entry { Template = shown });
        }
        // The template is translated before its keys are filled in: the catalogue knows "Doors ({key:O})", not "Doors (P)".
        return entry.Shown = Fill(World, Catalogue.Of(World).Translate(entry.Template));
    }
}

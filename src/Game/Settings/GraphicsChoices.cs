namespace Game.Settings;

/// <summary>
/// What the main menu's two graphics selectors stand for, entry by entry. The quality selector offers the two lower
/// levels and one good one, so its top entry is level 3, not 2; the anti-aliasing selector's top entry is 3 samples.
/// </summary>
public static class GraphicsChoices
{
    public static readonly int[] QualityLevels = [0, 1, 3];
    public static readonly int[] AntiAliasingSamples = [0, 2, 3];

    /// <summary>The level of a quality entry; null for an index the selector does not have.</summary>
    public static int? QualityOf(int index) => At(QualityLevels, index);

    public static int? SamplesOf(int index) => At(AntiAliasingSamples, index);

    /// <summary>The entry that shows a level: its own, or the top one for a level only the settings file reaches.</summary>
    public static int IndexOfQuality(int level) => IndexOf(QualityLevels, level);

    public static int IndexOfSamples(int samples) => IndexOf(AntiAliasingSamples, samples);

    private static int? At(int[] table, int index) => index >= 0 && index < table.Length ? table[index] : null;

    private static int IndexOf(int[] table, int value)
    {
        int i = Array.IndexOf(table, value);
        return i >= 0 ? i : table.Length - 1;
    }
}

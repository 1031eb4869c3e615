/*
 * Compares the source text under src with the key table in StoreKeys, using regular expressions
 * instead of running the game. One pass checks keys written out in full, another checks keys built
 * from a prefix and a number, and a third goes the other way, from the table to the text. All
 * three read the same file sweep and gather their faults first, so one failure lists every
 * mismatch. The last test uses reflection instead, looking for component classes that share a
 * simple name.
 */
using System.Text.RegularExpressions;
using Engine;
using Game.Progress;
using Game.Tests.Support;
using Tooling;

namespace Game.Tests.Progress;

/// <summary>The key table against the code: every key the code names is declared, with the type it is used with.</summary>
public class StoreKeysTests
{
    /// <summary>
    /// The closing comma or bracket means the literal is the whole key: setInt("route", 1) matches,
    /// while getInt("zone" + n) is left to PrefixUse.
    /// </summary>
    private static readonly Regex LiteralUse = new(@"\.(getInt|setInt|getFloat|setFloat)\(""([^""]*)""\s*[,)]", RegexOptions.Compiled);
    /// <summary>
    /// Takes both ways of building a key: "zone" + n puts the prefix in group 2, and $"zone{n}"
    /// puts it in group 3.
    /// </summary>
    private static readonly Regex PrefixUse = new(@"\.(getInt|setInt|getFloat|setFloat)\((?:""([A-Za-z]+)""\s*\+|\$""([A-Za-z]+)\{)", RegexOptions.Compiled);

    private static IEnumerable<(string File, string Text)> Sources()
    {
        string src = Path.Combine(Repo.Root, "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // Generated sources under obj are not the game's own text and would be searched as if
            // they were.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            yield return (Path.GetRelativePath(src, file), File.ReadAllText(file));
        }
    }

    [Fact]
    public void Every_key_literal_in_the_code_is_declared_with_the_type_it_is_used_with()
    {
        var faults = new List<string>();
        foreach (var (file, text) in Sources())
        foreach (Match m in LiteralUse.Matches(text))
        {
            string op = m.Groups[1].Value, name = m.Groups[2].Value;
            var key = StoreKeys.Find(name);
            var used = op.EndsWith("Float", StringComparison.Ordinal) ? KeyType.Float : KeyType.Int;
            if (key == null) faults.Add($"{file}: \"{name}\" is not in StoreKeys");
            else if (key.Type != used) faults.Add($"{file}: \"{name}\" is declared {key.Type} but used with {op}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Keys_built_from_a_prefix_belong_to_a_declared_family()
    {
        var faults = new List<string>();
        foreach (var (file, text) in Sources())
        foreach (Match m in PrefixUse.Matches(text))
        {
            string prefix = m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
            if (!StoreKeys.Families.Contains(prefix)) faults.Add($"{file}: keys \"{prefix}N\" are not a family of StoreKeys");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // A family with no numbered key in the table would let any built key pass, so each must
        // have a declared member with a digit right after the prefix.
        foreach (var family in StoreKeys.Families)
            Assert.Contains(StoreKeys.All, k => k.Name.StartsWith(family, StringComparison.Ordinal) && char.IsDigit(k.Name[family.Length]));
    }

    [Fact]
    public void Every_declared_key_that_play_depends_on_is_used_somewhere()
    {
        string all = string.Concat(Sources().Select(s => s.Text));
        // A key counts as used when its quoted name appears, or when its family's prefix appears
        // after an opening quote, since a built key is never written whole. Inert keys are exempt.
        var unused = StoreKeys.All
            .Where(k => k.Kind != KeyKind.Inert)
            .Where(k => !all.Contains($"\"{k.Name}\"", StringComparison.Ordinal)
                        && !StoreKeys.Families.Any(f => k.Name.StartsWith(f, StringComparison.Ordinal) && all.Contains($"\"{f}", StringComparison.Ordinal)))
            .Select(k => k.Name)
            .ToList();
        Assert.True(unused.Count == 0, "declared but never used: " + string.Join(", ", unused));
    }

    [Fact]
    public void Component_names_are_unique_across_the_namespaces()
    {
        // Scenes name components by their simple class name, so two classes of one name would shadow each other.
        var duplicates = new[] { typeof(GameBootstrap).Assembly, typeof(Component).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t))
            .GroupBy(t => t.Name)
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(" / ", g.Select(t => t.FullName)))
            .ToList();
        Assert.True(duplicates.Count == 0, string.Join("\n", duplicates));
    }
}

namespace SceneBuilder;

/// <summary>
/// Which component types the game offers. Parts of a map whose components have not been written yet are
/// left out (with a note on the console), so the maps build and load at every stage of the work.
/// </summary>
public static class Have
{
    private static readonly HashSet<string> Types = new[] { typeof(Game.GameBootstrap).Assembly, typeof(Engine.World).Assembly }
        .SelectMany(a => a.GetTypes()).Where(t => typeof(Engine.Component).IsAssignableFrom(t)).Select(t => t.Name).ToHashSet();

    private static readonly HashSet<string> Reported = new();

    public static bool Component(string name)
    {
        if (Types.Contains(name)) return true;
        if (Reported.Add(name)) Console.WriteLine($"note: component '{name}' is not in the game yet; its parts are left out");
        return false;
    }

    /// <summary>Adds the component only when the game has it.</summary>
    public static Obj WithIf(this Obj o, string type, object? fields = null) => Component(type) ? o.With(type, fields) : o;

    /// <summary>The bindings whose component type the game has.</summary>
    public static Bind[] Binds(params Bind[] binds) => binds.Where(b => Component(b.Component)).ToArray();
}

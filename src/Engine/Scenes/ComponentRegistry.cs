/*
 * Maps simple class names to component types by reflection, for the scene loader to create.
 */
using System.Reflection;

namespace Engine.Scenes;

/// <summary>Component types that scene files may name, by class name.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    public void Register(Assembly assembly)
    {
        // A later type with the same simple name replaces the earlier one.
        foreach (var t in assembly.GetTypes())
            if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
                _types[t.Name] = t;
    }

    public Type? Find(string name) => _types.GetValueOrDefault(name);
}

using System.Numerics;
using Engine;

namespace Game;

/// <summary>Spawning a template at a spawn point: the copy becomes the point's child, standing at its position and orientation.</summary>
internal static class Spawning
{
    public static GameObject? At(World world, GameObject? template, GameObject? point)
    {
        if (template == null || point == null || point.IsDestroyed) return null;
        var copy = world.Instantiate(template, point);
        copy.LocalPosition = Vector3.Zero;
        copy.LocalRotation = Quaternion.Identity;
        return copy;
    }

    /// <summary>Element <paramref name="index"/> of a scene-set array, or null when the scene left it out.</summary>
    public static T? Item<T>(T[]? array, int index) where T : class =>
        array != null && index >= 0 && index < array.Length ? array[index] : null;

    public static void Show(GameObject? o, bool shown)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(shown);
    }
}

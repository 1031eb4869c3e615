using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Desktop.Audio;

/// <summary>
/// Where a sound of the world is heard from the camera: full loudness within <see cref="NearMetres"/>, then falling
/// with the distance (inverse distance, silent past <see cref="FarMetres"/>), and panned by the direction to it.
/// Sounds of the overlay (buttons, the pay-out) and music have no place: centred, at their own loudness.
/// </summary>
public static class SoundPlacement
{
    public const float NearMetres = 12f, FarMetres = 150f;

    /// <summary>Gain 0..1 and raylib's pan (0.5 centre, 1 left, 0 right).</summary>
    public static (float Gain, float Pan) Place(Vector3 listener, Vector3 listenerRight, Vector3 source)
    {
        var to = source - listener;
        float d = to.Length();
        if (d <= 1e-3f) return (1f, 0.5f);
        float gain = d <= NearMetres ? 1f : d >= FarMetres ? 0f : NearMetres / d * (1f - (d - NearMetres) / (FarMetres - NearMetres) * 0.25f);
        // How far to the right the sound is, -1..1, softened close by so that a sound at the camera is not hard-panned.
        float side = Vector3.Dot(to / d, Vector3.Normalize(listenerRight)) * Math.Clamp(d / 4f, 0f, 1f);
        return (Math.Clamp(gain, 0f, 1f), Math.Clamp(0.5f - 0.4f * side, 0.1f, 0.9f));
    }

    /// <summary>A source on the overlay or music is not placed in the world.</summary>
    public static bool IsPlaced(AudioSource s)
    {
        if (s.Music) return false;
        for (var o = s.GameObject; o != null; o = o.Parent)
            if (o.GetComponent<UIElement>() != null || o.GetComponent<Canvas>() != null) return false;
        return true;
    }
}

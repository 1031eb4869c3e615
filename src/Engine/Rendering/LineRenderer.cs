using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A polyline through world points (or, with <see cref="OnMinimap"/>, through points of the minimap plane, drawn by
/// the minimap instead of the 3D view). Points are world coordinates; the object's own transform is not applied.
/// </summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> Positions = new();
    public float Width = 0.2f;
    public Color Color = Color.White;

    /// <summary>True: drawn by every minimap view over its plane; false: drawn in the 3D world.</summary>
    public bool OnMinimap;

    /// <summary>Setting the count keeps the first points and adds new ones at the origin.</summary>
    public int PositionCount
    {
        get => Positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < Positions.Count) Positions.RemoveRange(value, Positions.Count - value);
            else
            {
                Positions.EnsureCapacity(value);
                while (Positions.Count < value) Positions.Add(Vector3.Zero);
            }
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)Positions.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {Positions.Count} points.");
        Positions[index] = position;
    }

    public Vector3 GetPosition(int index) => Positions[index];

    /// <summary>Copies as many points as the line holds (fewer if fewer are given).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        int n = Math.Min(points.Length, Positions.Count);
        for (int i = 0; i < n; i++) Positions[i] = points[i];
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnCloned() => Positions = new List<Vector3>(Positions);
}

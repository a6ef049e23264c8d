using System.Numerics;

namespace Platform;

/// <summary>An axis-aligned box: its centre and its half sizes along x, y and z.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>The squared distance from the point to the box; 0 inside it.</summary>
    public float SqrDistance(Vector3 point)
    {
        var nearest = Vector3.Clamp(point, Min, Max);
        return Vector3.DistanceSquared(point, nearest);
    }
}

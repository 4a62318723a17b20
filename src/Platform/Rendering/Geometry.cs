/*
 * Provides two small geometric values: a ray whose constructor normalises its direction, and an
 * axis-aligned box stored as centre and half-size, from which the corners are derived on each
 * read.
 */
using System.Numerics;

namespace Countersteer.Platform;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero or NaN direction cannot be normalised and falls back to +Z, so GetPoint still
        // measures true distance.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} → {Direction})";
}

/// <summary>An axis-aligned box.</summary>
public struct Bounds
{
    /// <summary>
    /// Extents is half the size: a box of size 4 reaches 2 either side of Center.
    /// </summary>
    public Vector3 Center, Extents;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }
    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;
    public readonly float Radius => Extents.Length();
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public readonly bool Contains(Vector3 p) => p.X >= Min.X && p.Y >= Min.Y && p.Z >= Min.Z && p.X <= Max.X && p.Y <= Max.Y && p.Z <= Max.Z;
    /// <summary>
    /// Both corners are read before the box is replaced. A default box is a point at the origin, so
    /// growing one keeps the origin inside; start from the first point instead.
    /// </summary>
    public void Encapsulate(Vector3 p) { var mn = Vector3.Min(Min, p); var mx = Vector3.Max(Max, p); this = FromMinMax(mn, mx); }
    public override readonly string ToString() => $"Bounds({Center}, size {Size})";
}

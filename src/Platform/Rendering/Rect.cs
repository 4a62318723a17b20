/*
 * Stores a rectangle as one corner plus a size and works out the far edges, corners and centre on
 * each read, so writing X moves the whole rectangle and leaves Width alone.
 */
using System.Numerics;

namespace Countersteer.Platform;

/// <summary>An axis-aligned rectangle, top-left origin, y down.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    /// <summary>
    /// Half-open: X = 10 with Width = 5 takes 10 but not 15, so rectangles sharing an edge don't
    /// both claim a point on it. Zero or negative sizes contain nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
    /// <summary>
    /// Corners aren't reordered: min.X = 8 with max.X = 3 gives Width = -5.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    /// <summary>
    /// Exact comparison without tolerance; RenderWorld.DrawOrder relies on it to recognise a
    /// full-screen viewport.
    /// </summary>
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})");
}

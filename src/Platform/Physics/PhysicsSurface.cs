namespace Countersteer.Platform.Physics;

/// <summary>The ground kinds a wheel can tell apart.</summary>
public enum SurfaceKind { Track, Grass, Sand, OffRoad, Other }

/// <summary>
/// What a collider is made of. Wheels look the surface up in their car's grip table
/// (see <c>Vehicle.SurfaceGrips</c>); <see cref="Friction"/> is the plain contact friction
/// bodies feel when they slide on or against the collider (barriers want it low).
/// Compared by reference: a scene can create several surfaces of the same kind.
/// </summary>
public sealed class PhysicsSurface
{
    public PhysicsSurface(string name, SurfaceKind kind, float friction = 0.5f)
    {
        Name = name;
        Kind = kind;
        Friction = friction;
    }

    public string Name { get; }
    public SurfaceKind Kind { get; }

    /// <summary>Contact friction coefficient for rigid contacts (not tyres), 0 or more.</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) && value >= 0 ? value : _friction;
    }
    private float _friction;

    public static readonly PhysicsSurface Track = new("track", SurfaceKind.Track);
    public static readonly PhysicsSurface Grass = new("grass", SurfaceKind.Grass);
    public static readonly PhysicsSurface Sand = new("sand", SurfaceKind.Sand);
    public static readonly PhysicsSurface OffRoad = new("offRoad", SurfaceKind.OffRoad);
    /// <summary>Walls and barriers: slippery so a car scrapes along instead of sticking.</summary>
    public static readonly PhysicsSurface Barrier = new("barrier", SurfaceKind.Other, 0.1f);

    public override string ToString() => Name;
}

using System.Runtime.CompilerServices;
using Countersteer.Platform.Physics;

namespace Countersteer.Platform.Vehicle;

/// <summary>
/// How a car's tyres behave on one surface: <see cref="Grip"/> scales sliding friction,
/// <see cref="StaticFriction"/> scales peak (not yet sliding) friction, <see cref="RollingFriction"/>
/// is the rolling-resistance coefficient (force = coefficient × load).
/// </summary>
public readonly record struct SurfaceGrip(float Grip, float RollingFriction, float StaticFriction)
{
    public static SurfaceGrip DefaultFor(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Grass => new(0.6f, 0.05f, 0.6f),
        SurfaceKind.Sand => new(0.6f, 0.15f, 0.8f),
        SurfaceKind.OffRoad => new(0.6f, 0.05f, 0.9f),
        _ => new(1f, 0.018f, 1f),
    };

    internal SurfaceGrip Sanitized() => new(
        float.IsFinite(Grip) ? Math.Clamp(Grip, 0f, 5f) : 1f,
        float.IsFinite(RollingFriction) ? Math.Clamp(RollingFriction, 0f, 2f) : 0.018f,
        float.IsFinite(StaticFriction) ? Math.Clamp(StaticFriction, 0f, 5f) : 1f);
}

/// <summary>A car's table of surface behaviour. Surfaces not in the table use their kind's defaults.</summary>
public sealed class SurfaceGripTable
{
    private readonly Dictionary<PhysicsSurface, SurfaceGrip> _bySurface = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SurfaceKind, SurfaceGrip> _byKind = new();

    /// <summary>Values for one particular surface object.</summary>
    public void Set(PhysicsSurface surface, SurfaceGrip grip) => _bySurface[surface] = grip.Sanitized();
    /// <summary>Values for every surface of a kind that has no entry of its own.</summary>
    public void Set(SurfaceKind kind, SurfaceGrip grip) => _byKind[kind] = grip.Sanitized();
    public void Clear() { _bySurface.Clear(); _byKind.Clear(); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SurfaceGrip Get(PhysicsSurface? surface)
    {
        if (surface == null) return SurfaceGrip.DefaultFor(SurfaceKind.Track);
        if (_bySurface.TryGetValue(surface, out var g)) return g;
        if (_byKind.TryGetValue(surface.Kind, out g)) return g;
        return SurfaceGrip.DefaultFor(surface.Kind);
    }
}

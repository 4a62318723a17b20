using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// The car's grip, rolling friction and static friction on each of the four ground surfaces, with
/// the physics surface each stands for. The wheels use the values of the surface they touch.
/// </summary>
public sealed class PhysicMaterials : Component
{
    public PhysicsSurface track = PhysicsSurface.Track;
    public float trackGrip = 1f;
    public float trackRollingFriction = 0.018f;
    public float trackStaticFriction = 1f;
    public PhysicsSurface grass = PhysicsSurface.Grass;
    public float grassGrip = 0.6f;
    public float grassRollingFriction = 0.05f;
    public float grassStaticFriction = 0.6f;
    public PhysicsSurface sand = PhysicsSurface.Sand;
    public float sandGrip = 0.6f;
    public float sandRollingFriction = 0.15f;
    public float sandStaticFriction = 0.8f;
    public PhysicsSurface offRoad = PhysicsSurface.OffRoad;
    public float offRoadGrip = 0.6f;
    public float offRoadRollingFriction = 0.05f;
    public float offRoadStaticFriction = 0.9f;

    private Vehicle? _vehicle;

    protected override void Start()
    {
        _vehicle = GetComponent<CarVehicle>()?.Vehicle;
        Apply();
    }

    /// <summary>Values may be retuned at any time; they reach the tyres before the next physics step.</summary>
    protected override void FixedUpdate() => Apply();

    public void Apply()
    {
        var grips = _vehicle?.SurfaceGrips;
        if (grips == null) return;
        Set(grips, track, SurfaceKind.Track, trackGrip, trackRollingFriction, trackStaticFriction);
        Set(grips, grass, SurfaceKind.Grass, grassGrip, grassRollingFriction, grassStaticFriction);
        Set(grips, sand, SurfaceKind.Sand, sandGrip, sandRollingFriction, sandStaticFriction);
        Set(grips, offRoad, SurfaceKind.OffRoad, offRoadGrip, offRoadRollingFriction, offRoadStaticFriction);
    }

    private static void Set(SurfaceGripTable grips, PhysicsSurface? surface, SurfaceKind kind, float grip, float rolling, float stat)
    {
        var g = new SurfaceGrip(grip, rolling, stat);
        if (surface != null) grips.Set(surface, g);
        // surfaces a scene makes of its own of the same kind behave the same
        grips.Set(kind, g);
    }

    /// <summary>Take a car file's surface figures (missing surfaces keep the defaults).</summary>
    public void Load(IReadOnlyDictionary<TrackSurface, SurfaceGripSpec> surfaces)
    {
        foreach (var (s, g) in surfaces)
        {
            switch (s)
            {
                case TrackSurface.Track: trackGrip = g.Grip; trackRollingFriction = g.RollingFriction; trackStaticFriction = g.StaticFriction; break;
                case TrackSurface.Grass: grassGrip = g.Grip; grassRollingFriction = g.RollingFriction; grassStaticFriction = g.StaticFriction; break;
                case TrackSurface.Sand: sandGrip = g.Grip; sandRollingFriction = g.RollingFriction; sandStaticFriction = g.StaticFriction; break;
                case TrackSurface.OffRoad: offRoadGrip = g.Grip; offRoadRollingFriction = g.RollingFriction; offRoadStaticFriction = g.StaticFriction; break;
            }
        }
    }
}

using System.Numerics;

namespace Countersteer.Platform.Physics;

public enum BodyType
{
    /// <summary>Moved by forces, gravity and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by setting its velocity or pose; pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Never moves (track, barriers).</summary>
    Static,
}

/// <summary>Result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public PhysicsBody Body;
    public PhysicsCollider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>The surface at the hit point (per triangle on meshes that carry several).</summary>
    public PhysicsSurface Surface;
}

/// <summary>Which colliders a cast may hit.</summary>
public struct QueryFilter
{
    /// <summary>Bodies on these layers are hit (bit per layer 0..31); 0 means all layers.</summary>
    public int LayerMask;
    /// <summary>This body is never hit (the caster itself).</summary>
    public PhysicsBody? Ignore;
    /// <summary>Trigger volumes are skipped unless this is set.</summary>
    public bool IncludeTriggers;

    public static QueryFilter All => default;
    public static QueryFilter Except(PhysicsBody body) => new() { Ignore = body };
}

/// <summary>
/// A contact that began between two bodies, as seen from <see cref="Body"/>. Raised once per
/// body pair when they start touching (not once per triangle), after the step has finished.
/// Velocities are those just before the impact was resolved.
/// </summary>
public readonly struct PhysicsCollision
{
    public PhysicsCollision(PhysicsBody body, PhysicsBody other, PhysicsCollider? otherCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Body = body; Other = other; OtherCollider = otherCollider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    public PhysicsBody Body { get; }
    public PhysicsBody Other { get; }
    public PhysicsCollider? OtherCollider { get; }
    /// <summary>World contact point.</summary>
    public Vector3 Point { get; }
    /// <summary>Contact normal pointing from <see cref="Other"/> toward <see cref="Body"/>.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of <see cref="Body"/> relative to <see cref="Other"/> at the contact point.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>Length of <see cref="RelativeVelocity"/>.</summary>
    public float RelativeSpeed => RelativeVelocity.Length();
    /// <summary>Speed at which the two closed along the normal (positive when approaching).</summary>
    public float ApproachSpeed => MathF.Max(0f, -Vector3.Dot(RelativeVelocity, Normal));
    public PhysicsSurface? OtherSurface => OtherCollider?.Surface;
}

public enum ColliderShape { Box, Sphere, Mesh, Trigger }

/// <summary>One collider added to a body: a box, a sphere, a static triangle mesh or a trigger box.</summary>
public sealed class PhysicsCollider
{
    internal PhysicsCollider(PhysicsBody body, ColliderShape shape, PhysicsSurface surface)
    {
        Body = body; Shape = shape; Surface = surface;
    }

    public PhysicsBody Body { get; }
    public ColliderShape Shape { get; }
    public PhysicsSurface Surface { get; set; }
    public bool IsTrigger => Shape == ColliderShape.Trigger;

    /// <summary>Per-triangle surfaces of a mesh (null: the whole mesh is <see cref="Surface"/>).</summary>
    internal PhysicsSurface[]? TriangleSurfaces;
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();

    internal PhysicsSurface SurfaceOf(int triangle) =>
        TriangleSurfaces != null && (uint)triangle < (uint)TriangleSurfaces.Length ? TriangleSurfaces[triangle] : Surface;
}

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

/// <summary>
/// A symmetric 3×3 matrix (an inverse inertia tensor in world axes), so solvers outside Physics
/// can turn an angular impulse into a change of angular velocity.
/// </summary>
public readonly struct SymmetricMatrix3
{
    public readonly float M11, M12, M13, M22, M23, M33;

    public SymmetricMatrix3(float m11, float m12, float m13, float m22, float m23, float m33)
    {
        M11 = m11; M12 = m12; M13 = m13; M22 = m22; M23 = m23; M33 = m33;
    }

    /// <summary>The matrix times <paramref name="v"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vector3 Transform(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M12 * v.X + M22 * v.Y + M23 * v.Z,
        M13 * v.X + M23 * v.Y + M33 * v.Z);
}

/// <summary>A body's motion state at one instant, in System.Numerics types.</summary>
public readonly struct BodyMotion
{
    public BodyMotion(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angularVelocity, SymmetricMatrix3 inverseInertiaWorld)
    {
        Position = position; Rotation = rotation; Velocity = velocity; AngularVelocity = angularVelocity; InverseInertiaWorld = inverseInertiaWorld;
    }

    /// <summary>Centre of mass.</summary>
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3 Velocity { get; }
    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity { get; }
    /// <summary>Inverse inertia tensor in world axes.</summary>
    public SymmetricMatrix3 InverseInertiaWorld { get; }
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

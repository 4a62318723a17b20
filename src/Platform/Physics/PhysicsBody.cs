using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Platform.Physics;

/// <summary>
/// A rigid body. Its position is its centre of mass. Forces added with <see cref="AddForce"/>,
/// <see cref="AddForceAtPosition"/> and <see cref="AddTorque"/> act during the next
/// <see cref="PhysicsWorld.Step"/> (spread over its sub-steps) and are then cleared, so a component
/// adds them every fixed step it wants them to act.
/// </summary>
public sealed class PhysicsBody
{
    internal readonly RigidBody Rigid;
    private readonly List<PhysicsCollider> _colliders = new();
    private float _mass = 1f;
    private Vector3 _inertia = Vector3.One;
    private bool _explicitInertia;
    private int _layer;
    internal Vector3 PendingForce, PendingTorque;
    internal bool HasPendingForce;
    internal Vector3 PrevPosition;
    internal Quaternion PrevRotation = Quaternion.Identity;
    // Velocities at the start of the last step: what a contact that began in it closed at.
    internal Vector3 PrevVelocity, PrevAngularVelocity;
    internal bool IsTriggerBody;
    internal PhysicsTrigger? Trigger;

    internal PhysicsBody(PhysicsWorld world, RigidBody rigid)
    {
        World = world;
        Rigid = rigid;
        rigid.Tag = this;
        rigid.Damping = (0f, 0f);
        PrevPosition = rigid.Position;
        PrevRotation = rigid.Orientation;
    }

    public PhysicsWorld World { get; }
    /// <summary>Whatever the caller attaches (typically the owning game object).</summary>
    public object? Owner { get; set; }
    /// <summary>Free text the game filters by, e.g. "Car".</summary>
    public string Tag { get; set; } = "";
    /// <summary>Collision layer 0..31 (see <see cref="PhysicsWorld.SetLayerCollision"/>).</summary>
    public int Layer { get => _layer; set => _layer = Math.Clamp(value, 0, 31); }
    public bool IsRemoved { get; internal set; }
    public IReadOnlyList<PhysicsCollider> Colliders => _colliders;

    public event Action<PhysicsCollision>? CollisionEnter;
    public event Action<PhysicsBody>? CollisionExit;
    internal void RaiseEnter(in PhysicsCollision c) => CollisionEnter?.Invoke(c);
    internal void RaiseExit(PhysicsBody other) => CollisionExit?.Invoke(other);

    public BodyType Type
    {
        get => Rigid.MotionType switch { MotionType.Static => BodyType.Static, MotionType.Kinematic => BodyType.Kinematic, _ => BodyType.Dynamic };
        set => Rigid.MotionType = value switch { BodyType.Static => MotionType.Static, BodyType.Kinematic => MotionType.Kinematic, _ => MotionType.Dynamic };
    }

    /// <summary>Mass in kg. Changing it scales the inertia with it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Log.Warn($"Physics body '{Tag}': mass {value} ignored"); return; }
            _inertia *= value / _mass;
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Principal moments of inertia about the body's own axes (kg·m²).</summary>
    public Vector3 Inertia
    {
        get => _inertia;
        set
        {
            if (!(float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) || value.X <= 0 || value.Y <= 0 || value.Z <= 0)
            { Log.Warn($"Physics body '{Tag}': inertia {value} ignored"); return; }
            _inertia = value;
            _explicitInertia = true;
            ApplyMass();
        }
    }

    private void ApplyMass()
    {
        if (Rigid.MotionType != MotionType.Dynamic && _colliders.Count == 0) return;
        Rigid.SetMassInertia(JSymmetricMatrix.CreateScale(_inertia.X, _inertia.Y, _inertia.Z), _mass, false);
    }

    /// <summary>Recompute inertia from the colliders for the current mass (unless it was set explicitly).</summary>
    private void InertiaFromShapes()
    {
        if (_explicitInertia || _colliders.Count == 0) return;
        try
        {
            Rigid.SetMassInertia(_mass);
            var inv = Rigid.InverseInertia;
            _inertia = new Vector3(1f / MathF.Max(inv.M11, 1e-9f), 1f / MathF.Max(inv.M22, 1e-9f), 1f / MathF.Max(inv.M33, 1e-9f));
        }
        catch (InvalidOperationException) { ApplyMass(); }
    }

    public Vector3 Position
    {
        get => Rigid.Position;
        set { if (Finite(value)) { Rigid.Position = value; PrevPosition = value; } }
    }

    public Quaternion Rotation
    {
        get => Rigid.Orientation;
        set
        {
            if (!float.IsFinite(value.X + value.Y + value.Z + value.W) || value.LengthSquared() < 1e-12f) return;
            var q = Quaternion.Normalize(value);
            Rigid.Orientation = q;
            PrevRotation = q;
        }
    }

    /// <summary>Move the body to a pose at once (no interpolation from the old pose), keeping or clearing velocity.</summary>
    public void Teleport(Vector3 position, Quaternion rotation, bool keepVelocity = false)
    {
        Position = position;
        Rotation = rotation;
        if (!keepVelocity && Type != BodyType.Static) { Rigid.Velocity = JVector.Zero; Rigid.AngularVelocity = JVector.Zero; }
    }

    public Vector3 Velocity
    {
        get => Rigid.Velocity;
        set { if (Type != BodyType.Static && Finite(value)) Rigid.Velocity = value; }
    }

    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => Rigid.AngularVelocity;
        set { if (Type != BodyType.Static && Finite(value) && !FreezeRotation) Rigid.AngularVelocity = value; }
    }

    /// <summary>The motion state as the solver holds it now (also inside a sub-step).</summary>
    public BodyMotion Motion
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            ref var d = ref Rigid.Data;
            var i = d.InverseInertiaWorld;
            return new BodyMotion(d.Position, d.Orientation, d.Velocity, d.AngularVelocity,
                new SymmetricMatrix3(i.M11, i.M12, i.M13, i.M22, i.M23, i.M33));
        }
    }

    /// <summary>
    /// Write both velocities straight into the solver state, unchecked: for a solver of its own that
    /// runs inside a sub-step on a dynamic body and has checked the values itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetMotionVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        ref var d = ref Rigid.Data;
        d.Velocity = velocity;
        d.AngularVelocity = angularVelocity;
    }

    /// <summary>Write the linear velocity straight into the solver state, unchecked (see <see cref="SetMotionVelocities"/>).</summary>
    public void SetMotionVelocity(Vector3 velocity) => Rigid.Data.Velocity = velocity;

    /// <summary>Pose at the start of the last step; with <see cref="Position"/> it brackets the render pose.</summary>
    public Vector3 PreviousPosition => PrevPosition;
    public Quaternion PreviousRotation => PrevRotation;

    /// <summary>Pose between the previous and the current step: alpha 0 = previous, 1 = current.</summary>
    public void GetRenderPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vector3.Lerp(PrevPosition, Position, alpha);
        rotation = Quaternion.Slerp(PrevRotation, Rotation, alpha);
    }

    public bool FreezeRotation
    {
        get => Rigid.AllowedMotion == MotionAxes.Linear;
        set => Rigid.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
    }

    public bool UseGravity { get => Rigid.AffectedByGravity; set => Rigid.AffectedByGravity = value; }

    /// <summary>Continuous collision detection: fast bodies (cars) do not pass through thin walls.</summary>
    public bool ContinuousCollision { get => Rigid.EnableCcd; set => Rigid.EnableCcd = value; }

    public float Friction { get => Rigid.Friction; set { if (float.IsFinite(value) && value >= 0) Rigid.Friction = value; } }
    public float Restitution { get => Rigid.Restitution; set => Rigid.Restitution = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f); }

    public bool IsSleeping => Type != BodyType.Static && !Rigid.IsActive;
    public void WakeUp() { if (Type != BodyType.Static) Rigid.SetActivationState(true); }
    public void Sleep() { if (Type != BodyType.Static) Rigid.SetActivationState(false); }

    /// <summary>Speeds (m/s and rad/s) below which the body may fall asleep after a second.</summary>
    public (float Linear, float Angular) SleepThreshold
    {
        get { var t = Rigid.DeactivationThreshold; return (t.linear, t.angular); }
        set => Rigid.DeactivationThreshold = (MathF.Max(0f, value.Angular), MathF.Max(0f, value.Linear));
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Rotation));

    /// <summary>Beyond these a body's state is taken as broken and restored (no game object gets near them).</summary>
    public const float MaxSpeed = 1000f, MaxAngularSpeed = 1000f;
    /// <summary>Largest acceleration one force may give (about 1000 g): anything more is a bug, not driving.</summary>
    public const float MaxForcePerKilogram = 10_000f;

    private bool Sane(Vector3 force, float lever = 1f)
    {
        if (!Finite(force)) return false;
        float limit = MaxForcePerKilogram * Mass * lever;
        if (force.LengthSquared() <= limit * limit) return true;
        if (!_absurdLogged) { _absurdLogged = true; Log.Warn($"Physics body '{Tag}': a force of {force.Length():0} ignored (more than {MaxForcePerKilogram:0} per kg)"); }
        return false;
    }
    private bool _absurdLogged;

    /// <summary>Velocity a world point had at the start of the last step, before its contacts were solved.</summary>
    internal Vector3 PointVelocityBeforeStep(Vector3 worldPoint) => PrevVelocity + Vector3.Cross(PrevAngularVelocity, worldPoint - Position);

    public void AddForce(Vector3 force)
    {
        if (Type != BodyType.Dynamic || !Sane(force)) return;
        PendingForce += force;
        MarkForced();
    }

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint)
    {
        if (Type != BodyType.Dynamic || !Sane(force) || !Finite(worldPoint)) return;
        PendingForce += force;
        PendingTorque += Vector3.Cross(worldPoint - Position, force);
        MarkForced();
    }

    public void AddTorque(Vector3 torque)
    {
        if (Type != BodyType.Dynamic || !Sane(torque, 10f)) return;
        PendingTorque += torque;
        MarkForced();
    }

    /// <summary>Instant change of momentum (N·s), applied now.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Type != BodyType.Dynamic || !Finite(impulse)) return;
        JVector j = impulse;
        Rigid.ApplyImpulse(j);
    }

    public void AddImpulseAtPosition(Vector3 impulse, Vector3 worldPoint)
    {
        if (Type != BodyType.Dynamic || !Finite(impulse) || !Finite(worldPoint)) return;
        JVector j = impulse, p = worldPoint;
        Rigid.ApplyImpulse(j, p);
    }

    private void MarkForced()
    {
        if (HasPendingForce) return;
        HasPendingForce = true;
        World.QueueForced(this);
    }

    /// <summary>Spread the pending force over one sub-step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void ApplyPending(float h)
    {
        if (!Rigid.IsActive) Rigid.SetActivationState(true);
        ref var d = ref Rigid.Data;
        d.Velocity += (JVector)(PendingForce * (h / _mass));
        if (!FreezeRotation && PendingTorque != Vector3.Zero)
            d.AngularVelocity += JVector.Transform(PendingTorque * h, d.InverseInertiaWorld);
    }

    internal void ClearPending() { PendingForce = PendingTorque = Vector3.Zero; HasPendingForce = false; }

    /// <summary>Add a box (full extents) at an offset from the centre of mass.</summary>
    public PhysicsCollider AddBox(Vector3 size, Vector3 offset = default, Quaternion? rotation = null, PhysicsSurface? surface = null)
    {
        size = Vector3.Max(size, new Vector3(1e-3f));
        RigidBodyShape shape = new BoxShape(size.X, size.Y, size.Z);
        shape = Wrap(shape, offset, rotation);
        return AddShape(shape, ColliderShape.Box, surface);
    }

    public PhysicsCollider AddSphere(float radius, Vector3 offset = default, PhysicsSurface? surface = null)
    {
        RigidBodyShape shape = new SphereShape(MathF.Max(radius, 1e-3f));
        shape = Wrap(shape, offset, null);
        return AddShape(shape, ColliderShape.Sphere, surface);
    }

    internal PhysicsCollider AddTriggerBox(Vector3 size)
    {
        var c = new PhysicsCollider(this, ColliderShape.Trigger, PhysicsSurface.Track);
        var shape = new BoxShape(MathF.Max(size.X, 1e-3f), MathF.Max(size.Y, 1e-3f), MathF.Max(size.Z, 1e-3f));
        c.Shapes.Add(shape);
        World.RegisterShape(shape, c);
        Rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _colliders.Add(c);
        return c;
    }

    internal void AddMeshCollider(PhysicsCollider c, IEnumerable<RigidBodyShape> shapes)
    {
        foreach (var s in shapes) { c.Shapes.Add(s); }
        World.RegisterMesh(c);
        Rigid.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        _colliders.Add(c);
    }

    private static RigidBodyShape Wrap(RigidBodyShape shape, Vector3 offset, Quaternion? rotation)
    {
        if (offset == Vector3.Zero && rotation is null) return shape;
        var m = rotation is { } r ? JMatrix.CreateFromQuaternion(Quaternion.Normalize(r)) : JMatrix.Identity;
        JVector o = offset;
        return new TransformedShape(shape, o, m);
    }

    private PhysicsCollider AddShape(RigidBodyShape shape, ColliderShape kind, PhysicsSurface? surface)
    {
        var c = new PhysicsCollider(this, kind, surface ?? PhysicsSurface.Track);
        c.Shapes.Add(shape);
        World.RegisterShape(shape, c);
        Rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _colliders.Add(c);
        if (surface != null) Rigid.Friction = surface.Friction;
        if (Rigid.MotionType == MotionType.Dynamic) InertiaFromShapes();
        return c;
    }

    internal static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => string.IsNullOrEmpty(Tag) ? "PhysicsBody" : $"PhysicsBody '{Tag}'";
}

/*
 * Wraps one Jitter world and turns its shapes, arbiters and callbacks into the bodies, colliders
 * and events the game works with. Step records every moving body's state, lets Jitter run its
 * sub-steps while queued forces, contact callbacks and trigger overlaps flow in through the hooks
 * set in the constructor, then checks the results and raises the collected events last. A Jitter
 * body leads back to its PhysicsBody through its Tag, and two dictionaries lead from a shape or
 * mesh to its collider. Casts search Jitter's tree directly and share one filter field, so they
 * rely on being run one at a time.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Countersteer.Platform.Physics;

/// <summary>
/// The physics scene. Step it from the fixed step only (main thread); everything here is
/// single-threaded. Collision and trigger events are raised after the step has finished,
/// so handlers may add, move or remove bodies.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    internal readonly World World;
    private readonly List<PhysicsBody> _bodies = new();
    /// <summary>
    /// Bodies with a pending force or torque for the coming step. Step clears both the list and the
    /// bodies' sums once all sub-steps have used them.
    /// </summary>
    private readonly List<PhysicsBody> _forced = new();
    private readonly List<PhysicsTrigger> _triggers = new();
    /// <summary>
    /// Boxes, spheres and trigger boxes, keyed by the instance given to Jitter. For an offset shape
    /// that is the TransformedShape around it, since that is what a cast returns.
    /// </summary>
    private readonly Dictionary<RigidBodyShape, PhysicsCollider> _shapeColliders = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One entry per mesh instead of one per triangle: each TriangleShape knows its mesh, and
    /// through it the collider.
    /// </summary>
    private readonly Dictionary<TriangleMesh, PhysicsCollider> _meshColliders = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Number of live arbiters per body pair, in the order Key gives. A pair is present only while
    /// its count is at least 1.
    /// </summary>
    private readonly Dictionary<(PhysicsBody, PhysicsBody), int> _touching = new();
    private readonly List<PendingEvent> _events = new();
    /// <summary>
    /// Row a, bit b says whether layer a collides with layer b. SetLayerCollision writes both rows,
    /// so reading one of them is enough.
    /// </summary>
    private readonly uint[] _layerMask = new uint[32];
    private readonly TriggerFilter _filter;
    private readonly LayerFilter _layerFilter;
    /// <summary>
    /// Both cast delegates are made once in the constructor, so a cast does not allocate one per
    /// call.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// Filter of the cast in progress. Jitter hands the callback only a proxy, so each public cast
    /// must store its filter here before it searches the tree.
    /// </summary>
    private QueryFilter _query;
    private float _subDt;
    /// <summary>
    /// True while Step is inside Jitter or the step events. It blocks nested steps and body
    /// removal, and is already false when collision and trigger handlers run.
    /// </summary>
    private bool _stepping;

    public PhysicsWorld(int substeps = 4)
    {
        World = new World();
        World.SubstepCount = Math.Max(1, substeps);
        World.SolverIterations = (6, 2);
        World.AllowDeactivation = true;
        // All bits set: every layer collides with every layer until SetLayerCollision says
        // otherwise.
        for (int i = 0; i < 32; i++) _layerMask[i] = uint.MaxValue;
        // Jitter's own filter has to be read here, before the next line replaces it, so that
        // ordinary pairs can still be passed on to it.
        _filter = new TriggerFilter(this, World.NarrowPhaseFilter);
        World.NarrowPhaseFilter = _filter;
        _layerFilter = new LayerFilter(this);
        World.BroadPhaseFilter = _layerFilter;
        World.PreSubStep += OnPreSubStep;
        _rayPre = RayPre;
        _sweepPre = RayPre;
    }

    /// <summary>
    /// A value with a NaN or infinite component is ignored and the old gravity stays.
    /// </summary>
    public Vector3 Gravity { get => World.Gravity; set { if (PhysicsBody.Finite(value)) World.Gravity = value; } }

    /// <summary>Sub-steps per <see cref="Step"/>: 4 keeps a 50 Hz step stable.</summary>
    public int Substeps { get => World.SubstepCount; set => World.SubstepCount = Math.Clamp(value, 1, 16); }

    /// <summary>
    /// Values are raised to at least 1 solver and 0 relaxation iterations, so (0, -3) is stored as
    /// (1, 0).
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get { var s = World.SolverIterations; return (s.solver, s.relaxation); }
        set => World.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    public IReadOnlyList<PhysicsBody> Bodies => _bodies;
    public IReadOnlyList<PhysicsTrigger> Triggers => _triggers;
    /// <summary>Steps taken so far.</summary>
    public long StepCount { get; private set; }
    /// <summary>Length of one sub-step of the step in progress (s).</summary>
    public float SubstepDt => _subDt;

    /// <summary>Before each step, with the step length. Vehicles compute their per-step state here.</summary>
    public event Action<float>? PreStep;
    /// <summary>Before each sub-step (forces of this sub-step are applied here), with the sub-step length.</summary>
    public event Action<float>? PreSubStep;
    /// <summary>After each step, before collision and trigger events are raised.</summary>
    public event Action<float>? PostStep;

    public PhysicsBody CreateBody(BodyType type = BodyType.Dynamic, Vector3 position = default, Quaternion? rotation = null)
    {
        var rb = World.CreateRigidBody();
        // The pose must be set before the PhysicsBody is built: its constructor copies it as the
        // previous pose, and a later change here would make the first rendered frames slide in
        // from the origin.
        rb.Position = position;
        if (rotation is { } r) rb.Orientation = Quaternion.Normalize(r);
        var body = new PhysicsBody(this, rb);
        body.Type = type;
        // The lambda captures rb so the handler knows which of the two bodies raised the event and
        // can count each arbiter once.
        rb.BeginCollide += arb => OnBeginCollide(rb, arb);
        rb.EndCollide += arb => OnEndCollide(rb, arb);
        _bodies.Add(body);
        return body;
    }

    /// <summary>
    /// A static triangle mesh (track, barriers). Triangles wind counter-clockwise seen from the side
    /// they collide on. <paramref name="triangleSurfaces"/>, when given, has one surface per triangle.
    /// Degenerate triangles are dropped.
    /// </summary>
    public PhysicsBody CreateStaticMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, PhysicsSurface surface,
        ReadOnlySpan<PhysicsSurface> triangleSurfaces = default, string tag = "")
    {
        var body = CreateBody(BodyType.Static);
        body.Tag = tag;
        body.Friction = surface.Friction;
        // Integer division leaves out a trailing incomplete triangle: 10 indices give 3 triangles,
        // and the tenth index is not counted in the warning below.
        int triCount = indices.Length / 3;
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) verts[i] = vertices[i];
        var kept = new List<int>(triCount * 3);
        // Stays null without per-triangle surfaces, which makes SurfaceOf answer with the
        // collider's own surface.
        var keptSurfaces = triangleSurfaces.Length > 0 ? new List<PhysicsSurface>(triCount) : null;
        for (int t = 0; t < triCount; t++)
        {
            int a = indices[3 * t], b = indices[3 * t + 1], c = indices[3 * t + 2];
            // As uint a negative index becomes a huge number, so one comparison rejects both
            // negative and too large indices.
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            // The cross product is twice the triangle's area long, so this drops areas up to about
            // 5e-7 square units. Written as a negated "greater than", it also drops triangles with
            // NaN vertices.
            if (!(n.LengthSquared() > 1e-12f)) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
            // Added in step with the indices so that a surface's place matches the triangle's
            // index in the new mesh. If triangle 1 of 0..2 is dropped, input 2 becomes triangle 1
            // and its surface moves to entry 1. Triangles past the end of a short surface list get
            // the mesh's surface.
            keptSurfaces?.Add(t < triangleSurfaces.Length ? triangleSurfaces[t] : surface);
        }
        if (kept.Count < 3 * triCount) Log.Warn($"Static mesh '{tag}': {triCount - kept.Count / 3} invalid triangles dropped");
        var collider = new PhysicsCollider(body, ColliderShape.Mesh, surface) { TriangleSurfaces = keptSurfaces?.ToArray() };
        // With no valid triangle left the body is still returned, static and without colliders, so
        // the caller need not handle null.
        if (kept.Count == 0) return body;
        var mesh = new TriangleMesh(verts, kept.ToArray(), false);
        _meshColliders[mesh] = collider;
        body.AddMeshCollider(collider, TriangleShape.CreateAllShapes(mesh));
        return body;
    }

    /// <summary>A box-shaped trigger volume (full extents) that reports bodies entering and leaving it.</summary>
    public PhysicsTrigger CreateTrigger(Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var body = CreateBody(BodyType.Static, center, rotation);
        // Both filters recognise a trigger by this flag, so it is set before the body gets its
        // shape.
        body.IsTriggerBody = true;
        var collider = body.AddTriggerBox(size);
        var t = new PhysicsTrigger(body, collider);
        body.Trigger = t;
        _triggers.Add(t);
        return t;
    }

    /// <summary>
    /// Detaches a body from every table and ends its contacts and trigger overlaps at once, without
    /// waiting for a step. Does nothing for a body already removed or belonging to another world,
    /// and throws when called from PreStep, PreSubStep or PostStep handlers.
    /// </summary>
    public void RemoveBody(PhysicsBody body)
    {
        if (body.IsRemoved || body.World != this) return;
        // Scene teardown may dispose the world before the last bodies' owners let go of them.
        if (IsDisposed) { body.IsRemoved = true; return; }
        if (_stepping) throw new InvalidOperationException("Bodies cannot be removed during a physics step.");
        foreach (var c in body.Colliders)
            foreach (var s in c.Shapes)
            {
                _shapeColliders.Remove(s);
                if (s is TriangleShape ts) _meshColliders.Remove(ts.Mesh);
            }
        // Contacts end with the body: report them as exits so nobody waits for them.
        var gone = new List<(PhysicsBody, PhysicsBody)>();
        // Keys are gathered first so that the dictionary is not changed while it is being walked.
        foreach (var key in _touching.Keys) if (key.Item1 == body || key.Item2 == body) gone.Add(key);
        foreach (var key in gone)
        {
            // The entry goes before the exit is raised. Should Jitter report the end of the same
            // contact later, OnEndCollide finds no entry and adds no second exit.
            _touching.Remove(key);
            var other = key.Item1 == body ? key.Item2 : key.Item1;
            // Only the remaining body is told; the one being removed gets no exit event.
            if (!other.IsRemoved) other.RaiseExit(body);
        }
        _filter.Forget(body);
        body.IsRemoved = true;
        body.ClearPending();
        _forced.Remove(body);
        _bodies.Remove(body);
        if (body.IsTriggerBody) _triggers.RemoveAll(t => t.Body == body);
        // Comes last because exit handlers above may still read the body's pose and velocity,
        // which live in the Jitter body.
        World.Remove(body.Rigid);
    }

    /// <summary>Whether bodies on the two layers collide (both directions). Casts honour their own mask.</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        layerA = Math.Clamp(layerA, 0, 31); layerB = Math.Clamp(layerB, 0, 31);
        // The table is kept symmetric: turning off layers 0 and 3 clears bit 3 in row 0 and bit 0
        // in row 3.
        if (collide) { _layerMask[layerA] |= 1u << layerB; _layerMask[layerB] |= 1u << layerA; }
        else { _layerMask[layerA] &= ~(1u << layerB); _layerMask[layerB] &= ~(1u << layerA); }
    }

    public bool GetLayerCollision(int layerA, int layerB) =>
        (_layerMask[Math.Clamp(layerA, 0, 31)] & (1u << Math.Clamp(layerB, 0, 31))) != 0;

    /// <summary>Advance by dt seconds, single-threaded, in <see cref="Substeps"/> sub-steps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Step(float dt)
    {
        // Zero, negative, NaN and infinite lengths return before anything changes: no events, no
        // step counted, and forces stay queued.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (_stepping) throw new InvalidOperationException("PhysicsWorld.Step is not re-entrant.");
        _stepping = true;
        try
        {
            // The state recorded here has three uses: the render pose interpolates from it, a
            // contact reports its closing speed from it, and GuardInvalid falls back to it. Static
            // bodies are skipped, as their pose setters keep the previous pose equal to the
            // current one.
            foreach (var b in _bodies)
            {
                if (b.Type == BodyType.Static) continue;
                b.PrevPosition = b.Rigid.Position;
                b.PrevRotation = b.Rigid.Orientation;
                b.PrevVelocity = b.Rigid.Velocity;
                b.PrevAngularVelocity = b.Rigid.AngularVelocity;
            }
            // Forces added by these handlers are queued in time to act in this very step.
            PreStep?.Invoke(dt);
            // Must come before Jitter steps, because the filter records this step's trigger
            // overlaps while Jitter runs.
            _filter.BeginStep();
            World.Step(dt, false);
            // Cleared only after the whole step, as every sub-step applies the same sums again. It
            // also comes before PostStep, so a force added there is kept for the next step.
            foreach (var b in _forced) b.ClearPending();
            _forced.Clear();
            StepCount++;
            // Runs before PostStep so that its handlers see restored states, not broken ones.
            GuardInvalid();
            PostStep?.Invoke(dt);
            // Trigger changes join the same list after the step's contacts, so contact events are
            // raised first.
            _filter.EndStep(_events);
        }
        finally { _stepping = false; }
        // Stepping is over here, so a handler may remove bodies without RemoveBody throwing.
        DispatchEvents();
    }

    /// <summary>
    /// MarkForced calls this only when the body's pending flag is not yet set. A body listed twice
    /// would have its force applied twice in each sub-step.
    /// </summary>
    internal void QueueForced(PhysicsBody b) => _forced.Add(b);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnPreSubStep(TimeStep ts)
    {
        // Set before any handler runs, so SubstepDt is right for all of them.
        _subDt = ts.SubstepDt;
        // Each sub-step adds force × h / mass. A 0.02 s step in 4 sub-steps has h = 0.005, and the
        // four parts add up to force × 0.02 / mass. The type is checked again because a body may
        // have stopped being dynamic since the force was added.
        foreach (var b in _forced) if (b.HasPendingForce && b.Type == BodyType.Dynamic) b.ApplyPending(ts.SubstepDt);
        PreSubStep?.Invoke(ts.SubstepDt);
    }

    /// <summary>
    /// Puts a body whose state is not finite or is too fast back to its pose from the start of the
    /// step, at rest, so one bad body does not carry NaN into the next step.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GuardInvalid()
    {
        foreach (var b in _bodies)
        {
            if (b.Type == BodyType.Static) continue;
            var rb = b.Rigid;
            JQuaternion o = rb.Orientation;
            // One NaN or infinite component makes the quaternion's sum non-finite, so a single
            // test covers all four. Speeds are compared squared: exactly 1000 passes (1,000,000),
            // 1001 does not (1,002,001).
            if (PhysicsBody.Finite(rb.Position) && PhysicsBody.Finite(rb.Velocity) && PhysicsBody.Finite(rb.AngularVelocity)
                && float.IsFinite(o.X + o.Y + o.Z + o.W)
                && ((Vector3)rb.Velocity).LengthSquared() <= PhysicsBody.MaxSpeed * PhysicsBody.MaxSpeed
                && ((Vector3)rb.AngularVelocity).LengthSquared() <= PhysicsBody.MaxAngularSpeed * PhysicsBody.MaxAngularSpeed)
                continue;
            Log.Error($"Physics: {b} had an invalid state after a step; pose restored and velocities cleared");
            // Current and previous pose are now equal, so GetRenderPose shows the body standing
            // still for any alpha.
            rb.Position = b.PrevPosition;
            rb.Orientation = b.PrevRotation;
            rb.Velocity = JVector.Zero;
            rb.AngularVelocity = JVector.Zero;
        }
    }

    // ---- casts ----

    /// <summary>
    /// First hit along a ray. Rays can slip through exactly on shared triangle edges, so a miss
    /// is retried as a 1 cm sphere sweep.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, QueryFilter filter = default)
    {
        hit = default;
        // The negated comparison also refuses a NaN distance; an infinite one passes.
        if (!PhysicsBody.Finite(origin) || !PhysicsBody.Finite(direction) || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        // With a unit direction, the lambda Jitter returns is a distance in world units, whatever
        // length the caller's direction had.
        var dir = direction / len;
        _query = filter;
        JVector o = origin, d = dir;
        if (World.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out var proxy, out var normal, out float lambda)
            && proxy is RigidBodyShape shape)
        {
            return Fill(shape, origin + dir * lambda, normal, lambda, dir, out hit);
        }
        // Uses the filter already stored above. Distance is then that of the sphere's centre: a
        // wall met head-on at 5 m gives 4.99, while Point still lies on the wall. A surface up to
        // 1 cm beside the ray or past maxDistance can be hit too.
        return SweepSphere(0.01f, origin, dir, maxDistance, out hit);
    }

    /// <summary>Sweep a sphere of the given radius along a direction; Distance is how far its centre travelled.</summary>
    public bool SphereCast(float radius, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, QueryFilter filter = default)
    {
        hit = default;
        if (!PhysicsBody.Finite(origin) || !PhysicsBody.Finite(direction) || !(maxDistance > 0f) || !(radius > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        _query = filter;
        return SweepSphere(radius, origin, direction / len, maxDistance, out hit);
    }

    /// <summary>
    /// Shared by both casts. Expects a unit direction and a filter already stored in _query, and
    /// checks neither.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool SweepSphere(float radius, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        JVector o = origin, d = dir;
        if (World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)
            && proxy is RigidBodyShape shape)
        {
            // The second contact point is the one on the shape that was hit, not the one on the
            // moving sphere.
            return Fill(shape, pointB, normal, lambda, dir, out hit);
        }
        return false;
    }

    /// <summary>
    /// Turns a raw tree hit into a RaycastHit. Returns false with an empty hit when the shape has
    /// no PhysicsBody behind it or no registered collider.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Fill(RigidBodyShape shape, Vector3 point, Vector3 normal, float distance, Vector3 dir, out RaycastHit hit)
    {
        hit = default;
        if (shape.RigidBody?.Tag is not PhysicsBody body) return false;
        var collider = ColliderOf(shape);
        if (collider == null) return false;
        float nl = normal.Length();
        // A normal too short to normalise is replaced by the reversed cast direction, so Normal
        // has unit length and not NaN.
        normal = nl > 1e-9f ? normal / nl : -dir;
        // Flips a normal that points along the cast. A ray going down, (0,-1,0), that gets
        // (0,-1,0) reports (0,1,0).
        if (Vector3.Dot(normal, dir) > 0f) normal = -normal;
        hit.Body = body;
        hit.Collider = collider;
        hit.Point = point;
        hit.Normal = normal;
        hit.Distance = distance;
        // A triangle's index counts the mesh's kept triangles, the same order in which
        // CreateStaticMesh stored the surfaces.
        hit.Surface = shape is TriangleShape ts ? collider.SurfaceOf(ts.Index) : collider.Surface;
        return true;
    }

    /// <summary>
    /// Decides whether a shape in the tree may be hit by the running cast, ray or sphere; a
    /// rejected shape does not hide those behind it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || s.RigidBody?.Tag is not PhysicsBody b) return false;
        if (b == _query.Ignore) return false;
        if (b.IsTriggerBody && !_query.IncludeTriggers) return false;
        // A mask of 5 (bits 0 and 2) lets through layers 0 and 2 only; a mask of 0 skips this
        // test.
        if (_query.LayerMask != 0 && (_query.LayerMask & (1 << b.Layer)) == 0) return false;
        return true;
    }

    /// <summary>
    /// Returns null for a shape that was never registered or whose body has been removed.
    /// </summary>
    internal PhysicsCollider? ColliderOf(RigidBodyShape shape)
    {
        if (shape is TriangleShape ts) return _meshColliders.GetValueOrDefault(ts.Mesh);
        return _shapeColliders.GetValueOrDefault(shape);
    }

    internal void RegisterShape(RigidBodyShape shape, PhysicsCollider c) => _shapeColliders[shape] = c;
    internal void RegisterMesh(PhysicsCollider c) { }

    /// <summary>
    /// Reads one row only, relying on SetLayerCollision to keep the table symmetric. Layer is
    /// clamped to 0..31 by its setter, so the index stays in range.
    /// </summary>
    internal bool LayersCollide(PhysicsBody a, PhysicsBody b) => (_layerMask[a.Layer] & (1u << b.Layer)) != 0;

    // ---- contacts ----

    private void OnBeginCollide(RigidBody self, Arbiter arb)
    {
        if (arb.Body1 != self) return; // both bodies hear it; handle each arbiter once
        if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2) return;
        var key = Key(b1, b2);
        _touching.TryGetValue(key, out int n);
        // One pair can have several arbiters, for example a box across two triangles. The count
        // goes 1, 2 as they begin and 1, 0 as they end; only the first begin raises Enter and only
        // the last end raises Exit.
        _touching[key] = n + 1;
        if (n > 0) return;

        ref var cd = ref arb.Handle.Data;
        Vector3 normal = cd.Contact0.Normal;      // points from body 1 toward body 2
        Vector3 r1 = cd.Contact0.RelativePosition1;
        // The contact stores its point as an offset from body 1, so the body's position turns it
        // into a world point.
        Vector3 point = (Vector3)arb.Body1.Position + r1;
        // The contact is reported part-way through the step's solver iterations, when it has already
        // taken most of the closing speed away: report the velocities the step started with.
        var v1 = b1.Type == BodyType.Static ? Vector3.Zero : b1.PointVelocityBeforeStep(point);
        var v2 = b2.Type == BodyType.Static ? Vector3.Zero : b2.PointVelocityBeforeStep(point);
        var c1 = ColliderOfArbiter(arb, first: true);
        var c2 = ColliderOfArbiter(arb, first: false);
        // The normal points from body 1 to body 2, which already fits body 2's view and is negated
        // for body 1's. If body 2 falls at (0,-5,0) onto a still body 1 with normal (0,1,0), both
        // events give an ApproachSpeed of 5.
        _events.Add(PendingEvent.Enter(new PhysicsCollision(b2, b1, c1, point, normal, v2 - v1)));
        _events.Add(PendingEvent.Enter(new PhysicsCollision(b1, b2, c2, point, -normal, v1 - v2)));
    }

    private PhysicsCollider? ColliderOfArbiter(Arbiter arb, bool first)
    {
        // The arbiter does not expose its shapes; report the body's only collider when it has one.
        var body = (first ? arb.Body1 : arb.Body2).Tag as PhysicsBody;
        // A body without colliders gives null, and OtherSurface is then null as well; otherwise
        // the first collider added is reported.
        if (body == null || body.Colliders.Count == 0) return null;
        return body.Colliders[0];
    }

    private void OnEndCollide(RigidBody self, Arbiter arb)
    {
        if (arb.Body1 != self) return;
        if (arb.Body1.Tag is not PhysicsBody b1 || arb.Body2.Tag is not PhysicsBody b2) return;
        var key = Key(b1, b2);
        // No entry means RemoveBody has already reported this contact as ended.
        if (!_touching.TryGetValue(key, out int n)) return;
        if (n > 1) { _touching[key] = n - 1; return; }
        _touching.Remove(key);
        _events.Add(PendingEvent.Exit(b1, b2));
        _events.Add(PendingEvent.Exit(b2, b1));
    }

    /// <summary>
    /// Puts the body with the lower identity hash first, so bodies with hashes 40 and 17 share one
    /// entry in _touching whichever of them the arbiter names first.
    /// </summary>
    private static (PhysicsBody, PhysicsBody) Key(PhysicsBody a, PhysicsBody b) =>
        RuntimeHelpersHash(a) <= RuntimeHelpersHash(b) ? (a, b) : (b, a);

    private static int RuntimeHelpersHash(object o) => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);

    /// <summary>
    /// Raises the step's events in the order they were recorded.
    /// </summary>
    private void DispatchEvents()
    {
        if (_events.Count == 0) return;
        // Handlers may step nothing, but they may create or remove bodies; work on a copy.
        var events = _events.ToArray();
        // Emptied before any handler runs, so a handler that calls Step does not raise this batch
        // a second time.
        _events.Clear();
        foreach (var e in events)
        {
            // One try per event: a handler that throws is logged and costs only the later
            // subscribers of that same event.
            try
            {
                switch (e.Kind)
                {
                    // An earlier handler in this batch may have removed the receiver, so each case
                    // checks it first. The other body passed along may still be a removed one.
                    case EventKind.Enter: if (!e.Collision.Body.IsRemoved) e.Collision.Body.RaiseEnter(e.Collision); break;
                    case EventKind.Exit: if (!e.A.IsRemoved) e.A.RaiseExit(e.B); break;
                    case EventKind.TriggerEnter: if (!e.Trigger!.Body.IsRemoved) e.Trigger.RaiseEnter(e.A); break;
                    case EventKind.TriggerExit: if (!e.Trigger!.Body.IsRemoved) e.Trigger.RaiseExit(e.A); break;
                }
            }
            catch (Exception ex) { Log.Error($"Physics event handler failed: {ex}"); }
        }
    }

    internal enum EventKind { Enter, Exit, TriggerEnter, TriggerExit }

    /// <summary>
    /// One queued event of any kind; Kind decides which fields count. Collision is filled only for
    /// Enter and Trigger only for the two trigger kinds.
    /// </summary>
    internal readonly struct PendingEvent
    {
        public readonly EventKind Kind;
        public readonly PhysicsCollision Collision;
        /// <summary>
        /// For Exit, A is the body that is told and B the one it lost. For trigger events both hold
        /// the body that crossed the volume.
        /// </summary>
        public readonly PhysicsBody A, B;
        public readonly PhysicsTrigger? Trigger;
        private PendingEvent(EventKind k, PhysicsCollision c, PhysicsBody a, PhysicsBody b, PhysicsTrigger? t) { Kind = k; Collision = c; A = a; B = b; Trigger = t; }
        public static PendingEvent Enter(PhysicsCollision c) => new(EventKind.Enter, c, c.Body, c.Other, null);
        public static PendingEvent Exit(PhysicsBody a, PhysicsBody b) => new(EventKind.Exit, default, a, b, null);
        public static PendingEvent TriggerEnter(PhysicsTrigger t, PhysicsBody body) => new(EventKind.TriggerEnter, default, body, body, t);
        public static PendingEvent TriggerExit(PhysicsTrigger t, PhysicsBody body) => new(EventKind.TriggerExit, default, body, body, t);
    }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed) return;
        // From here on RemoveBody only marks a body as removed and leaves Jitter alone.
        IsDisposed = true;
        World.Dispose();
        _bodies.Clear();
        _triggers.Clear();
    }

    /// <summary>
    /// Jitter has no sensor shapes: pairs with a trigger body are recorded here and rejected so they
    /// never produce contacts; every other pair goes on to the original (edge-smoothing) filter.
    /// The filter runs every step while shapes overlap, so enter/exit come from comparing steps.
    /// </summary>
    private sealed class TriggerFilter(PhysicsWorld owner, INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        /// <summary>
        /// Overlaps seen in the running step. A body with several shapes reports the same pair more
        /// than once, and the set keeps it as one.
        /// </summary>
        private HashSet<(PhysicsTrigger, PhysicsBody)> _now = new();
        /// <summary>
        /// Overlaps as of the last finished step. Contains reads this set, so its answer changes
        /// only at the end of a step or when a body is removed.
        /// </summary>
        private HashSet<(PhysicsTrigger, PhysicsBody)> _before = new();
        private readonly List<(PhysicsTrigger, PhysicsBody)> _scratch = new();

        /// <summary>
        /// Returning false drops the contact. Triggers are handled before the layer table is read,
        /// so only their own LayerMask decides which bodies they see.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ba = shapeA.RigidBody?.Tag as PhysicsBody;
            var bb = shapeB.RigidBody?.Tag as PhysicsBody;
            if (ba != null && bb != null)
            {
                if (ba.IsTriggerBody || bb.IsTriggerBody)
                {
                    // An overlap of two triggers matches neither branch and is dropped unrecorded.
                    if (ba.IsTriggerBody && !bb.IsTriggerBody) Record(ba, bb);
                    else if (bb.IsTriggerBody && !ba.IsTriggerBody) Record(bb, ba);
                    return false;
                }
                if (!owner.LayersCollide(ba, bb)) return false;
            }
            // With no inner filter the pair is accepted as it is.
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        private void Record(PhysicsBody triggerBody, PhysicsBody other)
        {
            // The mask is tested in every step. If it stops accepting a body inside the volume,
            // the pair is no longer recorded and an awake body gets an exit.
            if (triggerBody.Trigger is { } t && t.Accepts(other)) _now.Add((t, other));
        }

        public void BeginStep() => _now.Clear();

        /// <summary>
        /// Compares this step's overlaps with the last: from {A, B} to {B, C}, C enters, A exits
        /// and B stays silent. Sleeping bodies must be carried over before the comparison, or
        /// falling asleep inside a trigger would count as leaving. The final swap makes this step's
        /// set the next one's reference and reuses the old set, which BeginStep clears.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void EndStep(List<PendingEvent> events)
        {
            // A sleeping body is not tested against the static trigger; it has not left.
            foreach (var p in _before)
                if (!_now.Contains(p) && p.Item2.IsSleeping && !p.Item2.IsRemoved && !p.Item1.Body.IsRemoved) _now.Add(p);
            foreach (var p in _now) if (!_before.Contains(p)) events.Add(PendingEvent.TriggerEnter(p.Item1, p.Item2));
            foreach (var p in _before) if (!_now.Contains(p)) events.Add(PendingEvent.TriggerExit(p.Item1, p.Item2));
            (_before, _now) = (_now, _before);
        }

        /// <summary>
        /// Drops every overlap that involves the body, whether it is the visitor or the trigger
        /// itself. Only _before matters, since _now is cleared at the start of the next step.
        /// </summary>
        public void Forget(PhysicsBody body)
        {
            _scratch.Clear();
            foreach (var p in _before) if (p.Item2 == body || p.Item1.Body == body) _scratch.Add(p);
            foreach (var p in _scratch)
            {
                _before.Remove(p);
                // Raised at once, not queued, and only when a visitor goes away; removing the
                // trigger itself raises no exits.
                if (p.Item1.Body != body && !p.Item1.Body.IsRemoved) p.Item1.RaiseExit(body);
            }
        }

        public bool IsInside(PhysicsTrigger t, PhysicsBody b) => _before.Contains((t, b));
    }

    internal bool TriggerContains(PhysicsTrigger t, PhysicsBody b) => _filter.IsInside(t, b);

    /// <summary>Keeps pairs on layers that do not collide out of the narrow phase.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Pairs with a trigger must pass even when their layers do not collide, because
            // overlaps are recorded only later, in TriggerFilter. Proxies without a PhysicsBody
            // behind them pass too.
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b
                && a.RigidBody?.Tag is PhysicsBody ba && b.RigidBody?.Tag is PhysicsBody bb
                && !ba.IsTriggerBody && !bb.IsTriggerBody)
                return owner.LayersCollide(ba, bb);
            return true;
        }
    }
}

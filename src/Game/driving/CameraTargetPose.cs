using System.Numerics;
using System.Runtime.CompilerServices;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The pose of a physics-driven object as it should be seen this frame. Physics moves the car at
/// 50 Hz while frames come at another rate, so drawing (and following) the raw body pose makes the
/// car and the chase camera judder. This keeps the poses of the last two physics steps and blends
/// them by how far the frame has run into the next step; drawing is thus one step behind physics.
/// Put it on the car's root; <see cref="visual"/> (a child holding only meshes, no colliders) is
/// moved to the blended pose every frame.
/// </summary>
public sealed class CameraTargetPose : Component
{
    /// <summary>The child drawn at the blended pose; none means only followers use the blended pose.</summary>
    public Transform? visual;

    /// <summary>A jump longer than this between two steps is a teleport (respawn), not motion.</summary>
    public float teleportDistance = 8f;

    private Vector3 _prevPos, _currPos, _restPos;
    private Quaternion _prevRot = Quaternion.Identity, _currRot = Quaternion.Identity, _restRot = Quaternion.Identity;
    private bool _hasSteps;
    private Engine? _engine;
    private Transform? _restOf;

    protected override void OnEnable()
    {
        _engine = GameObject.Engine;
        _engine.AfterPhysicsStep += OnPhysicsStep;
        Snap();
    }

    protected override void OnDisable()
    {
        if (_engine != null) _engine.AfterPhysicsStep -= OnPhysicsStep;
        _engine = null;
        RestoreVisual();
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.AfterPhysicsStep -= OnPhysicsStep;
        _engine = null;
    }

    private void OnPhysicsStep()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        var p = Transform.Position;
        var r = Transform.Rotation;
        if (!_hasSteps || Vector3.DistanceSquared(p, _currPos) > teleportDistance * teleportDistance)
        {
            _prevPos = p; _prevRot = r;
        }
        else
        {
            _prevPos = _currPos; _prevRot = _currRot;
        }
        _currPos = p; _currRot = r;
        _hasSteps = true;
    }

    /// <summary>Forget the step history (after the object was placed by hand).</summary>
    public void Snap()
    {
        _prevPos = _currPos = Transform.Position;
        _prevRot = _currRot = Transform.Rotation;
        _hasSteps = false;
    }

    /// <summary>Blended position for this frame.</summary>
    public Vector3 Position { get { Refresh(); return Vector3.Lerp(_prevPos, _currPos, StepFraction()); } }

    /// <summary>Blended orientation for this frame.</summary>
    public Quaternion Rotation { get { Refresh(); return Quaternion.Slerp(_prevRot, _currRot, StepFraction()); } }

    /// <summary>Moved between steps by something other than physics (respawn, a scene script): show it where it is.</summary>
    private void Refresh()
    {
        if (Transform.Position != _currPos || Transform.Rotation != _currRot) Snap();
    }

    protected override void LateUpdate()
    {
        if (visual == null) return;
        if (_restOf != visual)
        {
            _restOf = visual;
            _restPos = visual.LocalPosition;
            _restRot = visual.LocalRotation;
        }
        var pos = Position;
        var rot = Rotation;
        visual.Position = pos + Vector3.Transform(_restPos * Transform.LocalScale, rot);
        visual.Rotation = rot * _restRot;
    }

    private void RestoreVisual()
    {
        if (visual != null && _restOf == visual)
        {
            visual.LocalPosition = _restPos;
            visual.LocalRotation = _restRot;
        }
    }

    /// <summary>The pose a follower should use for <paramref name="t"/>: blended when it carries this component.</summary>
    public static void PoseOf(Transform t, out Vector3 position, out Quaternion rotation)
    {
        var p = t.GameObject.GetComponent<CameraTargetPose>();
        if (p != null && p.IsActiveAndEnabled) { position = p.Position; rotation = p.Rotation; }
        else { position = t.Position; rotation = t.Rotation; }
    }

    // ---- how far the frame is into the next physics step ----

    private sealed class StepClock
    {
        public long Frame = -1;
        public long Steps;
        public double Carry;
        public float Fraction;
    }

    private static readonly ConditionalWeakTable<Engine, StepClock> Clocks = new();

    /// <summary>
    /// 0..1: the game time this frame owes the next physics step, over the step length. Mirrors the
    /// engine's step accumulator, including the debt it drops after a long stall.
    /// </summary>
    public static float StepFraction() => StepFraction(Engine.Current);

    public static float StepFraction(Engine engine)
    {
        var clock = Clocks.GetValue(engine, e =>
        {
            var c = new StepClock();
            // Every frame is counted, also those in which nobody asked.
            e.FrameEnded += () => Advance(e, c);
            return c;
        });
        Advance(engine, clock);
        return clock.Fraction;
    }

    private static void Advance(Engine e, StepClock c)
    {
        var t = e.Time;
        // Steps run at the start of a frame; mid-step the frame's figure is not known yet.
        if (c.Frame == t.FrameCount || t.InFixedStep) return;
        double step = t.FixedDeltaTime;
        double carry = c.Frame < 0
            ? t.GameTime - t.FixedTime // no history yet: game time not yet consumed by steps
            : c.Carry + t.DeltaTime - (t.FixedStepCount - c.Steps) * step;
        if (carry >= step - 1e-7) carry = 0; // the engine dropped what it could not catch up
        if (carry < 0) carry = 0;
        c.Frame = t.FrameCount;
        c.Steps = t.FixedStepCount;
        c.Carry = carry;
        c.Fraction = (float)Math.Clamp(carry / step, 0, 1);
    }
}

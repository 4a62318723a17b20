using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The pose of a physics-driven object as it should be seen this frame. Physics moves the car at
/// 50 Hz while frames come at another rate, so drawing (and following) the raw body pose makes the
/// car and the chase camera judder. The poses of the last two physics steps (kept by the car's
/// physics body, or here for an object moved by a fixed-step script) are blended by
/// <see cref="Time.StepFraction"/>; drawing is thus one step behind physics.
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
    private CarVehicle? _vehicle;

    /// <summary>Blend a built car: its model (the root's first child) is drawn at the blended pose.</summary>
    public static CameraTargetPose AttachTo(GameObject car)
    {
        var p = car.GetComponent<CameraTargetPose>() ?? car.AddComponent<CameraTargetPose>();
        if (p.visual == null && car.Transform.ChildCount > 0) p.visual = car.Transform.GetChild(0);
        return p;
    }

    protected override void OnEnable()
    {
        _vehicle = GetComponent<CarVehicle>();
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

    /// <summary>The pose physics left the object in; a car's object only follows its body once a frame.</summary>
    private void RawPose(out Vector3 p, out Quaternion r)
    {
        if (_vehicle?.Vehicle is { } v) { p = v.Position; r = v.Rotation; }
        else { p = Transform.Position; r = Transform.Rotation; }
    }

    private void OnPhysicsStep()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        RawPose(out var p, out var r);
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
        RawPose(out _currPos, out _currRot);
        _prevPos = _currPos;
        _prevRot = _currRot;
        _hasSteps = false;
    }

    /// <summary>Blended position for this frame.</summary>
    public Vector3 Position { get { Blend(out var p, out _); return p; } }

    /// <summary>Blended orientation for this frame.</summary>
    public Quaternion Rotation { get { Blend(out _, out var r); return r; } }

    public void Blend(out Vector3 position, out Quaternion rotation)
    {
        float a = StepFraction();
        // A physics car keeps its own last two step poses; a teleport resets them, so no jump is blended.
        if (_vehicle?.Vehicle is { } v && !v.Body.IsRemoved)
        {
            v.GetRenderPose(a, out position, out rotation);
            return;
        }
        // Moved between steps by something other than physics (respawn, a scene script): show it where it is.
        RawPose(out var raw, out var rawRot);
        if (raw != _currPos || rawRot != _currRot) Snap();
        position = Vector3.Lerp(_prevPos, _currPos, a);
        rotation = Quaternion.Slerp(_prevRot, _currRot, a);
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
        Blend(out var pos, out var rot);
        // Set relative to the raw pose, which is where the object itself stands (or will, once its
        // body sync has run this frame), so the order of the late handlers does not matter.
        RawPose(out var rawPos, out var rawRot);
        var scale = Transform.LocalScale;
        var inv = Quaternion.Inverse(rawRot);
        var world = pos + Vector3.Transform(_restPos * scale, rot);
        visual.LocalPosition = Vector3.Transform(world - rawPos, inv) / scale;
        visual.LocalRotation = inv * rot * _restRot;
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
        if (p != null && p.IsActiveAndEnabled) p.Blend(out position, out rotation);
        else { position = t.Position; rotation = t.Rotation; }
    }

    /// <summary>0..1: how far this frame is into the next physics step (the engine's own figure).</summary>
    public static float StepFraction() => Time.StepFraction;

    public static float StepFraction(Engine engine) => engine.Time.StepFraction;
}

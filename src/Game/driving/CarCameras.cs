using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The race's chase camera. Its main mode follows the car from behind and, while the car moves,
/// swings round by the car's drift angle so that it looks along the direction of travel rather
/// than along the nose: that is what keeps a long drift readable. The other modes orbit the car
/// with the mouse, ride fixed to it, or look down on it like a map.
/// </summary>
public sealed class CarCameras : Component
{
    public enum Cameras { SmoothLookAt = 0, MouseOrbit = 1, FixedTo = 2, Map = 3 }

    public Cameras mycamera = Cameras.SmoothLookAt;
    /// <summary>The followed car (set by the race controller).</summary>
    public Transform? target;
    public float distance = 10f;
    public float height = 2.5f;
    /// <summary>Yaw offset in degrees; overwritten with the drift angle while the car moves.</summary>
    public float yawAngle;
    /// <summary>Look-at height offset (SmoothLookAt) or pitch offset in degrees (FixedTo).</summary>
    public float pitchAngle = -2.5f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    /// <summary>FixedTo sways with the car's accelerations.</summary>
    public bool dampFixedCamera;
    /// <summary>FixedTo can be turned with the mouse.</summary>
    public bool mouseOrbitFixedCamera;
    public bool driverView;
    public float xSpeed = 10f, ySpeed = 10f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 4f, distanceMax = 30f;
    public float mouseDamping = 10f;
    /// <summary>Orbit yaw and pitch, degrees.</summary>
    public float x, y;
    public float currentYawRotationAngle, wantedYawRotationAngle;
    public float currentHeight, wantedHeight;
    /// <summary>Pitch sway from accelerations (±5°).</summary>
    public float deltaPitchAngle;
    /// <summary>Position sway from accelerations.</summary>
    public Vector3 deltaMovement;
    /// <summary>The target's velocity in its own axes, its change, and the derived acceleration.</summary>
    public Vector3 oldVelocity, deltaVelocity, velocity, accel;
    public float centrifugalAccel;
    /// <summary>The target's lateral acceleration source (its car dynamics), when it has one.</summary>
    public ICentrifugalSource? cardynamics;
    public Transform? myTransform, mtarget;
    public Quaternion rotation = Quaternion.Identity;
    /// <summary>The target's body, as the race sees it.</summary>
    public IRaceCar? rb;
    public CarDriftCalc? drift;

    protected override void Start()
    {
        myTransform = Transform;
        rotation = Transform.Rotation;
        Capture();
    }

    /// <summary>Take the target's parts (again when the target is changed).</summary>
    private void Capture()
    {
        mtarget = target;
        if (target == null)
        {
            drift = null; rb = null; cardynamics = null;
            return;
        }
        var go = target.GameObject;
        // A physics car is drawn and followed at its blended pose, or the chase would judder.
        if (go.GetComponent<CarVehicle>() != null) CameraTargetPose.AttachTo(go);
        drift = go.GetComponent<CarDriftCalc>();
        rb = go.GetComponent<IRaceCar>();
        cardynamics = go.GetComponent<ICentrifugalSource>() ?? VehicleGauges.For(go) as ICentrifugalSource;
    }

    protected override void FixedUpdate()
    {
        if (!dampFixedCamera) return;
        if (target != mtarget) Capture();
        if (target == null) return;
        float dt = Time.DeltaTime;
        oldVelocity = velocity;
        velocity = target.InverseTransformDirection(rb?.Velocity ?? Vector3.Zero);
        deltaVelocity = velocity - oldVelocity;
        if (cardynamics != null) centrifugalAccel = cardynamics.CentrifugalAccel;
        Sway(deltaVelocity, centrifugalAccel, dt, out accel, out deltaMovement, out deltaPitchAngle);
    }

    /// <summary>The fixed camera's sway from one physics step's change of the car's local velocity.</summary>
    public static void Sway(Vector3 deltaVelocity, float centrifugal, float dt, out Vector3 accel, out Vector3 movement, out float pitch)
    {
        accel = dt > 0f ? deltaVelocity / dt + centrifugal * Vector3.UnitX : Vector3.Zero;
        movement = accel * dt * dt * 5f;
        movement.Z = Math.Clamp(movement.Z, -0.2f, 0.2f);
        movement.Y = Math.Clamp(movement.Y, -0.1f, 0.1f);
        movement.X = Math.Clamp(movement.X, -0.01f, 0.01f);
        pitch = Math.Clamp(20f * movement.Y - 20f * movement.Z, -5f, 5f);
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        if (target != mtarget) Capture();
        float dt = Time.DeltaTime;
        CameraTargetPose.PoseOf(target, out var tPos, out var tRot);
        var tEuler = MathUtil.ToEuler(tRot);
        var own = Transform;

        switch (mycamera)
        {
            case Cameras.SmoothLookAt:
            {
                wantedYawRotationAngle = tEuler.Y + yawAngle;
                currentYawRotationAngle = own.EulerAngles.Y;
                wantedHeight = tPos.Y + height;
                // The eased height is the camera's own unless a wall has pulled it in along the line.
                if (!_pulledIn) currentHeight = own.Position.Y;
                SmoothLookAtStep(tPos, currentYawRotationAngle, wantedYawRotationAngle, currentHeight, wantedHeight,
                    distance, height, pitchAngle, rotationDamping * dt, heightDamping * dt,
                    out currentYawRotationAngle, out currentHeight, out var pos, out var rot);
                _pulledIn = KeepInSight(tPos, ref pos, ref rot, Time.UnscaledDeltaTime);
                own.Position = pos;
                own.Rotation = rot;
                break;
            }
            case Cameras.MouseOrbit:
            {
                x += CameraInput.Axis("Mouse X") * xSpeed;
                y -= CameraInput.Axis("Mouse Y") * ySpeed;
                y = ClampAngle(y, yMinLimit, yMaxLimit);
                rotation = Quaternion.Slerp(own.Rotation, MathUtil.FromEuler(new Vector3(y, x, 0f)), Math.Clamp(dt * mouseDamping, 0f, 1f));
                distance = Math.Clamp(distance + CameraInput.Axis("Mouse ScrollWheel") * -5f, distanceMin, distanceMax);
                own.Rotation = rotation;
                own.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + tPos;
                break;
            }
            case Cameras.FixedTo:
            {
                if (mouseOrbitFixedCamera)
                {
                    x += CameraInput.Axis("Mouse X") * xSpeed;
                    y -= CameraInput.Axis("Mouse Y") * ySpeed;
                    y = ClampAngle(y, yMinLimit, yMaxLimit);
                }
                else
                {
                    x = 0f;
                    y = 0f;
                }
                var goal = MathUtil.FromEuler(new Vector3(deltaPitchAngle + pitchAngle + y + tEuler.X, yawAngle + x + tEuler.Y, tEuler.Z));
                // Factor = seconds since start: it snaps onto the goal after the first second.
                rotation = Quaternion.Slerp(own.Rotation, goal, Math.Clamp(Time.GameTime, 0f, 1f));
                own.Rotation = rotation;
                var anchor = tPos + new Vector3(0f, height, 0f);
                if (dampFixedCamera)
                {
                    var tForward = Vector3.Transform(Vector3.UnitZ, tRot);
                    var tUp = Vector3.Transform(Vector3.UnitY, tRot);
                    var tRight = Vector3.Transform(Vector3.UnitX, tRot);
                    own.Position = anchor - own.Forward * distance
                        - (deltaMovement.Z * tForward + deltaMovement.Y * tUp + deltaMovement.X * tRight);
                }
                else
                {
                    own.EulerAngles = new Vector3(tEuler.X + pitchAngle, tEuler.Y + yawAngle, tEuler.Z);
                    own.Position = anchor - own.Forward * distance;
                }
                break;
            }
            case Cameras.Map:
            {
                var e = own.EulerAngles;
                own.Position = new Vector3(tPos.X, own.Position.Y, tPos.Z);
                own.EulerAngles = new Vector3(e.X, tEuler.Y, e.Z);
                break;
            }
        }

        // Standing still (2 km/h or less) the drift angle means nothing: keep the last one.
        if (drift != null) yawAngle = NextYawAngle(yawAngle, drift.speed, drift.driftAng);
    }

    /// <summary>Radius of the sphere swept from the car to the camera; the camera stays this far off a wall.</summary>
    public float collisionRadius = 0.35f;
    /// <summary>Metres per second at which the camera eases back out once nothing is in the way.</summary>
    public float easeOutSpeed = 6f;
    /// <summary>The camera never comes closer to the car's roof than this.</summary>
    public float minPullDistance = 1.2f;

    /// <summary>Distance from the car's roof the camera is held at; the full line when nothing is in the way.</summary>
    public float sightDistance = float.PositiveInfinity;
    private bool _pulledIn;

    /// <summary>
    /// Pull the camera in along the line from the car's roof to it when static geometry (a wall, a
    /// barrier, the ground of a bank) lies between them, so the car is never hidden; then ease back
    /// out. True while the camera is nearer than its chase position.
    /// </summary>
    private bool KeepInSight(Vector3 targetPos, ref Vector3 position, ref Quaternion rotation, float dt)
    {
        var world = target?.GameObject.GetComponent<CarVehicle>()?.Vehicle?.Body;
        var roof = targetPos + new Vector3(0f, 1.2f, 0f);
        var line = position - roof;
        float full = line.Length();
        if (world == null || world.IsRemoved || !(full > 1e-3f)) { sightDistance = full; return false; }
        var dir = line / full;
        float allowed = full;
        var filter = Platform.Physics.QueryFilter.Except(world);
        if (world.World.SphereCast(collisionRadius, roof, dir, full, out var hit, filter) && hit.Body.Type == Platform.Physics.BodyType.Static)
            allowed = MathF.Max(hit.Distance - 0.05f, MathF.Min(minPullDistance, full));
        if (!float.IsFinite(sightDistance) || allowed < sightDistance) sightDistance = allowed; // in at once
        else sightDistance = MathF.Min(allowed, sightDistance + easeOutSpeed * dt);
        if (sightDistance >= full - 1e-3f) { sightDistance = full; return false; }
        position = roof + dir * sightDistance;
        var look = new Vector3(targetPos.X, targetPos.Y + height + pitchAngle, targetPos.Z);
        var d = look - position;
        if (d.LengthSquared() > 1e-8f) rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        return true;
    }

    /// <summary>The yaw offset after a frame: the drift angle while the car moves faster than 2 km/h.</summary>
    public static float NextYawAngle(float yawAngle, float speedKmh, float driftAngle) =>
        speedKmh > 2f && float.IsFinite(driftAngle) ? driftAngle : yawAngle;

    /// <summary>
    /// One frame of the smooth chase: yaw eased by its angle-aware step, height by a linear one,
    /// the camera put <paramref name="distance"/> behind along the eased yaw, looking at the target.
    /// </summary>
    public static void SmoothLookAtStep(Vector3 targetPos, float currentYaw, float wantedYaw, float currentHeight, float wantedHeight,
        float distance, float height, float pitchAngle, float yawFactor, float heightFactor,
        out float newYaw, out float newHeight, out Vector3 position, out Quaternion rotation)
    {
        newYaw = MathUtil.LerpAngle(currentYaw, wantedYaw, yawFactor);
        newHeight = MathUtil.Lerp(currentHeight, wantedHeight, heightFactor);
        var yawRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, newYaw * MathUtil.Deg2Rad);
        position = targetPos - Vector3.Transform(Vector3.UnitZ, yawRot) * distance;
        position.Y = newHeight;
        var look = new Vector3(targetPos.X, targetPos.Y + height + pitchAngle, targetPos.Z);
        var dir = look - position;
        rotation = dir.LengthSquared() > 1e-10f ? MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : yawRot;
    }

    /// <summary>
    /// A race camera rig: the main camera with the chase camera on it, switched off until the race
    /// starts (the race controller switches it on and gives it the car).
    /// </summary>
    public static CarCameras CreateRig(Transform? parent = null)
    {
        var go = new GameObject("RaceCamera", parent) { Tag = Platform.Rendering.Camera.MainCameraTag };
        var camera = go.AddComponent<Platform.Rendering.Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 2000f;
        var c = go.AddComponent<CarCameras>();
        c.Enabled = false;
        return c;
    }

    /// <summary>Wrap by one turn outside ±360, then clamp.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}

/// <summary>A car's lateral (centrifugal) acceleration, m/s², as its dynamics compute it.</summary>
public interface ICentrifugalSource
{
    float CentrifugalAccel { get; }
}

/// <summary>The mouse axes the cameras turn by: a named virtual axis when something sets it, else the mouse itself.</summary>
public static class CameraInput
{
    // Mouse motion in pixels per frame and wheel notches, scaled to the axis units the cameras are tuned for.
    private const float PixelsToAxis = 0.1f, NotchToAxis = 0.1f;

    public static float Axis(string name)
    {
        var input = Engine.Current.Input;
        if (input.HasAxis(name)) return input.GetAxisRaw(name);
        return name switch
        {
            "Mouse X" => input.MouseDelta.X * PixelsToAxis,
            "Mouse Y" => -input.MouseDelta.Y * PixelsToAxis, // screen y grows downwards
            "Mouse ScrollWheel" => input.MouseWheel * NotchToAxis,
            _ => 0f,
        };
    }
}

using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The menu scenes' orbit camera: dragging one finger (the mouse) turns it round its target, and
/// with orbiting switched off it glides back to its home pose. A drag that starts over the
/// interface belongs to the interface and does not turn the camera.
/// </summary>
public sealed class TouchCamera : Component
{
    /// <summary>Orbit centre (set in the scene).</summary>
    public Transform? target;
    public float distance = 5f;
    public float xSpeed = 120f, ySpeed = 120f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distanceMin = 0.5f, distanceMax = 15f;
    /// <summary>Its own rigid body, if any; its rotation is frozen.</summary>
    public IFreezableBody? rigidbody;
    /// <summary>Orbit yaw and pitch, degrees.</summary>
    public float x, y;
    /// <summary>Orbiting on (set by the scene).</summary>
    public bool activeMovement;
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;
    /// <summary>The scene's pointer input: what is under the pointer, and where a press began.</summary>
    public EventSystem? eventSystem;
    /// <summary>The pointer may orbit: not over the interface, or held since it went down outside it.</summary>
    public bool isPoinerDown;

    protected override void Start()
    {
        eventSystem ??= GameObject.Find("EventSystem")?.GetComponent<EventSystem>() ?? EventSystem.Current;
        startPos = Transform.Position;
        startRot = Transform.Rotation;
        var e = Transform.EulerAngles;
        x = e.Y;
        // Euler pitch comes back in 0..360; the orbit works in -180..180.
        y = MathUtil.DeltaAngle(0f, e.X);
        rigidbody ??= GetComponent<IFreezableBody>();
        rigidbody?.FreezeRotation();
    }

    protected override void LateUpdate()
    {
        if (eventSystem == null || eventSystem.IsDestroyed) eventSystem = EventSystem.Current;
        bool touching = Input.TouchCount > 0;
        // Orbit only while the pointer is off the interface: dragging across a panel stops turning.
        isPoinerDown = eventSystem == null || !eventSystem.IsPointerOverUI;
        if (target == null) return;

        float dt = Time.DeltaTime;
        float k = Math.Clamp(dt * 5f, 0f, 1f);
        if (activeMovement)
        {
            if (touching && isPoinerDown)
            {
                // Touch movement in pixels with y up, as a finger reports it.
                var delta = Input.MouseDelta;
                Orbit(ref x, ref y, new Vector2(delta.X, -delta.Y), distance, xSpeed, ySpeed);
            }
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            var goalRot = MathUtil.FromEuler(new Vector3(y, x, 0f));
            distance = Math.Clamp(distance, distanceMin, distanceMax);
            var goalPos = Vector3.Transform(new Vector3(0f, 0f, -distance), goalRot) + target.Position;
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, goalRot, k);
            Transform.Position = Vector3.Lerp(Transform.Position, goalPos, k);
        }
        else
        {
            Transform.Rotation = Quaternion.Lerp(Transform.Rotation, startRot, k);
            Transform.Position = Vector3.Lerp(Transform.Position, startPos, k);
        }
    }

    /// <summary>
    /// One frame of dragging: yaw turns faster the further out the camera is (the same finger travel
    /// sweeps the same distance on screen), pitch does not depend on distance.
    /// </summary>
    public static void Orbit(ref float x, ref float y, Vector2 touchDelta, float distance, float xSpeed, float ySpeed)
    {
        x += touchDelta.X * xSpeed * distance * 0.02f;
        y -= touchDelta.Y * ySpeed * 0.02f;
    }

    /// <summary>Wrap by one turn outside ±360, then clamp.</summary>
    public static float ClampAngle(float angle, float min, float max) => CarCameras.ClampAngle(angle, min, max);
}

/// <summary>A rigid body whose rotation can be frozen.</summary>
public interface IFreezableBody
{
    void FreezeRotation();
}

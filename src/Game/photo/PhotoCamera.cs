using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;

namespace Countersteer;

/// <summary>
/// Photo mode's camera rig. Orbit: circles the target at <see cref="distance"/> and <see cref="height"/>,
/// dragged with the right mouse button (or a touch). Free: flies within <see cref="freeRadius"/> of the
/// target, never below the ground. Moves ease towards the wanted pose on real time.
/// </summary>
public sealed class PhotoCamera : Component
{
    public Transform? target;
    public float distance = 5f;
    public float height = 5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float distanceMin = 0.5f;
    public float distanceMax = 15f;
    public PhysicsBody? rigidbody;
    public float x, y;
    public bool activeMovement = true;
    public bool allowDrag = true;
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;
    public Vector2 lastMousePos;

    /// <summary>Fly freely instead of orbiting.</summary>
    public bool freeCamera;
    public float freeRadius = 12f;
    public float freeSpeed = 6f;
    /// <summary>Closest the free camera comes to the ground, metres.</summary>
    public const float GroundClearance = 0.25f;
    public PhysicsWorld? ground;
    public Vector3 freePosition;

    protected override void Start()
    {
        if (target == null && GameController.instance?.car is { } car) target = car.Transform;
        startPos = Transform.Position;
        startRot = Transform.Rotation;
        var e = Transform.EulerAngles;
        x = e.Y; y = e.X;
        if (rigidbody != null) rigidbody.FreezeRotation = true;
    }

    /// <summary>Adds 360 once below −360, takes 360 once above 360, then clamps to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    protected override void LateUpdate() => Step(Input.MousePosition, PointerDelta());

    private Vector2 PointerDelta()
    {
        if (!allowDrag) return Vector2.Zero;
        return Input.GetMouseButton(MouseButton.Right) ? Input.MousePosition - lastMousePos : Vector2.Zero;
    }

    /// <summary>One frame of the rig: pointer movement dx, dy in pixels.</summary>
    public void Step(Vector2 pointer, Vector2 drag)
    {
        if (target == null) return;
        Quaternion wantRot;
        Vector3 wantPos;
        if (freeCamera)
        {
            (wantPos, wantRot) = FreeStep(drag);
        }
        else if (activeMovement)
        {
            x += drag.X * xSpeed * distance * 0.02f;
            y -= drag.Y * ySpeed * 0.02f;
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            wantRot = MathUtil.FromEuler(new Vector3(y, x, 0f));
            distance = Math.Clamp(distance, distanceMin, distanceMax);
            wantPos = Vector3.Transform(new Vector3(0, 0, -distance), wantRot) + target.Position + Vector3.UnitY * height;
        }
        else
        {
            wantRot = startRot;
            wantPos = startPos;
        }
        float f = Math.Clamp(Time.FixedDeltaTime * 5f, 0f, 1f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, wantRot, f);
        Transform.Position = Vector3.Lerp(Transform.Position, wantPos, f);
        lastMousePos = pointer;
    }

    /// <summary>Start flying from where the orbit is now.</summary>
    public void SetFree(bool on)
    {
        freeCamera = on;
        if (on) freePosition = Transform.Position;
    }

    private (Vector3, Quaternion) FreeStep(Vector2 drag)
    {
        x += drag.X * 0.25f;
        y = ClampAngle(y + drag.Y * 0.25f, -80f, 85f);
        var rot = MathUtil.FromEuler(new Vector3(y, x, 0f));
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) move += Vector3.UnitZ;
        if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) move -= Vector3.UnitZ;
        if (Input.GetKey(Key.D) || Input.GetKey(Key.Right)) move += Vector3.UnitX;
        if (Input.GetKey(Key.A) || Input.GetKey(Key.Left)) move -= Vector3.UnitX;
        if (Input.GetKey(Key.E)) move += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) move -= Vector3.UnitY;
        if (move != Vector3.Zero) freePosition += Vector3.Transform(move, rot) * freeSpeed * Time.UnscaledDeltaTime;
        freePosition = Confine(freePosition, target!.Position, freeRadius, GroundBelow(freePosition));
        return (freePosition, rot);
    }

    private float? GroundBelow(Vector3 p)
    {
        if (ground == null || !ground.Raycast(p + Vector3.UnitY * 50f, -Vector3.UnitY, 200f, out var hit)) return null;
        return hit.Point.Y;
    }

    /// <summary>Keep a free camera within radius of the centre and above the ground (or the centre's foot).</summary>
    public static Vector3 Confine(Vector3 p, Vector3 centre, float radius, float? groundY)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) p = centre + Vector3.UnitY * 2f;
        var d = p - centre;
        if (d.Length() > radius) p = centre + Vector3.Normalize(d) * radius;
        float floor = (groundY ?? centre.Y - 0.5f) + GroundClearance;
        if (p.Y < floor) p.Y = floor;
        return p;
    }
}

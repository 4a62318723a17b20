using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// Rides on the decal camera and lays the decal it holds onto the car where its ray meets the body.
/// The ray leaves from its own pose (with the offsets) and is turned through the pointer when the
/// player drags on the body, or moved in screen steps by keys and sticks; turning the camera alone
/// leaves the decal where it is. The garage car has no colliders, so the ray meets the car's
/// drawn triangles.
/// </summary>
public sealed class DecalRayPositioner : Component
{
    public Vector3 positionOffset;
    public Quaternion rotationOffset = Quaternion.Identity;
    public float castLength = 20f;
    /// <summary>The decal being placed; none leaves everything alone.</summary>
    public DecalController? projection;
    public DecalSystem? decalSystem;
    /// <summary>Screen point the ray goes through (pixels, top-left origin).</summary>
    public Vector2 aim;

    private Camera? Cam => GameObject.Parent?.GetComponent<Camera>();

    /// <summary>Aim through a screen point and lay the decal there; false when the ray misses the car.</summary>
    public bool Aim(Vector2 screenPoint)
    {
        var cam = Cam;
        if (cam == null) return false;
        aim = screenPoint;
        var ray = cam.ScreenPointToRay(screenPoint);
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(ray.Direction), cam.Transform.Up) * Quaternion.Inverse(rotationOffset);
        return Cast();
    }

    /// <summary>The screen point of the held decal, or the middle of the screen.</summary>
    public Vector2 DecalOnScreen()
    {
        var cam = Cam;
        if (cam == null || projection == null) return new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var p = cam.WorldToScreenPoint(projection.Transform.Position);
        return p.Z > 0 ? new Vector2(p.X, p.Y) : new Vector2(Screen.Width / 2f, Screen.Height / 2f);
    }

    /// <summary>Cast forward from this pose and lay the held decal on what it meets.</summary>
    public bool Cast()
    {
        if (projection == null || decalSystem == null || decalSystem.decalRoot == null) return false;
        var root = decalSystem.decalRoot.Transform;
        var origin = Transform.Position + Vector3.Transform(positionOffset, Transform.Rotation);
        var dir = Vector3.Transform(Vector3.UnitZ, Transform.Rotation * rotationOffset);
        if (!Matrix4x4.Invert(root.WorldMatrix, out var toRoot)) return false;
        var o = Vector3.Transform(origin, toRoot);
        var d = Vector3.TransformNormal(dir, toRoot);
        float scale = d.Length();
        if (!(scale > 1e-6f)) return false;
        return decalSystem.PlaceOnBody(projection.Transform, o, d, castLength * scale);
    }
}

/// <summary>
/// The decal camera: orbits the car closer than the menu camera. Dragging off the interface and off
/// the held decal turns it, the wheel (outside editing) and the gamepad's triggers zoom.
/// </summary>
public sealed class DecalCamera : Component
{
    public Vector3 target = new(0, 0.7f, 0);
    public float yaw = 215f, pitch = 16f, distance = 6.6f;
    public float minDistance = 2.5f, maxDistance = 9f;
    /// <summary>Share of the screen's width the editor's column covers from the left; the car is centred in the rest.</summary>
    public float leftCover;

    public void Orbit(Vector2 pixels)
    {
        yaw += pixels.X * 0.3f;
        pitch = Math.Clamp(pitch + pixels.Y * 0.2f, -5f, 70f);
        Place();
    }

    public void Zoom(float steps)
    {
        distance = Math.Clamp(distance - steps * 0.4f, minDistance, maxDistance);
        Place();
    }

    protected override void OnEnable() => Place();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        var rot = MathUtil.FromEuler(new Vector3(pitch, yaw, 0));
        var cam = GetComponent<Camera>();
        // A narrow view beside the column backs off, so the whole car stays in it.
        float free = cam != null ? (1f - Math.Clamp(leftCover, 0f, 0.8f)) * cam.Aspect : 1.6f;
        float d = distance * MathF.Max(1f, 1.3f / MathF.Max(free, 0.1f));
        Transform.Position = target - Vector3.Transform(Vector3.UnitZ, rot) * d;
        Transform.LookAt(target);
        if (cam != null && leftCover > 0f)
        {
            float half = d * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2) * cam.Aspect;
            Transform.Position -= Transform.Right * half * Math.Clamp(leftCover, 0f, 0.8f);
        }
    }
}

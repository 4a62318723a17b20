using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Orbits the menu camera round the garage car by mouse drag. A drag that starts over the
/// menu's interface is left to the interface.
/// </summary>
public sealed class GarageOrbit : Component
{
    public Vector3 target = new(0, 0.6f, 0);
    public float distance = 6f;
    public float yaw = 35f;
    public float pitch = 12f;
    public float minPitch = 2f, maxPitch = 60f;
    public float degreesPerPixel = 0.25f;
    /// <summary>Slow turn of the turntable when nobody drags, degrees per second.</summary>
    public float idleSpin = 6f;
    /// <summary>Whether the pointer is over the interface (set by the scene's UI).</summary>
    public Func<bool> pointerOverUi = static () => false;

    private bool _dragging;

    protected override void Start() => Apply();

    protected override void LateUpdate()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left)) _dragging = !pointerOverUi();
        if (!Input.GetMouseButton(MouseButton.Left)) _dragging = false;

        if (_dragging)
        {
            var d = Input.MouseDelta;
            yaw += d.X * degreesPerPixel;
            pitch = Math.Clamp(pitch + d.Y * degreesPerPixel, minPitch, maxPitch);
        }
        else
        {
            yaw += idleSpin * Time.UnscaledDeltaTime;
        }
        float pad = Input.GetGamepadAxis(GamepadAxis.RightX);
        if (MathF.Abs(pad) > 0.15f) yaw += pad * 90f * Time.UnscaledDeltaTime;
        yaw = MathUtil.Wrap360(yaw);
        Apply();
    }

    public bool Dragging => _dragging;

    private void Apply()
    {
        float y = yaw * MathUtil.Deg2Rad, p = pitch * MathUtil.Deg2Rad;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        Transform.Position = target + offset;
        Transform.LookAt(target);
    }
}

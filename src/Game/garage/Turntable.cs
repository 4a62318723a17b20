using Countersteer.Platform;

namespace Countersteer;

/// <summary>The garage floor under the car on show: turns slowly while nobody orbits the camera.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second (real time: the turntable also turns in photo mode's frozen time).</summary>
    public float speed = 8f;
    public TouchCamera? orbit;
    /// <summary>Held still (the tuning shop frames a part from a set angle).</summary>
    public bool paused;

    /// <summary>The floor's turn (degrees), which camera angles relative to the car add to.</summary>
    public float Yaw => Transform.LocalEulerAngles.Y;

    protected override void Update()
    {
        if (paused) return;
        if (orbit != null && Input.TouchCount > 0 && orbit.isPoinerDown) return;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, MathUtil.Wrap360(e.Y + speed * Time.UnscaledDeltaTime), e.Z);
    }
}

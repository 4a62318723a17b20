using Countersteer.Platform;

namespace Countersteer;

/// <summary>The garage floor under the car on show: turns slowly while nobody orbits the camera.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second (real time: the turntable also turns in photo mode's frozen time).</summary>
    public float speed = 8f;
    public TouchCamera? orbit;

    protected override void Update()
    {
        if (orbit != null && Input.TouchCount > 0 && orbit.isPoinerDown) return;
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, MathUtil.Wrap360(e.Y + speed * Time.UnscaledDeltaTime), e.Z);
    }
}

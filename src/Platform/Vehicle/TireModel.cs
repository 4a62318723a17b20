namespace Countersteer.Platform.Vehicle;

/// <summary>
/// Tyre coefficients. The force grows linearly with slip up to the peak slip and then falls
/// toward the sliding friction, evaluated on the combined (longitudinal and lateral) slip so
/// braking or wheelspin take away side grip. A high sliding/peak ratio keeps slides catchable.
/// </summary>
public sealed class TireModel
{
    /// <summary>Peak friction coefficient on a grip-1 surface.</summary>
    public float PeakFriction { get; set; } = 1.15f;
    /// <summary>Sliding friction as a share of the peak (0..1).</summary>
    public float SlidingRatio { get; set; } = 0.78f;
    /// <summary>Slip ratio at which the longitudinal force peaks.</summary>
    public float PeakSlipRatio { get; set; } = 0.12f;
    /// <summary>Slip angle in degrees at which the side force peaks.</summary>
    public float PeakSlipAngle { get; set; } = 7f;
    /// <summary>How fast grip falls past the peak (per unit of normalised slip beyond 1).</summary>
    public float Falloff { get; set; } = 0.9f;
    /// <summary>Friction loss per unit of load above the static load (0 = none).</summary>
    public float LoadSensitivity { get; set; } = 0.12f;

    public TireModel Clone() => (TireModel)MemberwiseClone();

    /// <summary>Share of the peak friction available at combined normalised slip s (1 at the peak).</summary>
    public float Curve(float s)
    {
        if (s <= 1f) return 1f;
        float slide = Math.Clamp(SlidingRatio, 0.05f, 1f);
        return slide + (1f - slide) * MathF.Exp(-(s - 1f) * MathF.Max(Falloff, 0.01f));
    }
}

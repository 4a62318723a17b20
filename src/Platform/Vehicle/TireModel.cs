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

    /// <summary>
    /// Share of the peak friction available at combined normalised slip s (1 at the peak), falling toward
    /// <paramref name="slidingRatio"/>: the tyre's own, or as the surface under it scales it.
    /// </summary>
    public float Curve(float s, float slidingRatio)
    {
        if (s <= 1f) return 1f;
        float slide = Math.Clamp(slidingRatio, 0.05f, 1f);
        return slide + (1f - slide) * MathF.Exp(-(s - 1f) * MathF.Max(Falloff, 0.01f));
    }

    internal void Validate(List<string> e, string p)
    {
        VehicleDescription.Positive(e, p + "peakFriction", PeakFriction);
        VehicleDescription.Range(e, p + "slidingRatio", SlidingRatio, 0.05f, 1f);
        VehicleDescription.Range(e, p + "peakSlipRatio", PeakSlipRatio, 0.01f, 1f);
        VehicleDescription.Range(e, p + "peakSlipAngle", PeakSlipAngle, 0.5f, 45f);
        VehicleDescription.Positive(e, p + "falloff", Falloff);
        VehicleDescription.Range(e, p + "loadSensitivity", LoadSensitivity, 0f, 1f);
    }
}

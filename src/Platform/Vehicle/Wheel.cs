using System.Numerics;
using Countersteer.Platform.Physics;

namespace Countersteer.Platform.Vehicle;

/// <summary>
/// One raycast wheel: inputs (brake, handbrake, steering, angle) written before each physics step,
/// and what the tyre did in the last step (load, slips, spin, contact) for the game, the HUD,
/// skid marks, smoke and sound.
/// </summary>
public sealed class Wheel
{
    private float _brake, _handbrake, _steering, _angle;

    internal Wheel(Vehicle vehicle, int index, Axle axle, bool isLeft, bool isFront, AxleDescription d, float comZ)
    {
        Vehicle = vehicle;
        Index = index;
        Axle = axle;
        IsLeft = isLeft;
        IsFront = isFront;
        Name = (isFront ? "F" : "R") + (isLeft ? "L" : "R");
        Radius = d.WheelRadius;
        Width = d.WheelWidth;
        Inertia = d.WheelInertia;
        RestPosition = new Vector3(isLeft ? -d.HalfTrack : d.HalfTrack, d.Y, d.Z);
        // The hard point (top of travel) stays where the description's travel put it, so more
        // travel lets the wheel hang lower and the car ride higher.
        HardPoint = RestPosition + new Vector3(0f, d.SuspensionTravel * 0.5f, 0f);
        SuspensionLength = d.SuspensionTravel * 0.5f;
    }

    public Vehicle Vehicle { get; }
    public int Index { get; }
    public Axle Axle { get; }
    public bool IsLeft { get; }
    public bool IsFront { get; }
    /// <summary>"FL", "FR", "RL" or "RR".</summary>
    public string Name { get; }
    public float Radius { get; }
    public float Width { get; }
    /// <summary>Spin inertia (kg·m²).</summary>
    public float Inertia { get; }
    /// <summary>Wheel centre at static ride with the description's travel (car frame).</summary>
    public Vector3 RestPosition { get; }
    /// <summary>Top of the wheel's travel in the car frame.</summary>
    public Vector3 HardPoint { get; }
    /// <summary>The model the renderer draws for this wheel (set by the game).</summary>
    public object? VisualModel { get; set; }

    /// <summary>Brake 0..1.</summary>
    public float Brake { get => _brake; set => _brake = Clamp(value, 0f, 1f); }
    /// <summary>Handbrake 0..1 (acts where the axle has handbrake torque).</summary>
    public float Handbrake { get => _handbrake; set => _handbrake = Clamp(value, 0f, 1f); }
    /// <summary>Steering −1 (left) .. 1 (right), scaled by the axle's maximum steering angle.</summary>
    public float Steering { get => _steering; set => _steering = Clamp(value, -1f, 1f); }
    /// <summary>
    /// The wheel angle value (degrees, −30..30): tilts the wheel like camber (positive leans the
    /// top outward) on top of the axle's camber, and costs a little longitudinal grip (cos of the tilt).
    /// </summary>
    public float Angle { get => _angle; set => _angle = Clamp(value, -30f, 30f); }

    // ---- settings copied from the axle by CarDynamics.ApplyAxleSettings ----
    internal float Travel, Rate, BumpRate, ReboundRate, FastBump, FastRebound, AntiRoll;
    internal float BrakeTorque, HandbrakeTorque, MaxSteer, ForwardGrip, SideGrip, AxleCamber;
    internal float PressureGrip = 1f, PressureRolling = 1f;
    internal TireModel Tire = new();
    internal bool IsPowered;
    internal float StaticLoad;

    // ---- per-step contact cache ----
    internal bool HasContact;
    internal Vector3 CastPoint, CastNormal;
    internal PhysicsSurface? CastSurface;
    internal PhysicsBody? CastBody;
    internal float BrakeImpulse; // warm start of the brake constraint
    internal float LastSkidDistance;
    internal bool SkidOpen;
    internal Vector3 LastSkidPoint, LastSkidSide;
    internal float LastSkidIntensity;

    /// <summary>The wheel is driven by the engine.</summary>
    public bool Powered => IsPowered;
    /// <summary>Current steering angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Camber the wheel is drawn with (degrees, positive top outward).</summary>
    public float TotalCamber => AxleCamber + _angle;

    public bool IsGrounded { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;
    public PhysicsSurface? Surface { get; internal set; }
    public PhysicsBody? GroundBody { get; internal set; }
    /// <summary>Vertical load on the tyre (N).</summary>
    public float Load { get; internal set; }
    /// <summary>Suspension compression from full droop (m).</summary>
    public float Compression { get; internal set; }
    /// <summary>Distance from the hard point down to the wheel centre (m).</summary>
    public float SuspensionLength { get; internal set; }

    /// <summary>Spin (rad/s), positive rolling forward.</summary>
    public float AngularVelocity { get; internal set; }
    /// <summary>Spin angle for drawing (rad, wrapped to one turn).</summary>
    public float RotationAngle { get; internal set; }
    /// <summary>Previous step's spin angle, for interpolated drawing.</summary>
    public float PreviousRotationAngle { get; internal set; }
    /// <summary>Rim speed ω·r (m/s).</summary>
    public float WheelTireVelocity => AngularVelocity * Radius;

    /// <summary>Slip ratio (ωr − v)/|v|: positive spinning, −1 locked; 0 when not touching.</summary>
    public float LongitudinalSlip { get; internal set; }
    /// <summary>Slip angle (rad): positive while the tyre is pushed to the car's right (sliding left).</summary>
    public float LateralSlip { get; internal set; }
    /// <summary>Speed at which the contact patch slides over the ground (m/s).</summary>
    public float SlipSpeed { get; internal set; }
    /// <summary>0..1 strength of the skid mark this wheel is laying.</summary>
    public float SkidIntensity { get; internal set; }
    /// <summary>0..1 amount of tyre smoke.</summary>
    public float SmokeIntensity { get; internal set; }
    /// <summary>Tyre force in the ground plane last sub-step (N): x along the wheel, y to its right.</summary>
    public Vector2 TireForce { get; internal set; }

    /// <summary>Wheel centre in the car frame (follows the suspension).</summary>
    public Vector3 LocalCenter => HardPoint - new Vector3(0f, SuspensionLength, 0f);

    /// <summary>Wheel orientation in the car frame: steer, then camber, then spin about the axle (x).</summary>
    public Quaternion LocalRotation => LocalRotationAt(RotationAngle);

    public Quaternion LocalRotationAt(float spin)
    {
        float camber = TotalCamber * MathF.PI / 180f * (IsLeft ? 1f : -1f);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, camber)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    /// <summary>World pose of the wheel now.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var pos = Vehicle.Position;
        var rot = Vehicle.Rotation;
        position = pos + Vector3.Transform(LocalCenter, rot);
        rotation = rot * LocalRotation;
    }

    /// <summary>World pose between the last two steps (alpha 0..1), matching the car's render pose.</summary>
    public void GetRenderPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        Vehicle.GetRenderPose(alpha, out var pos, out var rot);
        float spin = PreviousRotationAngle + WrapDelta(RotationAngle - PreviousRotationAngle) * Math.Clamp(alpha, 0f, 1f);
        position = pos + Vector3.Transform(LocalCenter, rot);
        rotation = rot * LocalRotationAt(spin);
    }

    private static float WrapDelta(float d)
    {
        const float Tau = MathF.PI * 2f;
        d %= Tau;
        if (d > MathF.PI) d -= Tau;
        if (d < -MathF.PI) d += Tau;
        return d;
    }

    internal void CopySettings()
    {
        var a = Axle;
        Travel = MathF.Max(a.suspensionTravel, 0.01f);
        Rate = MathF.Max(a.suspensionRate, 1f);
        BumpRate = MathF.Max(a.bumpRate, 0f);
        ReboundRate = MathF.Max(a.reboundRate, 0f);
        FastBump = MathF.Max(a.fastBumpFactor, 0f);
        FastRebound = MathF.Max(a.fastReboundFactor, 0f);
        AntiRoll = MathF.Max(a.antiRollBarRate, 0f);
        BrakeTorque = MathF.Max(a.brakeFrictionTorque, 0f);
        HandbrakeTorque = MathF.Max(a.handbrakeFrictionTorque, 0f);
        MaxSteer = Math.Clamp(a.maxSteeringAngle, 0f, 80f);
        ForwardGrip = MathF.Max(a.forwardGripFactor, 0f);
        SideGrip = MathF.Max(a.sidewaysGripFactor, 0f);
        AxleCamber = Math.Clamp(a.camber, -30f, 30f);
        Tire = a.tires ?? new TireModel();
        float p = MathF.Max(a.tiresPressure, 1f), opt = MathF.Max(a.optimalTiresPressure, 1f);
        float dev = (p - opt) / opt;
        PressureGrip = Math.Clamp(1f - 0.5f * dev * dev, 0.5f, 1f);
        PressureRolling = Math.Clamp(MathF.Sqrt(opt / p), 0.5f, 2f);
        IsPowered = a.powered;
        SuspensionLength = Math.Clamp(SuspensionLength, 0f, Travel);
    }

    private static float Clamp(float v, float lo, float hi) => float.IsFinite(v) ? Math.Clamp(v, lo, hi) : 0f;

    public override string ToString() => $"Wheel {Name}";
}

using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Countersteer.Platform.Vehicle;

/// <summary>A point or size in the car's own frame: x right, y up, z forward (m).</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static implicit operator Vector3(Vec3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vec3(Vector3 v) => new(v.X, v.Y, v.Z);
    internal bool IsFinite => float.IsFinite(X) && float.IsFinite(Y) && float.IsFinite(Z);
}

/// <summary>
/// Everything a car's physics needs, as plain data (car data files are this record in JSON,
/// camelCase names). Positions are in the car's frame with the origin on the ground under the
/// car's centre at static ride height. The defaults are the starter car.
/// </summary>
public sealed class VehicleDescription
{
    public string Name { get; set; } = "starter";
    /// <summary>Mass of the whole car (kg).</summary>
    public float Mass { get; set; } = 1250f;
    public Vec3 CenterOfMass { get; set; } = new(0f, 0.48f, -0.05f);
    /// <summary>Principal moments of inertia (kg·m²); all zero = from the body box and mass.</summary>
    public Vec3 Inertia { get; set; }
    /// <summary>Collision box of the body (full extents) and its centre.</summary>
    public Vec3 BodySize { get; set; } = new(1.78f, 1.1f, 4.3f);
    public Vec3 BodyCenter { get; set; } = new(0f, 0.8f, 0f);
    /// <summary>Aerodynamic drag: force = coefficient × speed² (N per (m/s)², i.e. ½·ρ·Cd·A).</summary>
    public float DragCoefficient { get; set; } = 0.40f;
    /// <summary>Downforce: force = coefficient × speed².</summary>
    public float DownforceCoefficient { get; set; } = 0.05f;
    /// <summary>
    /// Height at which tyre side and drive forces act, as a share of the contact point's depth
    /// below the centre of mass: 1 = at the contact patch (real), 0 = at the centre of mass (no roll).
    /// </summary>
    public float RollInfluence { get; set; } = 0.35f;
    /// <summary>Damper speed (m/s) above which the fast bump/rebound factors apply.</summary>
    public float FastDamperSpeed { get; set; } = 0.25f;

    public EngineDescription Engine { get; set; } = new();
    public GearboxDescription Gearbox { get; set; } = new();
    public AxleDescription FrontAxle { get; set; } = AxleDescription.StarterFront();
    public AxleDescription RearAxle { get; set; } = AxleDescription.StarterRear();

    public static VehicleDescription Starter() => new();

    public VehicleDescription Clone()
    {
        var c = (VehicleDescription)MemberwiseClone();
        c.Engine = Engine.Clone();
        c.Gearbox = Gearbox.Clone();
        c.FrontAxle = FrontAxle.Clone();
        c.RearAxle = RearAxle.Clone();
        return c;
    }

    /// <summary>Every problem found, each naming its field; empty when the description is usable.</summary>
    public IReadOnlyList<string> Validate()
    {
        var e = new List<string>();
        Positive(e, "mass", Mass);
        Finite(e, "centerOfMass", CenterOfMass);
        Finite(e, "inertia", Inertia);
        if (Inertia.IsFinite && (Inertia.X < 0 || Inertia.Y < 0 || Inertia.Z < 0 || (Inertia != default && (Inertia.X == 0 || Inertia.Y == 0 || Inertia.Z == 0))))
            e.Add("inertia must be three positive numbers, or all zero to derive it");
        Finite(e, "bodySize", BodySize);
        if (BodySize.IsFinite && (BodySize.X <= 0 || BodySize.Y <= 0 || BodySize.Z <= 0)) e.Add("bodySize must be positive in every axis");
        Finite(e, "bodyCenter", BodyCenter);
        NonNegative(e, "dragCoefficient", DragCoefficient);
        NonNegative(e, "downforceCoefficient", DownforceCoefficient);
        Range(e, "rollInfluence", RollInfluence, 0f, 1f);
        Positive(e, "fastDamperSpeed", FastDamperSpeed);
        if (Engine == null) e.Add("engine is missing"); else Engine.Validate(e, "engine.");
        if (Gearbox == null) e.Add("gearbox is missing"); else Gearbox.Validate(e, "gearbox.");
        if (FrontAxle == null) e.Add("frontAxle is missing"); else FrontAxle.Validate(e, "frontAxle.");
        if (RearAxle == null) e.Add("rearAxle is missing"); else RearAxle.Validate(e, "rearAxle.");
        if (FrontAxle != null && RearAxle != null && e.Count == 0)
        {
            if (FrontAxle.Z <= RearAxle.Z) e.Add("frontAxle.z must be ahead of rearAxle.z");
            else if (CenterOfMass.Z <= RearAxle.Z || CenterOfMass.Z >= FrontAxle.Z) e.Add("centerOfMass.z must lie between the axles");
            if (!FrontAxle.Powered && !RearAxle.Powered) e.Add("frontAxle.powered or rearAxle.powered must be true");
        }
        return e;
    }

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
    };

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Parse and validate; on failure <paramref name="error"/> names the offending field.</summary>
    public static bool TryFromJson(string json, out VehicleDescription? description, out string error)
    {
        description = null;
        try
        {
            var d = JsonSerializer.Deserialize<VehicleDescription>(json, JsonOptions);
            if (d == null) { error = "car data is empty"; return false; }
            var problems = d.Validate();
            if (problems.Count > 0) { error = string.Join("; ", problems); return false; }
            description = d;
            error = "";
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Path is { Length: > 0 } p ? $"{p.TrimStart('$', '.')}: {ex.Message}" : ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or ArgumentException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    internal static void Positive(List<string> e, string name, float v)
    {
        if (!float.IsFinite(v) || v <= 0f) e.Add($"{name} must be a positive number (got {v})");
    }
    internal static void NonNegative(List<string> e, string name, float v)
    {
        if (!float.IsFinite(v) || v < 0f) e.Add($"{name} must be zero or more (got {v})");
    }
    internal static void Range(List<string> e, string name, float v, float lo, float hi)
    {
        if (!float.IsFinite(v) || v < lo || v > hi) e.Add($"{name} must be between {lo} and {hi} (got {v})");
    }
    internal static void Finite(List<string> e, string name, Vec3 v)
    {
        if (!v.IsFinite) e.Add($"{name} must be three finite numbers");
    }
}

public sealed class EngineDescription
{
    /// <summary>Maximum power (kW).</summary>
    public float MaxPower { get; set; } = 165f;
    /// <summary>Maximum torque (N·m), flat from idle to <see cref="TorqueRpm"/>.</summary>
    public float MaxTorque { get; set; } = 310f;
    public float TorqueRpm { get; set; } = 4400f;
    /// <summary>Rev limit.</summary>
    public float MaxRpm { get; set; } = 7400f;
    public float IdleRpm { get; set; } = 900f;
    /// <summary>Rotating inertia of the engine (kg·m²).</summary>
    public float Inertia { get; set; } = 0.22f;
    /// <summary>Swept volume (litres); sets the engine-braking friction.</summary>
    public float Displacement { get; set; } = 2.5f;
    /// <summary>Throttle the engine never goes below (keeps it idling).</summary>
    public float IdleThrottle { get; set; } = 0.02f;

    public EngineDescription Clone() => (EngineDescription)MemberwiseClone();

    internal void Validate(List<string> e, string p)
    {
        VehicleDescription.Positive(e, p + "maxPower", MaxPower);
        VehicleDescription.Positive(e, p + "maxTorque", MaxTorque);
        VehicleDescription.Positive(e, p + "idleRpm", IdleRpm);
        VehicleDescription.Positive(e, p + "torqueRpm", TorqueRpm);
        VehicleDescription.Positive(e, p + "maxRpm", MaxRpm);
        VehicleDescription.Positive(e, p + "inertia", Inertia);
        VehicleDescription.NonNegative(e, p + "displacement", Displacement);
        VehicleDescription.Range(e, p + "idleThrottle", IdleThrottle, 0f, 0.5f);
        if (float.IsFinite(MaxRpm) && float.IsFinite(IdleRpm) && MaxRpm <= IdleRpm * 1.5f) e.Add($"{p}maxRpm must be well above {p}idleRpm");
        if (float.IsFinite(TorqueRpm) && float.IsFinite(MaxRpm) && TorqueRpm > MaxRpm) e.Add($"{p}torqueRpm must not exceed {p}maxRpm");
    }
}

public sealed class GearboxDescription
{
    /// <summary>Forward gear ratios, first gear first (all positive).</summary>
    public float[] ForwardRatios { get; set; } = { 3.3f, 2.05f, 1.5f, 1.2f, 1.0f, 0.84f };
    /// <summary>Reverse ratio as a positive number (the drivetrain stores it negative).</summary>
    public float ReverseRatio { get; set; } = 3.2f;
    public float FinalDrive { get; set; } = 3.7f;
    /// <summary>Seconds a gear change takes; the clutch is open for the first half.</summary>
    public float ShiftTime { get; set; } = 0.25f;
    public bool Automatic { get; set; } = true;
    public float ShiftUpRpm { get; set; } = 6800f;
    public float ShiftDownRpm { get; set; } = 3000f;
    /// <summary>Inertia of the driveline behind the clutch, at the gearbox output (kg·m²).</summary>
    public float DrivetrainInertia { get; set; } = 0.05f;
    /// <summary>Torque the clutch carries fully engaged (N·m).</summary>
    public float ClutchMaxTorque { get; set; } = 650f;
    public bool AutoClutch { get; set; } = true;
    /// <summary>Differential lock: 0 open, 1 locked (spool); between, a limited slip.</summary>
    public float DifferentialLock { get; set; } = 0.6f;
    /// <summary>Torque the limited slip can transfer between the wheels at lock 1 (N·m).</summary>
    public float DifferentialLockTorque { get; set; } = 2500f;

    public GearboxDescription Clone()
    {
        var c = (GearboxDescription)MemberwiseClone();
        c.ForwardRatios = (float[])ForwardRatios.Clone();
        return c;
    }

    internal void Validate(List<string> e, string p)
    {
        if (ForwardRatios == null || ForwardRatios.Length == 0) e.Add($"{p}forwardRatios must list at least one gear");
        else
            for (int i = 0; i < ForwardRatios.Length; i++)
                VehicleDescription.Positive(e, $"{p}forwardRatios[{i}]", ForwardRatios[i]);
        VehicleDescription.Positive(e, p + "reverseRatio", ReverseRatio);
        VehicleDescription.Positive(e, p + "finalDrive", FinalDrive);
        VehicleDescription.Range(e, p + "shiftTime", ShiftTime, 0f, 5f);
        VehicleDescription.Positive(e, p + "shiftUpRpm", ShiftUpRpm);
        VehicleDescription.Positive(e, p + "shiftDownRpm", ShiftDownRpm);
        if (float.IsFinite(ShiftUpRpm) && float.IsFinite(ShiftDownRpm) && ShiftDownRpm >= ShiftUpRpm) e.Add($"{p}shiftDownRpm must be below {p}shiftUpRpm");
        VehicleDescription.NonNegative(e, p + "drivetrainInertia", DrivetrainInertia);
        VehicleDescription.Positive(e, p + "clutchMaxTorque", ClutchMaxTorque);
        VehicleDescription.Range(e, p + "differentialLock", DifferentialLock, 0f, 1f);
        VehicleDescription.NonNegative(e, p + "differentialLockTorque", DifferentialLockTorque);
    }
}

/// <summary>One axle: where its two wheels sit and the settings that become its <see cref="Axle"/> record.</summary>
public sealed class AxleDescription
{
    /// <summary>Lateral distance of each wheel centre from the centre line (m).</summary>
    public float HalfTrack { get; set; } = 0.77f;
    /// <summary>Longitudinal position of the axle (m, forward positive).</summary>
    public float Z { get; set; }
    /// <summary>Height of the wheel centres at static ride (m).</summary>
    public float Y { get; set; } = 0.32f;
    public float WheelRadius { get; set; } = 0.32f;
    public float WheelWidth { get; set; } = 0.225f;
    /// <summary>Spin inertia of one wheel with its brake disc (kg·m²).</summary>
    public float WheelInertia { get; set; } = 1.2f;
    public bool Powered { get; set; }
    public float SuspensionTravel { get; set; } = 0.2f;
    public float SuspensionRate { get; set; } = 20000f;
    public float BumpRate { get; set; } = 4000f;
    public float ReboundRate { get; set; } = 4000f;
    public float FastBumpFactor { get; set; } = 0.3f;
    public float FastReboundFactor { get; set; } = 0.3f;
    public float AntiRollBarRate { get; set; } = 10000f;
    public float BrakeFrictionTorque { get; set; } = 1500f;
    public float HandbrakeFrictionTorque { get; set; }
    public float MaxSteeringAngle { get; set; }
    public float ForwardGripFactor { get; set; } = 1f;
    public float SidewaysGripFactor { get; set; } = 1f;
    public float Camber { get; set; }
    public float TiresPressure { get; set; } = 200f;
    public float OptimalTiresPressure { get; set; } = 200f;
    public TireModel Tire { get; set; } = new();

    public static AxleDescription StarterFront() => new()
    {
        Z = 1.3f, MaxSteeringAngle = 38f, AntiRollBarRate = 12000f, BrakeFrictionTorque = 1500f,
        SuspensionRate = 22000f,
    };

    public static AxleDescription StarterRear() => new()
    {
        Z = -1.3f, Powered = true, AntiRollBarRate = 6000f, BrakeFrictionTorque = 1000f,
        HandbrakeFrictionTorque = 3000f,
    };

    public AxleDescription Clone()
    {
        var c = (AxleDescription)MemberwiseClone();
        c.Tire = Tire.Clone();
        return c;
    }

    internal void Validate(List<string> e, string p)
    {
        VehicleDescription.Positive(e, p + "halfTrack", HalfTrack);
        if (!float.IsFinite(Z)) e.Add($"{p}z must be a finite number");
        if (!float.IsFinite(Y)) e.Add($"{p}y must be a finite number");
        VehicleDescription.Positive(e, p + "wheelRadius", WheelRadius);
        VehicleDescription.Positive(e, p + "wheelWidth", WheelWidth);
        VehicleDescription.Positive(e, p + "wheelInertia", WheelInertia);
        VehicleDescription.Positive(e, p + "suspensionTravel", SuspensionTravel);
        VehicleDescription.Positive(e, p + "suspensionRate", SuspensionRate);
        VehicleDescription.NonNegative(e, p + "bumpRate", BumpRate);
        VehicleDescription.NonNegative(e, p + "reboundRate", ReboundRate);
        VehicleDescription.NonNegative(e, p + "fastBumpFactor", FastBumpFactor);
        VehicleDescription.NonNegative(e, p + "fastReboundFactor", FastReboundFactor);
        VehicleDescription.NonNegative(e, p + "antiRollBarRate", AntiRollBarRate);
        VehicleDescription.NonNegative(e, p + "brakeFrictionTorque", BrakeFrictionTorque);
        VehicleDescription.NonNegative(e, p + "handbrakeFrictionTorque", HandbrakeFrictionTorque);
        VehicleDescription.Range(e, p + "maxSteeringAngle", MaxSteeringAngle, 0f, 80f);
        VehicleDescription.NonNegative(e, p + "forwardGripFactor", ForwardGripFactor);
        VehicleDescription.NonNegative(e, p + "sidewaysGripFactor", SidewaysGripFactor);
        VehicleDescription.Range(e, p + "camber", Camber, -30f, 30f);
        VehicleDescription.Positive(e, p + "tiresPressure", TiresPressure);
        VehicleDescription.Positive(e, p + "optimalTiresPressure", OptimalTiresPressure);
        if (Tire == null) e.Add($"{p}tire is missing"); else Tire.Validate(e, p + "tire.");
    }

    internal void CopyTo(Axle a)
    {
        a.powered = Powered;
        a.suspensionTravel = SuspensionTravel;
        a.suspensionRate = SuspensionRate;
        a.bumpRate = BumpRate;
        a.reboundRate = ReboundRate;
        a.fastBumpFactor = FastBumpFactor;
        a.fastReboundFactor = FastReboundFactor;
        a.antiRollBarRate = AntiRollBarRate;
        a.brakeFrictionTorque = BrakeFrictionTorque;
        a.handbrakeFrictionTorque = HandbrakeFrictionTorque;
        a.maxSteeringAngle = MaxSteeringAngle;
        a.forwardGripFactor = ForwardGripFactor;
        a.sidewaysGripFactor = SidewaysGripFactor;
        a.camber = Camber;
        a.oldCamber = Camber;
        a.deltaCamber = 0f;
        a.tires = Tire.Clone();
        a.tiresPressure = TiresPressure;
        a.optimalTiresPressure = OptimalTiresPressure;
    }
}

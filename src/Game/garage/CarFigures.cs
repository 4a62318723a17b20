using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// The car values modifications act on, by role: drivetrain, both axles, body mass and the arcade
/// assist strengths. Read from a live vehicle in a race, or worked out from the car's description
/// in the garage (where the model has no vehicle), so the shop shows what the race drives.
/// </summary>
public sealed class CarFigures
{
    public float maxPower, maxRpm, maxTorque, torqueRpm, engineInertia, drivetrainInertia, shiftUpRpm, shiftDownRpm, diffLock;
    public float frontSuspensionRate, frontSuspensionTravel, frontBrakeTorque, frontHandbrakeTorque;
    public float rearSuspensionRate, rearSuspensionTravel, rearBrakeTorque, rearHandbrakeTorque;
    public float mass;
    public float alignStrength, counterSteerStrength, yawDamperStrength, overallStrength;

    /// <summary>Rpm of maximum power, from the engine's torque curve (no modification sets it directly).</summary>
    public float MaxPowerRpm => Drivetrain.PowerPeakRpm(maxPower, maxTorque, torqueRpm, maxRpm);

    public CarFigures Clone() => (CarFigures)MemberwiseClone();

    /// <summary>The figures a car built from <paramref name="def"/> starts with; null when its description does not load.</summary>
    public static CarFigures? FromDefinition(CarDefinition def)
    {
        if (!VehicleDescription.TryFromJson(def.Physics.Json, out var d, out _) || d == null) return null;
        var arcader = new Arcader();
        TuningFields.Apply(arcader, def.Arcader, def.File + ": arcader");
        return new CarFigures
        {
            maxPower = d.Engine.MaxPower, maxRpm = d.Engine.MaxRpm, maxTorque = d.Engine.MaxTorque, torqueRpm = d.Engine.TorqueRpm,
            engineInertia = d.Engine.Inertia, drivetrainInertia = d.Gearbox.DrivetrainInertia,
            shiftUpRpm = d.Gearbox.ShiftUpRpm, shiftDownRpm = d.Gearbox.ShiftDownRpm, diffLock = d.Gearbox.DifferentialLock,
            frontSuspensionRate = d.FrontAxle.SuspensionRate, frontSuspensionTravel = d.FrontAxle.SuspensionTravel,
            frontBrakeTorque = d.FrontAxle.BrakeFrictionTorque, frontHandbrakeTorque = d.FrontAxle.HandbrakeFrictionTorque,
            rearSuspensionRate = d.RearAxle.SuspensionRate, rearSuspensionTravel = d.RearAxle.SuspensionTravel,
            rearBrakeTorque = d.RearAxle.BrakeFrictionTorque, rearHandbrakeTorque = d.RearAxle.HandbrakeFrictionTorque,
            mass = d.Mass,
            alignStrength = arcader.alignStrength, counterSteerStrength = arcader.counterSteerStrength,
            yawDamperStrength = arcader.yawDamperStrength, overallStrength = arcader.overallStrength,
        };
    }

    /// <summary>The figures of a live vehicle (and its arcade assists, when it has them).</summary>
    public static CarFigures FromVehicle(Vehicle v, Arcader? a, CarFigures? assistsFallback = null)
    {
        var d = v.Drivetrain;
        var f = v.FrontAxle;
        var r = v.RearAxle;
        return new CarFigures
        {
            maxPower = d.MaxPower, maxRpm = d.MaxRpm, maxTorque = d.MaxTorque, torqueRpm = d.TorqueRpm,
            engineInertia = d.EngineInertia, drivetrainInertia = d.DrivetrainInertia,
            shiftUpRpm = d.ShiftUpRpm, shiftDownRpm = d.ShiftDownRpm, diffLock = d.DifferentialLock,
            frontSuspensionRate = f.suspensionRate, frontSuspensionTravel = f.suspensionTravel,
            frontBrakeTorque = f.brakeFrictionTorque, frontHandbrakeTorque = f.handbrakeFrictionTorque,
            rearSuspensionRate = r.suspensionRate, rearSuspensionTravel = r.suspensionTravel,
            rearBrakeTorque = r.brakeFrictionTorque, rearHandbrakeTorque = r.handbrakeFrictionTorque,
            mass = v.Body.Mass,
            alignStrength = a?.alignStrength ?? assistsFallback?.alignStrength ?? 1f,
            counterSteerStrength = a?.counterSteerStrength ?? assistsFallback?.counterSteerStrength ?? 1f,
            yawDamperStrength = a?.yawDamperStrength ?? assistsFallback?.yawDamperStrength ?? 1f,
            overallStrength = a?.overallStrength ?? assistsFallback?.overallStrength ?? 1f,
        };
    }

    /// <summary>Write every figure to a live vehicle: drivetrain, axles (re-applied to the wheels), mass, assists.</summary>
    public void WriteTo(Vehicle v, Arcader? a)
    {
        var d = v.Drivetrain;
        d.MaxPower = maxPower;
        d.MaxRpm = maxRpm;
        d.MaxTorque = maxTorque;
        d.TorqueRpm = torqueRpm;
        d.EngineInertia = engineInertia;
        d.DrivetrainInertia = drivetrainInertia;
        d.ShiftUpRpm = shiftUpRpm;
        d.ShiftDownRpm = shiftDownRpm;
        d.DifferentialLock = diffLock;
        var f = v.FrontAxle;
        (f.suspensionRate, f.suspensionTravel, f.brakeFrictionTorque, f.handbrakeFrictionTorque) = (frontSuspensionRate, frontSuspensionTravel, frontBrakeTorque, frontHandbrakeTorque);
        var r = v.RearAxle;
        (r.suspensionRate, r.suspensionTravel, r.brakeFrictionTorque, r.handbrakeFrictionTorque) = (rearSuspensionRate, rearSuspensionTravel, rearBrakeTorque, rearHandbrakeTorque);
        v.CarDynamics.ApplyAxleSettings();
        v.Body.Mass = mass;
        // The springs are preloaded for the static load, which follows the mass: re-apply once it is set.
        v.CarDynamics.ApplyAxleSettings();
        if (a != null)
        {
            a.alignStrength = alignStrength;
            a.counterSteerStrength = counterSteerStrength;
            a.yawDamperStrength = yawDamperStrength;
            a.overallStrength = overallStrength;
        }
    }

    /// <summary>
    /// Keep every figure inside what the vehicle model accepts (a value outside is refused by the
    /// model and the part would do nothing); each clamp is logged. Returns the names clamped.
    /// </summary>
    public List<string> ClampToModel(string car)
    {
        var clamped = new List<string>();
        void C(ref float v, float min, float max, string name)
        {
            float c = float.IsFinite(v) ? Math.Clamp(v, min, max) : min;
            if (c == v) return;
            Log.Warn($"Modifications on {car}: {name} {v.ToString(CultureInfo.InvariantCulture)} clamped to {c.ToString(CultureInfo.InvariantCulture)}");
            v = c;
            clamped.Add(name);
        }
        foreach (var (min, max, name, get) in Ranges)
        {
            ref float v = ref get(this);
            C(ref v, min, max, name);
        }
        // The torque peak cannot lie past the rev limit, nor the down-shift above the up-shift.
        C(ref torqueRpm, 100f, maxRpm, "torqueRpm");
        C(ref shiftDownRpm, 0f, shiftUpRpm - 100f, "shiftDownRpm");
        return clamped;
    }

    private delegate ref float Field(CarFigures f);

    /// <summary>The model's valid range of each figure (the drivetrain's setters, the wheel and body checks, the car file's assist range).</summary>
    private static readonly (float Min, float Max, string Name, Field Get)[] Ranges =
    {
        (1f, 5000f, "maxPower", f => ref f.maxPower),
        (500f, 30000f, "maxRpm", f => ref f.maxRpm),
        (1f, 10000f, "maxTorque", f => ref f.maxTorque),
        (100f, 30000f, "torqueRpm", f => ref f.torqueRpm),
        (0.01f, 20f, "engineInertia", f => ref f.engineInertia),
        (0f, 20f, "drivetrainInertia", f => ref f.drivetrainInertia),
        (200f, 30000f, "shiftUpRpm", f => ref f.shiftUpRpm),
        (0f, 30000f, "shiftDownRpm", f => ref f.shiftDownRpm),
        (0f, 1f, "diffLock", f => ref f.diffLock),
        (1000f, 1_000_000f, "frontSuspensionRate", f => ref f.frontSuspensionRate),
        (0.02f, 1f, "frontSuspensionTravel", f => ref f.frontSuspensionTravel),
        (0f, 100_000f, "frontBrakeTorque", f => ref f.frontBrakeTorque),
        (0f, 100_000f, "frontHandbrakeTorque", f => ref f.frontHandbrakeTorque),
        (1000f, 1_000_000f, "rearSuspensionRate", f => ref f.rearSuspensionRate),
        (0.02f, 1f, "rearSuspensionTravel", f => ref f.rearSuspensionTravel),
        (0f, 100_000f, "rearBrakeTorque", f => ref f.rearBrakeTorque),
        (0f, 100_000f, "rearHandbrakeTorque", f => ref f.rearHandbrakeTorque),
        (100f, 100_000f, "mass", f => ref f.mass),
        (0f, 10f, "alignStrength", f => ref f.alignStrength),
        (0f, 10f, "counterSteerStrength", f => ref f.counterSteerStrength),
        (0f, 10f, "yawDamperStrength", f => ref f.yawDamperStrength),
        (0f, 10f, "overallStrength", f => ref f.overallStrength),
    };

    /// <summary>The figures by name (for comparisons and logs).</summary>
    public IEnumerable<(string Name, float Value)> All()
    {
        foreach (var (_, _, name, get) in Ranges) yield return (name, get(this));
    }
}

using System.Runtime.CompilerServices;
namespace Countersteer.Platform.Vehicle;

/// <summary>
/// Engine, clutch, gearbox and differential of a car. Gear index 0 is reverse, 1 neutral,
/// 2 and up the forward gears. Setters reject values that are not finite or out of range
/// (the old value stays and a warning is logged).
/// </summary>
public sealed class Drivetrain
{
    public const int ReverseGear = 0;
    public const int Neutral = 1;
    public const int FirstGear = 2;

    private float _maxPower, _maxTorque, _torqueRpm, _maxRpm, _idleRpm;
    private float _engineInertia, _drivetrainInertia, _displacement, _idleThrottle;
    private float[] _ratios;
    private float _finalDrive, _shiftTime, _shiftUpRpm, _shiftDownRpm;
    private float _clutchMaxTorque, _clutchPosition = 1f;
    private float _diffLock, _diffLockTorque;
    private float _throttle;
    private bool _curveDirty = true;
    private float _curveSlope, _maxPowerRpm;
    private readonly List<Wheel> _powered = new();

    // state advanced by the vehicle
    internal float EngineOmega;          // rad/s
    internal bool ClutchLocked;
    internal int GearIndex = FirstGear;
    internal int ShiftTarget = -1;
    internal float ShiftTimer;
    internal float SinceShift = 10f;
    internal bool LimiterCut;
    internal float LastNetTorque;
    internal float LastThrottle;
    internal float LastClutchTorque;

    internal Drivetrain(VehicleDescription d)
    {
        var e = d.Engine;
        var g = d.Gearbox;
        _maxPower = e.MaxPower; _maxTorque = e.MaxTorque; _torqueRpm = e.TorqueRpm; _maxRpm = e.MaxRpm; _idleRpm = e.IdleRpm;
        _engineInertia = e.Inertia; _displacement = e.Displacement; _idleThrottle = e.IdleThrottle;
        _ratios = new float[g.ForwardRatios.Length + 2];
        _ratios[ReverseGear] = -g.ReverseRatio;
        _ratios[Neutral] = 0f;
        for (int i = 0; i < g.ForwardRatios.Length; i++) _ratios[FirstGear + i] = g.ForwardRatios[i];
        _finalDrive = g.FinalDrive; _shiftTime = g.ShiftTime; Automatic = g.Automatic;
        _shiftUpRpm = g.ShiftUpRpm; _shiftDownRpm = g.ShiftDownRpm; _drivetrainInertia = g.DrivetrainInertia;
        _clutchMaxTorque = g.ClutchMaxTorque; AutoClutch = g.AutoClutch;
        _diffLock = g.DifferentialLock; _diffLockTorque = g.DifferentialLockTorque;
        EngineOmega = _idleRpm * RpmToRad;
    }

    internal const float RpmToRad = MathF.PI / 30f;

    // ---------------- engine ----------------

    /// <summary>Maximum power (kW).</summary>
    public float MaxPower { get => _maxPower; set => Set(ref _maxPower, value, 1f, 5000f, nameof(MaxPower), curve: true); }
    /// <summary>Maximum torque (N·m), flat up to <see cref="TorqueRpm"/>.</summary>
    public float MaxTorque { get => _maxTorque; set => Set(ref _maxTorque, value, 1f, 10000f, nameof(MaxTorque), curve: true); }
    /// <summary>Rpm of maximum torque.</summary>
    public float TorqueRpm { get => _torqueRpm; set => Set(ref _torqueRpm, value, 100f, 30000f, nameof(TorqueRpm), curve: true); }
    /// <summary>Rev limit.</summary>
    public float MaxRpm { get => _maxRpm; set => Set(ref _maxRpm, value, 500f, 30000f, nameof(MaxRpm), curve: true); }
    public float IdleRpm { get => _idleRpm; set => Set(ref _idleRpm, value, 100f, 5000f, nameof(IdleRpm)); }
    /// <summary>Rpm at which the torque curve gives the maximum power (derived from the three figures above).</summary>
    public float MaxPowerRpm { get { UpdateCurve(); return _maxPowerRpm; } }
    public float EngineInertia { get => _engineInertia; set => Set(ref _engineInertia, value, 0.01f, 20f, nameof(EngineInertia)); }
    /// <summary>Inertia of the driveline behind the clutch at the gearbox output (kg·m²).</summary>
    public float DrivetrainInertia { get => _drivetrainInertia; set => Set(ref _drivetrainInertia, value, 0f, 20f, nameof(DrivetrainInertia)); }
    /// <summary>Swept volume (l) that scales engine braking.</summary>
    public float Displacement { get => _displacement; set => Set(ref _displacement, value, 0f, 20f, nameof(Displacement)); }
    public float IdleThrottle { get => _idleThrottle; set => Set(ref _idleThrottle, value, 0f, 0.5f, nameof(IdleThrottle)); }

    /// <summary>Throttle input 0..1 (set before each physics step).</summary>
    public float Throttle { get => _throttle; set => _throttle = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public float Rpm => EngineOmega / RpmToRad;
    /// <summary>Net engine torque of the last sub-step (N·m, negative while engine-braking).</summary>
    public float Torque => LastNetTorque;
    /// <summary>Power the engine delivers now (kW).</summary>
    public float Power => LastNetTorque * EngineOmega / 1000f;
    /// <summary>Engine load for sound, 0..1 (the throttle the engine actually runs at).</summary>
    public float Load => LastThrottle;

    /// <summary>Full-throttle torque at an rpm (N·m).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float TorqueCurve(float rpm)
    {
        UpdateCurve();
        rpm = MathF.Max(0f, rpm);
        float t;
        if (_curveSlope <= 0f)
            t = MathF.Min(_maxTorque, _maxPower * 1000f / MathF.Max(rpm * RpmToRad, 1f));
        else
            t = rpm <= _torqueRpm ? _maxTorque : _maxTorque - _curveSlope * (rpm - _torqueRpm);
        if (rpm < _idleRpm * 0.5f) t *= 0.5f + rpm / _idleRpm; // weak below idle, still enough to pull away
        return MathF.Max(0f, t);
    }

    /// <summary>Engine friction torque (N·m) at an rpm with the throttle closed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float FrictionTorque(float rpm)
    {
        float r = MathF.Max(0f, rpm) / 1000f;
        return (97000f + 15000f * r + 5000f * r * r) / (4f * MathF.PI) * (_displacement / 1000f);
    }

    private void UpdateCurve()
    {
        if (!_curveDirty) return;
        _curveDirty = false;
        (_curveSlope, _maxPowerRpm) = Curve(_maxPower, _maxTorque, _torqueRpm, _maxRpm);
    }

    /// <summary>Rpm at which an engine with these figures gives its maximum power (what <see cref="MaxPowerRpm"/> reports).</summary>
    public static float PowerPeakRpm(float maxPower, float maxTorque, float torqueRpm, float maxRpm) => Curve(maxPower, maxTorque, torqueRpm, maxRpm).PeakRpm;

    private static (float Slope, float PeakRpm) Curve(float maxPower, float maxTorque, float torqueRpm, float maxRpm)
    {
        // Flat torque to the torque rpm, then falling linearly with a slope k such that the
        // power peak, (pi/30)(T + k nT)^2 / 4k, equals the maximum power.
        float tMax = maxTorque, nT = torqueRpm, p = maxPower * 1000f;
        float a = 4f * p * 30f / MathF.PI;
        float b = 2f * tMax * nT - a;
        float disc = b * b - 4f * nT * nT * tMax * tMax;
        if (tMax * nT * RpmToRad >= p || disc < 0f)
            return (0f, MathF.Min(maxRpm, p / tMax / RpmToRad));
        float k = MathF.Max((-b - MathF.Sqrt(disc)) / (2f * nT * nT), 1e-6f);
        return (k, Math.Clamp((tMax + k * nT) / (2f * k), nT, maxRpm));
    }

    // ---------------- gearbox ----------------

    /// <summary>Ratios by gear index: [0] reverse (negative), [1] neutral (0), then the forward gears.</summary>
    public float[] GearRatios
    {
        get => (float[])_ratios.Clone();
        set
        {
            if (value == null || value.Length < 3 || !(value[ReverseGear] < 0f) || value[Neutral] != 0f
                || value.Skip(FirstGear).Any(r => !float.IsFinite(r) || r <= 0f) || !float.IsFinite(value[ReverseGear]))
            { Log.Warn("Drivetrain: gear ratios rejected (need reverse < 0, neutral 0, forward gears > 0)"); return; }
            _ratios = (float[])value.Clone();
            if (GearIndex >= _ratios.Length) GearIndex = _ratios.Length - 1;
        }
    }

    public int GearCount => _ratios.Length;
    /// <summary>Current gear index (0 reverse, 1 neutral, 2+ forward).</summary>
    public int Gear => GearIndex;
    public int NeutralGear => Neutral;
    public int FirstReverseGear => ReverseGear;
    public int FirstForwardGear => FirstGear;
    public float GearRatio => _ratios[GearIndex];
    public float FinalDrive { get => _finalDrive; set => Set(ref _finalDrive, value, 0.1f, 20f, nameof(FinalDrive)); }
    /// <summary>Gear ratio × final drive of the current gear (negative in reverse, 0 in neutral).</summary>
    public float OverallRatio => _ratios[GearIndex] * _finalDrive;

    public bool Automatic { get; set; }
    public float ShiftUpRpm { get => _shiftUpRpm; set => Set(ref _shiftUpRpm, value, 100f, 30000f, nameof(ShiftUpRpm)); }
    public float ShiftDownRpm { get => _shiftDownRpm; set => Set(ref _shiftDownRpm, value, 0f, 30000f, nameof(ShiftDownRpm)); }
    /// <summary>Seconds a gear change takes.</summary>
    public float ShiftTime { get => _shiftTime; set => Set(ref _shiftTime, value, 0f, 5f, nameof(ShiftTime)); }
    /// <summary>A gear change is in progress.</summary>
    public bool IsShifting => ShiftTarget >= 0;
    /// <summary>The gear being changed to while shifting, else the current gear.</summary>
    public int TargetGear => ShiftTarget >= 0 ? ShiftTarget : GearIndex;

    /// <summary>Start a change to a gear index. Ignored while shifting or for an unknown gear.</summary>
    public bool Shift(int gear)
    {
        if (IsShifting || (uint)gear >= (uint)_ratios.Length || gear == GearIndex) return false;
        ShiftTarget = gear;
        ShiftTimer = 0f;
        if (_shiftTime <= 0f) CompleteShift();
        return true;
    }

    public bool ShiftUp() => GearIndex + 1 < _ratios.Length && Shift(GearIndex + 1);
    public bool ShiftDown() => GearIndex > 0 && Shift(GearIndex - 1);

    internal bool InFirstHalfOfShift => IsShifting && ShiftTimer < _shiftTime * 0.5f;

    internal void CompleteShift()
    {
        if (GearIndex != ShiftTarget) EngageTarget(float.NaN);
        ShiftTarget = -1;
        SinceShift = 0f;
    }

    /// <summary>
    /// Put the new gear in. With the automatic clutch the box matches the engine to the new gear
    /// (as a sequential box with throttle blip and cut does), so a shift does not kick the wheels loose.
    /// </summary>
    private void EngageTarget(float wheelOmega)
    {
        GearIndex = ShiftTarget;
        ClutchLocked = false;
        if (!AutoClutch || GearIndex == Neutral || !float.IsFinite(wheelOmega)) return;
        float target = OverallRatio * wheelOmega;
        if (target < _idleRpm * 1.2f * RpmToRad) return;
        EngineOmega = MathF.Min(target, _maxRpm * RpmToRad);
        _clutchPosition = 1f;
        ClutchLocked = true;
    }

    /// <summary>The engine's throttle is cut while the clutch is open for a shift.</summary>
    internal bool ThrottleCut => InFirstHalfOfShift && AutoClutch;

    /// <summary>Advance shift timers and the automatic gearbox by one physics step.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdateGearbox(float dt, float wheelOmega)
    {
        float wheelRpm = MathF.Abs(OverallRatio * wheelOmega) / RpmToRad;
        SinceShift += dt;
        if (IsShifting)
        {
            float half = _shiftTime * 0.5f;
            bool wasFirstHalf = ShiftTimer < half;
            ShiftTimer += dt;
            if (wasFirstHalf && ShiftTimer >= half) EngageTarget(wheelOmega);
            if (ShiftTimer >= _shiftTime) CompleteShift();
            return;
        }
        if (!Automatic || GearIndex < FirstGear || SinceShift < 1f) return;
        if (wheelRpm > _shiftUpRpm && GearIndex + 1 < _ratios.Length) { Shift(GearIndex + 1); return; }
        if (wheelRpm < _shiftDownRpm && GearIndex > FirstGear)
        {
            float lower = wheelRpm * _ratios[GearIndex - 1] / _ratios[GearIndex];
            if (lower < _shiftUpRpm * 0.9f) Shift(GearIndex - 1);
        }
    }

    // ---------------- clutch ----------------

    /// <summary>The car has a clutch (always; kept for callers that ask).</summary>
    public bool HasClutch => true;
    /// <summary>The clutch is worked automatically (launch, anti-stall, shifts).</summary>
    public bool AutoClutch { get; set; }
    /// <summary>Clutch position: 1 engaged, 0 fully open. With <see cref="AutoClutch"/> the car moves it itself.</summary>
    /// <remarks>A value written before a step holds for that step even with the automatic clutch (a handbrake turn opens it).</remarks>
    public float ClutchPosition
    {
        get => _clutchPosition;
        set
        {
            if (!float.IsFinite(value)) return;
            _clutchPosition = Math.Clamp(value, 0f, 1f);
            _clutchWritten = true;
        }
    }
    private bool _clutchWritten;
    public float ClutchMaxTorque { get => _clutchMaxTorque; set => Set(ref _clutchMaxTorque, value, 1f, 20000f, nameof(ClutchMaxTorque)); }
    /// <summary>Torque the clutch passed in the last sub-step (N·m).</summary>
    public float ClutchTorque => LastClutchTorque;

    internal float ClutchCapacity => GearIndex == Neutral || InFirstHalfOfShift ? 0f : _clutchPosition * _clutchMaxTorque;

    /// <summary>Automatic clutch: open near stall, closing as the engine pulls; rate-limited.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void UpdateAutoClutch(float dt)
    {
        bool written = _clutchWritten;
        _clutchWritten = false;
        if (!AutoClutch || written) return;
        float target;
        if (InFirstHalfOfShift) target = 0f;
        else if (GearIndex == Neutral) target = 1f;
        else
        {
            float stall = _idleRpm * 1.15f;
            float launch = _idleRpm + 0.35f * MathF.Max(_torqueRpm - _idleRpm, 500f);
            target = ClutchLocked && Rpm > stall ? 1f : Math.Clamp((Rpm - stall) / (launch - stall), 0f, 1f);
        }
        float rate = target > _clutchPosition ? 10f : 20f;
        _clutchPosition = MoveTowards(_clutchPosition, target, rate * dt);
    }

    // ---------------- differential ----------------

    /// <summary>Differential lock coefficient: 0 open, 1 locked.</summary>
    public float DifferentialLock { get => _diffLock; set => Set(ref _diffLock, value, 0f, 1f, nameof(DifferentialLock), clamp: true); }
    /// <summary>Torque the limited slip transfers at lock 1 short of a full lock (N·m).</summary>
    public float DifferentialLockTorque { get => _diffLockTorque; set => Set(ref _diffLockTorque, value, 0f, 100000f, nameof(DifferentialLockTorque)); }

    /// <summary>Wheels the engine drives (from the axles marked powered).</summary>
    public IReadOnlyList<Wheel> PoweredWheels => _powered;
    internal List<Wheel> PoweredList => _powered;

    // ---------------- speeds ----------------

    /// <summary>Speed of the car (m/s, never negative).</summary>
    public float VehicleSpeed => Owner is { } v && !v.Body.IsRemoved ? v.Body.Velocity.Length() : 0f;

    internal Vehicle? Owner { get; init; }
    /// <summary>Mean rim speed of the powered wheels (m/s, negative rolling backwards).</summary>
    public float WheelTireVelocity
    {
        get
        {
            if (_powered.Count == 0) return 0f;
            float s = 0f;
            foreach (var w in _powered) s += w.AngularVelocity * w.Radius;
            return s / _powered.Count;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <summary>
    /// Wheel speed the automatic box judges gears by: the powered wheels' spin, or the road speed
    /// when they spin well past it, so wheelspin in a slide or a donut does not hunt between gears.
    /// </summary>
    internal float ShiftOmega(float forwardSpeed)
    {
        float spin = PoweredMeanOmega();
        if (_powered.Count == 0) return spin;
        float r = 0f;
        foreach (var w in _powered) r += w.Radius;
        r /= _powered.Count;
        if (r <= 0f || !float.IsFinite(forwardSpeed)) return spin;
        float road = forwardSpeed / r;
        return MathF.Abs(spin) > MathF.Abs(road) * 1.3f + 2f ? road : spin;
    }

    internal float PoweredMeanOmega()
    {
        if (_powered.Count == 0) return 0f;
        float s = 0f;
        foreach (var w in _powered) s += w.AngularVelocity;
        return s / _powered.Count;
    }

    private static float MoveTowards(float v, float t, float d) => MathF.Abs(t - v) <= d ? t : t > v ? v + d : v - d;

    private void Set(ref float field, float value, float min, float max, string name, bool curve = false, bool clamp = false)
    {
        if (!float.IsFinite(value) || (!clamp && (value < min || value > max)))
        {
            Log.Warn($"Drivetrain: {name} = {value} rejected (allowed {min}..{max})");
            return;
        }
        field = Math.Clamp(value, min, max);
        if (curve) _curveDirty = true;
    }
}

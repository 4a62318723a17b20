using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// Arcade assists that make long drifts holdable on a phone: one yaw torque per physics step from a
/// yaw damper, an alignment pull when the player is not steering and a counter-steer push while
/// steering against the slide; and the handbrake as a drift starter (gear held, clutch opened).
/// For a driver on the keys, a drift hold keeps the slide angle let go at while on the power.
/// </summary>
public sealed class Arcader : Component, IDrivingStage
{
    public bool newDriftHelper;
    public float angularVeloY;
    public float deltaAngularVelo;
    public float oldAngularVeloY;
    public float absAngularVeloY;
    public float absAngularVeloY1;
    public float driftAngle;
    public float deltaDriftAngle, oldDriftAngle, driftAngleFactor;
    public float steerInput;
    public float steerInputRaw, oldSteerInputRaw, deltaSteerInputRaw, deltaTempRaw;
    public float overallStrength = 1f;
    public float yawDamperStrength = 1f;
    public float counterSteerStrength = 1f;
    public float alignStrength = 1f;
    public float yawTorque, counterSteerTorque, alignTorque;
    public float torqueOld;
    public float absLateralSlip;
    public float prevError1, prevError2, angleThreshold = 90f, driftAngleError, Kp1 = 10000f, Ki1, Kd1, P1, I1, D1;
    public float angularVeloError, Kp2 = 7500f, Ki2, Kd2, P2, I2, D2, angleCorrectionTorque, angularVeloCorrectionTorque, torqueNew;
    public Vector3 bodyVelo;
    public CarDynamics? carDynamics;
    public Drivetrain? drivetrain;
    public Axles? axles;
    public PhysicsBody? body;
    public bool timerStarted;
    public bool automaticStateChanged;
    public bool counterSteering;
    public bool counterSteering1;
    public float timer;

    /// <summary>The car's input controller, reached through the car dynamics.</summary>
    private CarController? Controller => carDynamics?.Controller as CarController ?? GetComponent<CarController>();

    protected override void Start()
    {
        var v = GetComponent<CarVehicle>()?.Vehicle;
        if (v != null)
        {
            body = v.Body;
            carDynamics = v.CarDynamics;
            drivetrain = v.Drivetrain;
            axles = v.Axles;
            body.CollisionEnter += OnBodyHit;
        }
        if (yawDamperStrength < 0f) yawDamperStrength = 0f;
        if (counterSteerStrength < 0f) counterSteerStrength = 0f;
    }

    // The command of the step being driven; outside a pass the drivetrain and body are written directly.
    private DriveCommand? _command;

    /// <summary>The assists' share of the car's driving pass (<see cref="DrivingPass"/>): after the controller.</summary>
    public void Drive(DriveCommand command)
    {
        _command = command;
        try
        {
            HandbrakeLogic();
            if (!newDriftHelper) DriftHelper();
            KeyDriftHold();
        }
        finally { _command = null; }
    }

    private bool Automatic => drivetrain == null ? false : _command?.AutomaticAfter(drivetrain) ?? drivetrain.Automatic;

    private void SetAutomatic(bool value)
    {
        if (_command != null) _command.Automatic = value;
        else if (drivetrain != null) drivetrain.Automatic = value;
    }

    public void HandbrakeLogic()
    {
        var c = Controller;
        if (drivetrain == null || c == null) return;
        if (timerStarted)
        {
            timer += Time.DeltaTime;
            if (timer >= 1f)
            {
                timer = 0f;
                timerStarted = false;
            }
        }
        if (c.handbrakeInput == 0f)
        {
            // On keys a handbrake-started slide keeps its gear until it is over: a shift mid-slide
            // takes the power away and the slide with it.
            bool keySlide = c.keyboardDriver && carDynamics != null && carDynamics.DriftAngle > 10f;
            if (automaticStateChanged && !timerStarted && !keySlide)
            {
                SetAutomatic(!Automatic);
                automaticStateChanged = false;
            }
            return;
        }
        timerStarted = true;
        if (Automatic)
        {
            SetAutomatic(false);
            automaticStateChanged = true;
        }
        if (drivetrain.AutoClutch)
        {
            if (_command != null) _command.Clutch = 0f;
            else drivetrain.ClutchPosition = 0f;
        }
    }

    public void DriftHelper()
    {
        var c = Controller;
        if (body == null || carDynamics == null || drivetrain == null || c == null) return;
        driftAngle = carDynamics.DriftAngle;
        oldAngularVeloY = angularVeloY;
        float w = body.AngularVelocity.Y;
        angularVeloY = w - 0.95f * (w - oldAngularVeloY);
        absAngularVeloY = MathF.Abs(w);
        absAngularVeloY1 = Math.Clamp(absAngularVeloY - 0.5f, 0f, 2f);
        float d = MathF.Abs(c.steerInput);
        steerInput = d;
        torqueOld = 0f;
        if (drivetrain.OverallRatio < 0f) return;
        if (!(driftAngle < 90f) || !c.oneWheelOnGround) return;

        counterSteerTorque = 0f;
        alignTorque = 0f;
        yawTorque = yawDamperStrength * absAngularVeloY1 * absAngularVeloY1 * absAngularVeloY1;
        counterSteering = c.counterSteering;
        float k = MathF.Min(driftAngle / 20f, 1f);
        if (counterSteering) counterSteerTorque = counterSteerStrength * k * (1f + d) * 0.5f;
        // k is 0 when not sliding at all: 1/k is then unbounded and the clamp gives 2
        float inv = k > 0f ? 1f / k : float.PositiveInfinity;
        alignTorque = absAngularVeloY * alignStrength * (1f - d * d) * Math.Clamp(inv, 1f, 2f);
        float e = drivetrain.VehicleSpeed / 15f;
        float s = Math.Clamp(e < 0.5f ? 4f * e - 1.5f : e, 0f, 1f);
        torqueOld = overallStrength * s * (Sign(angularVeloY) * yawTorque + Sign(angularVeloY) * alignTorque + Sign(-c.steerInput) * counterSteerTorque) * 5000f;
        if (torqueOld != 0f && float.IsFinite(torqueOld))
        {
            if (_command != null) _command.Torque += -body.Up * torqueOld;
            else body.AddTorque(-body.Up * torqueOld);
        }
    }

    // ---- keyboard drift hold ----

    /// <summary>
    /// On keys, on the power: the slide angle the player let go of the steering key at (held to
    /// <see cref="keyHoldMin"/>..<see cref="keyHoldMax"/> degrees) is kept by a yaw torque (deg/s²
    /// per degree off it, and per deg/s it changes; at most <see cref="keyHoldMaxAccel"/> rad/s² of
    /// yaw), so the keys steer the line: a key into the bend tightens it and slowly widens the angle,
    /// one against it runs wider and narrows the angle until the slide is let go. The handbrake or
    /// lifting hands the slide back, and so does a side-on hit of a wall or another car until that
    /// slide is over: the hold never pins a car sideways along a barrier. Scaled by the
    /// "SteerAssist" setting; 0 is off.
    /// </summary>
    public float keyHoldP = 240f, keyHoldD = 60f, keyHoldMin = 28f, keyHoldMax = 45f, keyHoldMaxAccel = 20f;
    /// <summary>Degrees per second a steering key held during the hold widens (into the bend) or narrows (against) the angle held.</summary>
    public float keyHoldRate = 15f;
    /// <summary>Yaw torque the drift hold gave this step (N·m, for tests and traces).</summary>
    public float holdTorque;
    private bool _holding, _walled;
    private float _holdAngle, _lastAbsAngle;

    /// <summary>The running slide met a wall or a car side-on: no drift hold until it is over.</summary>
    public bool HoldBlocked => _walled;

    // Side-on contacts (walls, rails, other cars), not the ground under the wheels.
    private void OnBodyHit(PhysicsCollision c)
    {
        if (MathF.Abs(c.Normal.Y) < 0.5f) { _walled = true; _holding = false; }
    }

    protected override void OnDestroy()
    {
        if (body != null) body.CollisionEnter -= OnBodyHit;
    }

    private void KeyDriftHold()
    {
        holdTorque = 0f;
        var c = Controller;
        if (c == null || body == null) return;
        float beta = c.driftAngle, ab = MathF.Abs(beta);
        float rate = Time.DeltaTime > 0f ? (ab - _lastAbsAngle) / Time.DeltaTime : 0f;
        _lastAbsAngle = ab;
        if (_walled && (ab < keyHoldMin - 10f || MathF.Abs(c.velo) < 6f)) _walled = false;
        bool keyed = c.keySteerInput != 0f;
        bool on = c.keyboardDriver && c.keyboardSteer && c.handbrakeInput == 0f && c.throttleInput > 0f
            && MathF.Abs(c.velo) > 6f && ab < 70f && ab > keyHoldMin - 10f && c.oneWheelOnGround && c.KeyAssistStrength > 0f && !_walled;
        // (It takes hold of a slide past five degrees short of the least angle it holds.)
        if (!on || (!_holding && (keyed || ab < keyHoldMin - 5f))) { _holding = false; return; }
        if (!_holding) { _holding = true; _holdAngle = Math.Clamp(ab, keyHoldMin, keyHoldMax); }
        else if (keyed)
        {
            bool into = c.keySteerInput * beta < 0f;
            _holdAngle = MathF.Min(keyHoldMax, _holdAngle + (into ? 1f : -1f) * keyHoldRate * Time.DeltaTime);
            if (_holdAngle < keyHoldMin - 5f) { _holding = false; return; }
        }
        float acc = Math.Clamp((keyHoldP * (_holdAngle - ab) - keyHoldD * rate) * MathUtil.Deg2Rad, -keyHoldMaxAccel, keyHoldMaxAccel);
        // (Towards the slide's side the nose turns further in: for a positive angle the torque about -up.)
        holdTorque = MathF.Sign(beta) * acc * body.Inertia.Y * c.KeyAssistStrength;
        if (!float.IsFinite(holdTorque)) { holdTorque = 0f; return; }
        if (_command != null) _command.Torque += -body.Up * holdTorque;
        else body.AddTorque(-body.Up * holdTorque);
    }

    /// <summary>Sign with sign(0) = +1.</summary>
    private static float Sign(float v) => v < 0f ? -1f : 1f;
}

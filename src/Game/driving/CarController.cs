using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// Shapes the driver's inputs and drives the vehicle model: auto-reverse, smoothing, steering
/// assistance, traction control, anti-lock braking and stability control. Inputs are read once a
/// frame (<see cref="ManageInputs"/>); every physics step the result is written into the wheels
/// (brake, handbrake, steering) and the drivetrain (throttle, clutch).
/// </summary>
public abstract class CarController : Component, IGaugeController, IDrivingStage, IVehicleController
{
    public bool ABSTrigg;
    public float threshold;
    public float averageLateralSlip, oldAverageLateralSlip;
    public bool counterSteering;
    public bool actualCounterSteering;
    public float steerTimer;
    public float timer;
    public float sign = 1f;
    public IReadOnlyList<Wheel> allWheels = Array.Empty<Wheel>();
    public Transform? myTransform;
    public float brake, throttle, steering;
    public float steeringVelo;
    public float maxSteer = 1f;
    public float steerCorrection;
    public float linearityFactor = 1f;
    public float maxThrottle = 1f, maxBrake = 1f;
    public bool brakeKey, accelKey;
    public float buttonSensitivity = 250f;
    public float steerSpeed;
    public float steerInputRaw;
    public float steerInput, steerInputSmoothed;
    public float brakeInput, throttleInput, handbrakeInput, clutchInput;
    float IVehicleController.Throttle => throttleInput;
    float IVehicleController.Brake => brakeInput;
    float IVehicleController.Steer => steerInput;
    float IVehicleController.Handbrake => handbrakeInput;
    public float externalSteerInput = -1f, externalThrottleInput = -1f, externalBrakeInput = -1f, externalClutchInput = -1f;
    public bool startEngineInput, changeCameraInput;
    public PhysicsBody? body;
    public Drivetrain? drivetrain;
    public CarDynamics? cardynamics;
    public Axles? axles;
    public float velo, veloKmh;
    public bool oneWheelOnGround, onePoweredWheelOnGround;
    public bool smoothInput = true;
    public bool autoThrottle;
    public float throttleTime = 0.05f, throttleReleaseTime = 0.05f;
    public float maxThrottleInReverse = 1f;
    public float brakesTime = 0.1f, brakesReleaseTime = 0.1f;
    public float steerTime = 0.1f, steerReleaseTime = 0.1f;
    public float veloSteerTime = 0.05f, veloSteerReleaseTime = 0.05f;
    public float steerInputMultiplier = 1f, steerInputLinearity = 0.25f;
    public float steerCorrectionFactor = 1f;
    public bool steerAssistance = true;
    public bool driftCorrectionMode;
    public float steerAssistanceStrength = 1f;
    public float SteerAssistanceMinVelocity = 20f;
    public bool TCS = true, TCSTriggered;
    public float TCSAllowedSlip, TCSMinVelocity = 20f, externalTCSThreshold;
    public bool ABS = true, ABSTriggered;
    public float ABSAllowedSlip, ABSMinVelocity = 20f;
    public bool ESP = true, ESPTriggered;
    public float ESPStrength = 2f, ESPMinVelocity = 35f;
    public int targetVelocity;
    public bool autoReverse = true;
    public float minVelocityForReverse = 2f;
    public bool started = true;
    public bool reverse;
    public string changeCameraInputButton = "ChangeCamera";
    public bool newDriftHelper;
    public Vector3 bodyVelocity;
    public float velocityMagnitude;
    public Vector3 localVelo;
    public float oldAngularVelo, angularVelo;
    public float controllerAngleFactor;
    public float controllerAngle;
    public float assistAngle;
    public float steerAngle;
    public float angularAccel;
    public float driftAngle;
    public float newAssistanceStrenght = 1f;
    public float minSteerAngle, maxSteerAngle;
    public bool steerTilt;
    public float angularVeloError, oldAngularVeloError;
    public float Kp = 5.5f, Ki, Kd;
    public float P, I, D, prevError;
    public float deltaAngularVeloError;
    public float autoBrake;

    /// <summary>The vehicle model this controller drives.</summary>
    public Vehicle? vehicle;

    // ---- keyboard driving, on top of the smoothing and assists above ----
    // A key is all or nothing: without these a held key swings the car to full lock at any speed,
    // and a slide needs the key tapped in and out to hold.

    /// <summary>Seconds for a steering key to move the wheel from centre to full lock at a standstill, and per m/s of speed.</summary>
    public float keySteerTime = 0.05f, keyVeloSteerTime = 0.004f;
    /// <summary>Share of full lock a steering key gives at <see cref="keyLockSpeed"/> (m/s) and above; full lock at a standstill.</summary>
    public float keyHighSpeedLock = 0.35f, keyLockSpeed = 28f;
    /// <summary>
    /// Counter-steer aid on keys: past <see cref="keyCatchAngle"/> degrees of slide the wheel turns
    /// towards the slide by itself, reaching this share of full lock <see cref="keyCatchSpan"/> degrees
    /// further on, so a slide that grows into a spin is caught (below it, <see cref="keySlideFollow"/>).
    /// </summary>
    public float keyCounterSteer = 1f, keyCatchAngle = 42f, keyCatchSpan = 20f;
    /// <summary>
    /// Hands off the keys in a slide past <see cref="keyFollowAngle"/> degrees (fully 10° further on), the
    /// wheel follows the slide by this share, the front wheels pointing where the car travels, as a
    /// driver's loose hands let it. With the arcade assists' drift hold keeping the angle, this is what
    /// lets a slide run a wide bend instead of tightening into the inside kerb.
    /// </summary>
    public float keySlideFollow = 1f, keyFollowAngle = 10f;
    /// <summary>Below this speed (m/s), a key's full throttle is eased while the driven wheels spin more than <see cref="launchSlip"/>.</summary>
    public float launchSpeed = 7f, launchSlip = 0.15f;

    /// <summary>Steering and throttle come from keys this frame (set when the inputs are read).</summary>
    public bool keyboardSteer, keyboardThrottle;
    /// <summary>The driver is on the keys (has pressed a driving key in this race).</summary>
    public bool keyboardDriver;
    /// <summary>The driver's own key steering (−1, 0, +1), before the lock and the counter-steer aid shape it into <see cref="steerInput"/>.</summary>
    public float keySteerInput;

    private DesktopDrivingInput? _keys;
    private int _settingsFrame = -1000;
    private float _keySteerSpeed = 1f, _assistStrength = 1f;
    /// <summary>The "SteerAssist" setting as last read (1 by default, 0 switches the keyboard aids off).</summary>
    public float KeyAssistStrength => _assistStrength;

    // ---- what the dashboard reads ----
    bool IGaugeController.TCSTriggered => TCSTriggered;
    bool IGaugeController.ABSTriggered => ABSTriggered;
    bool IGaugeController.ESPTriggered => ESPTriggered;
    float IGaugeController.Throttle => throttle;
    float IGaugeController.Brake => brake;

    public abstract void GetInput(out float throttleInput, out float brakeInput, out float steerInput, out float handbrakeInput,
        out float clutchInput, out bool startEngineInput, out int targetGear);

    protected override void Start()
    {
        myTransform = Transform;
        vehicle ??= GetComponent<CarVehicle>()?.Vehicle;
        if (vehicle == null)
        {
            Log.Error($"{GetType().Name} on '{Name}': the car has no vehicle model; the controller stays idle");
            Enabled = false;
            return;
        }
        body = vehicle.Body;
        cardynamics = vehicle.CarDynamics;
        drivetrain = vehicle.Drivetrain;
        axles = vehicle.Axles;
        allWheels = axles.AllWheels;
        maxSteerAngle = axles.FrontAxle.maxSteeringAngle;
        Kp = 5.5f;
        Kd = 0f;
        cardynamics.Controller = this;
    }

    protected override void Update()
    {
        if (drivetrain == null || cardynamics == null) return;
        if (cardynamics.ControllerKind != ControllerKind.External) ManageInputs();
        if (newDriftHelper) NewSteerAssistance();
    }

    private static float InRange(float v, float min, float max) => Math.Clamp(Finite(v), min, max);

    /// <summary>Full tilt reads as twice full lock (the wheels still stop at full lock).</summary>
    public const float MaxSteerInput = 2f;

    public void ManageInputs()
    {
        if (drivetrain == null) return;
        GetInput(out throttleInput, out brakeInput, out steerInput, out handbrakeInput, out clutchInput, out startEngineInput, out int targetGear);
        if (!started)
        {
            if (externalSteerInput != -1f) steerInput = externalSteerInput;
            if (externalThrottleInput != -1f) throttleInput = externalThrottleInput;
            if (externalBrakeInput != -1f) brakeInput = externalBrakeInput;
            if (externalClutchInput != -1f) clutchInput = externalClutchInput;
        }
        // Every source (keys, pad, script, autopilot) lands here: hold each input to its range, so
        // a value past full scale can never reach the assists or the vehicle as extra force.
        throttleInput = InRange(throttleInput, 0f, 1f);
        brakeInput = InRange(brakeInput, 0f, 1f);
        steerInput = InRange(steerInput, -MaxSteerInput, MaxSteerInput);
        handbrakeInput = InRange(handbrakeInput, 0f, 1f);
        clutchInput = InRange(clutchInput, 0f, 1f);
        if (!drivetrain.IsShifting && targetGear != drivetrain.Gear) drivetrain.Shift(targetGear);

        if (autoReverse && started)
        {
            if (brakeInput > 0f && veloKmh <= minVelocityForReverse)
            {
                reverse = true;
                if (drivetrain.Gear != drivetrain.FirstReverseGear) drivetrain.Shift(drivetrain.FirstReverseGear);
            }
            if (throttleInput > 0f && veloKmh <= minVelocityForReverse)
            {
                reverse = false;
                if (drivetrain.Gear != drivetrain.FirstForwardGear) drivetrain.Shift(drivetrain.FirstForwardGear);
            }
            if (reverse) (throttleInput, brakeInput) = (brakeInput, throttleInput);
        }
        else reverse = false;

        brakeKey = brakeInput > 0f;
        accelKey = throttleInput > 0f;
        ShapeKeyboardInput();
    }

    /// <summary>
    /// Keys: the lock a steering key gives narrows with speed (never against a slide), and while the
    /// car slides the wheel follows the slide by itself, as a driver's hands let it; tuned by the
    /// "KeySteerSpeed" and "SteerAssist" settings.
    /// </summary>
    private void ShapeKeyboardInput()
    {
        _keys ??= GetComponent<DesktopDrivingInput>();
        var k = _keys;
        keyboardSteer = k != null && k.IsActiveAndEnabled && k.digitalSteer && steerInput == k.steer && cardynamics?.ControllerKind != ControllerKind.External;
        keyboardThrottle = k != null && k.IsActiveAndEnabled && k.digitalThrottle;
        keyboardDriver = k != null && k.IsActiveAndEnabled && k.keysUsed;
        keySteerInput = keyboardSteer ? steerInput : 0f;
        // Only a keyboard player's steering: not a stick, not the on-screen buttons or tilt.
        if (k == null || !k.IsActiveAndEnabled || !k.keysUsed || steerInput != k.steer || (!keyboardSteer && k.steer != 0f)) return;
        if (Time.FrameCount - _settingsFrame >= 60)
        {
            _settingsFrame = (int)Time.FrameCount;
            _keySteerSpeed = ReadSetting(SettingsKeys.KeySteerSpeed, 0.25f, 4f);
            _assistStrength = ReadSetting(SettingsKeys.SteerAssist, 0f, 2f);
        }
        float v = MathF.Abs(velo);
        float slide = maxSteerAngle > 0f && v > 4f ? Math.Clamp(driftAngle / maxSteerAngle, -1f, 1f) : 0f;
        float catchShare = v > 4f ? Math.Clamp((MathF.Abs(driftAngle) - keyCatchAngle) / MathF.Max(1f, keyCatchSpan), 0f, 1f) : 0f;
        float lockShare = 1f - (1f - keyHighSpeedLock) * Math.Clamp(v / MathF.Max(1f, keyLockSpeed), 0f, 1f);
        bool catching = keySteerInput != 0f && slide * keySteerInput > 0f;
        float aid = keyCounterSteer * _assistStrength * catchShare * MathF.Sign(slide);
        float followShare = v > 4f && handbrakeInput == 0f ? Math.Clamp((MathF.Abs(driftAngle) - keyFollowAngle) / 10f, 0f, 1f) : 0f;
        float follow = keySlideFollow * _assistStrength * followShare * slide;
        if (MathF.Abs(follow) > MathF.Abs(aid)) aid = follow;
        if (keySteerInput == 0f) steerInput = aid; // hands off: the wheel follows the slide
        else if (catching) steerInput = keySteerInput; // towards where the car travels: all the lock there is
        else
        {
            // Into the turn: less lock the faster the car grips along; all of it in a slide or a handbrake turn.
            bool sliding = MathF.Abs(driftAngle) > 8f || handbrakeInput > 0f;
            steerInput = keySteerInput * (sliding ? 1f : lockShare);
        }
        steerInput = Math.Clamp(steerInput, -1f, 1f);
        if (keySteerInput == 0f && MathF.Abs(steerInput) < 0.02f) steerInput = 0f;
        // The keys are steering (pressed or let go): the wheel moves at the key rate either way.
        keyboardSteer = true;
    }

    private static float ReadSetting(string key, float min, float max)
    {
        if (!Settings.HasKey(key)) return 1f;
        float f = Settings.GetFloat(key);
        return float.IsFinite(f) ? Math.Clamp(f, min, max) : 1f;
    }

    // The command of the step being driven (anti-lock writes its per-wheel brakes into it).
    private DriveCommand? _command;

    /// <summary>The controller's share of the car's driving pass (<see cref="DrivingPass"/>): first, before the assists.</summary>
    public void Drive(DriveCommand command)
    {
        _command = command;
        try { Step(command); }
        finally { _command = null; }
    }

    private void Step(DriveCommand cmd)
    {
        if (drivetrain == null || cardynamics == null || body == null || body.IsRemoved) return;
        float dt = Time.DeltaTime;
        if (cardynamics.ControllerKind == ControllerKind.External) ManageInputs();

        maxThrottle = 1f;
        maxBrake = 1f;
        velo = drivetrain.VehicleSpeed;
        veloKmh = velo * 3.6f;
        oneWheelOnGround = onePoweredWheelOnGround = true;

        if (smoothInput)
        {
            if (!newDriftHelper)
            {
                SmoothSteer(ref steering);
                SmoothSteer(ref steerInputSmoothed);
            }
            smoothThrottle(ref throttle);
            // A throttle key answers at once (the ramp is there for a finger sliding onto a button).
            if (keyboardThrottle && throttleInput > throttle && !(drivetrain.IsShifting && drivetrain.Automatic)) throttle = Math.Clamp(throttleInput, 0f, 1f);
            smoothBrakes(ref brake);
            if (targetVelocity > 0) DoTargetVelocity();
        }
        else
        {
            if (!newDriftHelper) steerInputSmoothed = steering = steerCorrection = steerInput;
            brake = brakeInput;
            throttle = throttleInput;
            if (targetVelocity > 0) DoTargetVelocity();
            if (drivetrain.IsShifting && drivetrain.Automatic) throttle = 0f;
        }

        bodyVelocity = body.Velocity;
        localVelo = body.InverseTransformDirection(bodyVelocity);
        driftAngle = 0f;
        if (localVelo.Z != 0f && velo > 1f) driftAngle = PseudoAtan(localVelo.X / localVelo.Z) * 57.29578f;

        if (newDriftHelper)
        {
            velocityMagnitude = bodyVelocity.Length();
            oldAngularVelo = angularVelo;
            angularVelo = body.AngularVelocity.Y;
            angularAccel = dt != 0f ? (MathF.Abs(angularVelo) - MathF.Abs(oldAngularVelo)) / dt : 0f;
            float t = brake * angularVelo * Math.Clamp(cardynamics.DriftAngle / 40f, 0f, 1f) * 15000f;
            if (float.IsFinite(t)) cmd.Torque += -body.Up * t;
        }

        float ratio = drivetrain.OverallRatio;
        if (steerAssistance && veloKmh > SteerAssistanceMinVelocity && ratio >= 0f && oneWheelOnGround && cardynamics.DriftAngle < 90f && !newDriftHelper)
            SteerAssistance();
        else
        {
            maxSteer = 1f;
            steerTimer = 0f;
            counterSteering = steerInput * steering < 0f;
        }

        TCSTriggered = false;
        if (TCS && ratio > 0f && onePoweredWheelOnGround && throttle > drivetrain.IdleThrottle && veloKmh > TCSMinVelocity) DoTCS();
        else if (keyboardThrottle && ratio > 0f && handbrakeInput == 0f && velo < launchSpeed) Launch();

        autoBrake = 0f;
        ESPTriggered = false;
        if (ESP && ratio > 0f && onePoweredWheelOnGround && veloKmh > ESPMinVelocity && Settings.GetInt(SettingsKeys.AutoBrake) == 1) DoESP();

        ABSTriggered = false;
        if (ABS && brake > 0f && onePoweredWheelOnGround && veloKmh > ABSMinVelocity) DoABS();

        throttle = Clamp(throttle, drivetrain.IdleThrottle, drivetrain.GearRatio > 0f ? maxThrottle : maxThrottleInReverse);
        brake = Clamp(brake, 0f, maxBrake);
        steering = Clamp(steering, -1f, 1f);

        // Every wheel gets the brake, unless anti-lock set its own this step (it runs exactly when
        // the brake is on above its speed with a driven wheel down).
        cmd.Brake = brake;
        cmd.Handbrake = handbrakeInput;
        cmd.Steering = steering;
        cmd.Throttle = throttle;
        if (drivetrain.HasClutch && (clutchInput != 0f || !drivetrain.AutoClutch)) cmd.Clutch = 1f - clutchInput;
    }

    // ---------------------------------------------------------------- input shaping

    /// <summary>l·input + (1 − l)·input³ with l = linearity clamped to 0..1.</summary>
    public static float Linearize(float input, float linearity)
    {
        float l = Math.Clamp(linearity, 0f, 1f);
        return l * input + (1f - l) * input * input * input;
    }

    /// <summary>Fast arctangent approximation (radians).</summary>
    public static float PseudoAtan(float x)
    {
        float ax = MathF.Abs(x);
        return (1f + 1.1f * ax) * x / (1f + 2f * (1.6f * ax + 1.1f * x * x) / MathF.PI);
    }

    public void SmoothSteer(ref float steering)
    {
        float t = steerInput;
        float dt = Time.DeltaTime;
        if (t < steering)
        {
            bool outward = steering <= 0f || MathF.Abs(t) >= 0.0001f;
            float rate = SteerRate(outward);
            steering -= rate * dt;
            if (!(steering >= t)) steering = t;
        }
        else if (t > steering)
        {
            bool outward = steering >= 0f || MathF.Abs(t) >= 0.0001f;
            float rate = SteerRate(outward);
            steering += rate * dt;
            if (!(steering <= t)) steering = t;
        }
    }

    private float SteerRate(bool outward)
    {
        float time = outward ? steerTime : steerReleaseTime;
        float veloTime = outward ? veloSteerTime : veloSteerReleaseTime;
        if (keyboardSteer)
        {
            time = keySteerTime / _keySteerSpeed;
            veloTime = keyVeloSteerTime / _keySteerSpeed;
        }
        float rate = 1f / (time + veloTime * velo);
        if (counterSteering) rate *= steerCorrectionFactor;
        if (!float.IsFinite(rate) || rate < 0f) rate = float.MaxValue; // no time at all: jump to the input
        steerSpeed = rate;
        return rate;
    }

    public void smoothThrottle(ref float throttle)
    {
        float dt = Time.DeltaTime;
        bool autoShift = drivetrain != null && drivetrain.IsShifting && drivetrain.Automatic;
        if (throttleInput <= 0f || autoShift) throttle -= Step(dt, throttleReleaseTime);
        else if (throttleInput < throttle)
        {
            throttle -= Step(dt, throttleReleaseTime);
            if (throttle < throttleInput) throttle = throttleInput;
        }
        else if (throttleInput > throttle)
        {
            throttle += Step(dt, throttleTime);
            if (throttle > throttleInput) throttle = throttleInput;
        }
        throttle = Math.Clamp(Finite(throttle), 0f, 1f);
    }

    public void smoothBrakes(ref float brake)
    {
        float dt = Time.DeltaTime;
        if (brakeInput <= 0f) brake -= Step(dt, brakesReleaseTime);
        else if (brakeInput < brake)
        {
            brake -= Step(dt, brakesReleaseTime);
            if (brake < brakeInput) brake = brakeInput;
        }
        else if (brakeInput > brake)
        {
            brake += Step(dt, brakesTime);
            if (brake > brakeInput) brake = brakeInput;
        }
        brake = Math.Clamp(Finite(brake), 0f, 1f);
    }

    /// <summary>Change per step for a full 0..1 move in <paramref name="time"/> seconds (a zero time jumps).</summary>
    private static float Step(float dt, float time) => time > 0f ? dt / time : (dt > 0f ? 1f : 0f);

    public void DoTargetVelocity()
    {
        if (drivetrain == null) return;
        if (!(throttleInput > 0f) || (drivetrain.IsShifting && drivetrain.Automatic) || drivetrain.ClutchPosition == 0f) return;
        float t = targetVelocity * 1.0325f;
        float k = 1.5f / MathF.Max(veloKmh, 1f);
        float candidate = veloKmh > 0.1f * t ? (1f - veloKmh / t) * 0.1f / k : throttle;
        if (candidate < 1f) throttle = candidate;
    }

    // ---------------------------------------------------------------- steering assistance

    public void SteerAssistance()
    {
        float dt = Time.DeltaTime;
        oldAverageLateralSlip = averageLateralSlip;
        float a = 0f;
        if (allWheels.Count > 0)
        {
            foreach (var w in allWheels) a += w.LateralSlip;
            a /= allWheels.Count;
        }
        sign = a < 0f ? -1f : 1f;
        float s = MathF.Abs(a);
        s -= 0.75f * (s - oldAverageLateralSlip);
        averageLateralSlip = s;
        if (s > 0.05f)
        {
            counterSteering = steerInput * sign < 0f;
            actualCounterSteering = steering * sign < 0f;
        }
        else counterSteering = actualCounterSteering = false;

        maxSteer = Math.Clamp(1f - s * steerAssistanceStrength, -1f, 1f);
        if (steerTimer < 1f)
        {
            steerTimer = MathF.Min(steerTimer + dt, 1f);
            maxSteer = (1f - steerTimer) + steerTimer * maxSteer;
        }

        if (smoothInput && driftCorrectionMode)
        {
            float d = steerSpeed * dt;
            steerCorrection = MathF.Abs(steerInput - steerCorrection) <= d ? steerInput : steerCorrection + MathF.CopySign(d, steerInput - steerCorrection);
        }
        else steerCorrection = 0f;
        float c = Math.Clamp(s - 1f, 0f, 1f);
        steerCorrection = Math.Clamp(steerCorrection, -c, c);
        linearityFactor = 1f;

        steering = sign < 0f ? Clamp(steering, steerCorrection - maxSteer, 1f) : Clamp(steering, -1f, maxSteer + steerCorrection);
    }

    public void NewSteerAssistance()
    {
        minSteerAngle = steerTilt ? 10f : 7.5f;
        CalcControllerAngle();
        CalcAssistAngle();
        CalcSteering();
    }

    private bool AngleAssistActive => localVelo.Z > 0f && velocityMagnitude > 4f && steerAssistance;

    public void CalcControllerAngle()
    {
        float dt = Time.DeltaTime;
        float step = buttonSensitivity * dt;
        if (AngleAssistActive)
        {
            float v = velocityMagnitude;
            float f = v < 15f ? 2.25f * v : v > 15f && v < 25f ? 33.75f : v + 8.75f;
            controllerAngleFactor = MathF.Max(maxSteerAngle - maxSteerAngle / 45f * f, minSteerAngle);
            float half = 2f * maxSteerAngle;
            float spread = half > 0f ? MathF.Abs(driftAngle) / half : 0f;
            controllerAngleFactor *= Math.Clamp(Math.Clamp(1f - v / 15f, 0f, 1f) + 1f - spread, 0f, 1f);
        }
        else controllerAngleFactor = MathF.Min(controllerAngleFactor + step, maxSteerAngle);

        if (steerTilt) controllerAngle = steerInput * controllerAngleFactor;
        else if (steerInput == 1f) controllerAngle += step;
        else if (steerInput == -1f) controllerAngle -= step;
        else controllerAngle = MathF.Abs(controllerAngle) <= step ? 0f : controllerAngle - MathF.CopySign(step, controllerAngle);
        controllerAngle = Clamp(controllerAngle, -controllerAngleFactor, controllerAngleFactor);
    }

    public void CalcAssistAngle()
    {
        float dt = Time.DeltaTime;
        if (AngleAssistActive)
        {
            assistAngle = driftAngle * (steerTilt ? 1f : 0.95f);
            oldAngularVeloError = angularVeloError;
            if (dt != 0f) angularVeloError = CalcAngularVeloError(-angularVelo, dt);
            deltaAngularVeloError = MathF.Abs(MathF.Abs(angularVeloError) - MathF.Abs(oldAngularVeloError));
            if (deltaAngularVeloError < 4f) assistAngle += angularVeloError;
            assistAngle = Clamp(assistAngle, -maxSteerAngle - controllerAngle, maxSteerAngle - controllerAngle);
        }
        else
        {
            float step = buttonSensitivity * dt;
            assistAngle = MathF.Abs(assistAngle) <= step ? 0f : assistAngle - MathF.CopySign(step, assistAngle);
        }
    }

    public float CalcAngularVeloError(float currentError, float deltaTime)
    {
        P = currentError;
        I += currentError * deltaTime;
        D = (currentError - prevError) / deltaTime;
        prevError = currentError;
        return Kp * currentError * newAssistanceStrenght + Ki * I + Kd * D * Math.Clamp(newAssistanceStrenght, 0f, 1f);
    }

    public void CalcSteering()
    {
        steerAngle = assistAngle + controllerAngle;
        // a car without steering lock has nothing to steer with
        steering = maxSteerAngle > 0f ? steerAngle / maxSteerAngle : 0f;
    }

    // ---------------------------------------------------------------- traction, stability, brakes

    public void DoTCS()
    {
        if (drivetrain == null) return;
        float m = 0f;
        // On keys a slide is the point: only wheelspin counts, or the throttle would be cut in every drift.
        foreach (var w in drivetrain.PoweredWheels) m = MathF.Max(m, keyboardThrottle ? w.LongitudinalSlip : MathF.Max(w.LongitudinalSlip, MathF.Abs(w.LateralSlip)));
        threshold = externalTCSThreshold + m * (1f - TCSAllowedSlip);
        if (threshold > 0.5f)
        {
            maxThrottle = Math.Clamp(1.5f - threshold, 0f, 1f);
            TCSTriggered = true;
        }
        else maxThrottle = throttle;
    }

    /// <summary>
    /// Pulling away on a throttle key: full throttle from rest only spins the driven wheels, so it is
    /// eased while they slip past the tyres' peak, until traction control takes over.
    /// </summary>
    private void Launch()
    {
        if (drivetrain == null) return;
        float m = 0f;
        foreach (var w in drivetrain.PoweredWheels) m = MathF.Max(m, w.LongitudinalSlip);
        if (m > launchSlip) maxThrottle = MathF.Min(maxThrottle, Math.Clamp(1f - (m - launchSlip) * 4f, 0.25f, 1f));
    }

    public void DoESP()
    {
        if (body == null || drivetrain == null) return;
        var up = body.Up;
        var v = body.Velocity;
        var flat = v - up * Vector3.Dot(v, up);
        float a = 0f;
        if (velo > 1f && flat.LengthSquared() > 1e-8f)
        {
            var dir = Vector3.Normalize(flat);
            a = -MathF.Asin(Math.Clamp(Vector3.Dot(Vector3.Cross(body.Forward, dir), up), -1f, 1f));
        }
        autoBrake = MathF.Abs(a);
        if (a > 0.1f)
        {
            maxThrottle = MathF.Max(maxThrottle - a * ESPStrength, drivetrain.IdleThrottle);
            ESPTriggered = true;
        }
        else if (a < -0.1f)
        {
            maxThrottle = MathF.Max(maxThrottle + a * ESPStrength, drivetrain.IdleThrottle);
            ESPTriggered = true;
        }
    }

    public void DoABS()
    {
        float w = cardynamics?.WeightRepartition ?? 0.5f;
        for (int i = 0; i < allWheels.Count; i++)
        {
            var wheel = allWheels[i];
            if (ABSTrigg)
            {
                float b = wheel.LongitudinalSlip * (1f - ABSAllowedSlip);
                threshold = -b;
                if (b <= -1f)
                {
                    SetWheelBrake(i, wheel, 0f);
                    ABSTriggered = true;
                }
                else SetWheelBrake(i, wheel, brake);
            }
            else
            {
                float b = MathF.Abs(wheel.LongitudinalSlip) * (1f - ABSAllowedSlip);
                threshold = b;
                float c = wheel.IsFront ? 1.5f - w : 1.5f - (1f - w);
                SetWheelBrake(i, wheel, Math.Clamp(brake - 0.5f * c * b, 0f, 1f));
                ABSTriggered = true;
            }
        }
    }

    /// <summary>A wheel's own brake: into the step's command in a driving pass, else straight to the wheel.</summary>
    private void SetWheelBrake(int i, Wheel wheel, float value)
    {
        if (_command != null && i < _command.WheelBrake.Length) _command.WheelBrake[i] = value;
        else wheel.Brake = value;
    }

    /// <summary>Clamp that never throws when the bounds cross: below <paramref name="min"/> gives min, else capped at max.</summary>
    internal static float Clamp(float v, float min, float max)
    {
        if (v < min) return min;
        if (v > max) return max;
        return v;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}

using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Drives a car round a track on its own: follows the centre line, plans its speed from the corners
/// ahead (capped by the checkpoint speeds), and in drift mode throws the car sideways into corners
/// with the handbrake and holds the slide with throttle and counter-steer. Used by tests,
/// benchmarks and the --autopilot flag.
/// It drives through the same inputs a player does: the named input axes the car controller reads
/// ("Throttle", "Brake", "Horizontal", "Handbrake"), or the vehicle model's inputs directly on a car
/// without a controller.
/// </summary>
public sealed class Autopilot : Component
{
    public const string ThrottleAxis = "Throttle";
    public const string BrakeAxis = "Brake";
    public const string SteerAxis = "Horizontal";
    public const string HandbrakeAxis = "Handbrake";

    /// <summary>The track to drive (set before the first step).</summary>
    public TrackWorld? track;
    /// <summary>Provoke and hold drifts in corners; off, the car grips round them.</summary>
    public bool drift = true;
    /// <summary>Share of the tyres' grip the speed plan uses in corners.</summary>
    public float gripUse = 0.85f;
    /// <summary>Slip angle (degrees) held through a drift.</summary>
    public float driftAngle = 28f;
    /// <summary>Write the named axes instead of the vehicle model's inputs.</summary>
    public bool useAxes;
    /// <summary>Choose at start: the axes when the car has an input controller that is switched on, else the model's inputs.</summary>
    public bool autoSelect = true;
    private string _throttleAxis = ThrottleAxis, _brakeAxis = BrakeAxis, _steerAxis = SteerAxis, _handbrakeAxis = HandbrakeAxis;
    /// <summary>Fastest corner entry (m/s) at which it throws the car sideways.</summary>
    public float kickSpeed = 24f;
    /// <summary>Seconds the handbrake is held to throw the car sideways.</summary>
    public float kickTime = 0.35f;
    /// <summary>Share of the slip angle steered against while holding a drift.</summary>
    public float counterSteer = 0.75f;
    /// <summary>Seconds after a kick before it tries another on a car that would not slide.</summary>
    public float kickPause = 0.9f;

    // ---- what it did (read by tests and benchmarks) ----
    public float throttle, brake, steer, handbrake;
    public float targetSpeed;
    /// <summary>Metres driven along the line since the start (laps included).</summary>
    public float progress;
    public int lapsCompleted;
    public readonly List<float> lapTimes = new();
    /// <summary>Speed (km/h) when passing each checkpoint and the start line, in passing order.</summary>
    public readonly List<float> checkpointSpeeds = new();
    /// <summary>Top speed (km/h) on the way from each checkpoint to the next, in passing order.</summary>
    public readonly List<float> legTopSpeeds = new();
    private float _legTop = -1f;
    public int respawns;
    /// <summary>Seconds spent sliding (slip angle 12..70° above 8 m/s).</summary>
    public float driftSeconds;
    public bool finished;

    private CarVehicle? _car;
    private int _index;
    private float _lastAlong, _lapStart, _stuck, _drifting, _handbrakeTimer, _kickCooldown, _startDistance;
    private bool _started;
    private int _nextCp;
    private float _maxSpeedCap = float.MaxValue;
    private float _mu = 1.1f, _wheelbase = 2.5f, _maxSteer = 40f;

    /// <summary>Add an autopilot to a car when the game was started with --autopilot.</summary>
    public static Autopilot? AttachIfRequested(GameObject car, TrackWorld track)
    {
        if (!Scenes.SceneRegistry.Autopilot) return null;
        var a = car.AddComponent<Autopilot>();
        a.track = track;
        a.drift = true;
        return a;
    }

    protected override void Start()
    {
        // Only a controller that is on reads the axes (a race may switch it off for the autopilot).
        if (GetComponent<AxisCarController>() is { } axc && axc.IsActiveAndEnabled)
        {
            if (autoSelect) useAxes = true;
            _throttleAxis = axc.throttleAxis; _brakeAxis = axc.brakeAxis; _steerAxis = axc.steerAxis; _handbrakeAxis = axc.handbrakeAxis;
        }
        if (useAxes)
        {
            TakeTheWheel();
            // The controller smooths the wheel and the arcade assists damp the yaw: hold the
            // handbrake longer and steer against the slide more gently to get the same slide.
            kickTime = 0.6f;
            counterSteer = 0.45f;
            kickPause = 2.5f;
            // Its steering lags a little behind the wheel: corner a touch slower.
            gripUse = MathF.Min(gripUse, 0.75f);
        }
        _car = GetComponent<CarVehicle>();
        if (_car != null)
        {
            var p = _car.Definition.Physics;
            _mu = p.TyreGrip;
            _wheelbase = p.Wheelbase;
            _maxSteer = p.MaxSteeringAngle;
        }
        // Driving the vehicle model directly, it takes the player's place: the input controller
        // and the arcade assists would otherwise rewrite or fight its inputs every step.
        if (!useAxes)
        {
            if (GetComponent<CarController>() is { } controller) controller.Enabled = false;
            if (GetComponent<Arcader>() is { } arcader) arcader.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (track == null || _car == null || finished) { Apply(0, 1, 0, 0); return; }
        var line = track.Line;
        var v = _car.Vehicle;
        var pos = v.Position;
        var vel = v.Velocity;
        float speed = vel.Length();
        float dt = Time.FixedDeltaTime;

        if (!_started)
        {
            _index = line.Nearest(pos);
            _lastAlong = line[_index].Distance;
            _startDistance = track.StartPlacement.Distance;
            _lapStart = Time.GameTime;
            _started = true;
        }

        // Progress along the line (only searching near the last known place).
        _index = line.NearestAround(pos, _index, 12);
        float along = Project(line, _index, pos);
        float step = along - _lastAlong;
        if (line.Closed) { if (step > line.Length / 2) step -= line.Length; else if (step < -line.Length / 2) step += line.Length; }
        if (MathF.Abs(step) < 30f) { progress += step; CrossingChecks(_lastAlong, step, speed); }
        _lastAlong = along;

        // Steering: aim at a point ahead on the line, as seen from where the car is heading.
        float look = Math.Clamp(5f + 0.6f * speed, 7f, 32f);
        var target = line.SampleAt(along + look).Position;
        var fwd = Flat(v.Forward);
        var toT = Flat(target - pos);
        float alpha = SignedAngle(fwd, toT);                    // radians, positive: target to the right
        float ld = MathF.Max(4f, (target - pos).Length());
        float pursuit = MathF.Atan(2f * _wheelbase * MathF.Sin(alpha) / ld) * MathUtil.Rad2Deg;
        float slip = speed > 3f ? SignedAngle(fwd, Flat(vel)) * MathUtil.Rad2Deg : 0f; // positive: sliding to the right
        float corner = MaxCurvature(line, along + 2f, along + look + 10f);

        // Drift zone with hysteresis: enter on a tight corner ahead, leave once the road straightens.
        float k = MathF.Abs(corner);
        bool wasDrifting = _drifting > 0;
        float near = MaxCurvature(line, along, along + 6f + speed * 0.4f);
        bool inCorner = drift && speed > 9f && (MathF.Abs(near) > 1f / 40f || (wasDrifting && k > 1f / 90f));
        if (inCorner) _drifting = MathF.Min(_drifting + dt, 10f); else _drifting = 0f;

        float absSlip = MathF.Abs(slip);
        float hb = 0f;
        // Steer for the point ahead, and with the slide (counter-steer) when the car is sliding.
        float steerDeg = pursuit + (absSlip > 4f ? slip * (inCorner ? counterSteer : 1.1f) : 0f);

        // Speed: the slowest speed any corner ahead allows, less what braking can shed before it.
        targetSpeed = MathF.Min(PlanSpeed(line, along, speed), _maxSpeedCap);
        float err = targetSpeed - speed;
        float thr, brk;
        if (err > 0.3f) { thr = Math.Clamp(0.2f + err * 0.12f, 0f, 1f); brk = 0f; }
        else if (err < -2.5f) { thr = 0f; brk = Math.Clamp(-err * 0.1f, 0f, 1f); }
        else { thr = 0.2f; brk = 0f; }

        if (inCorner)
        {
            // Kick at corner entry, and again while the car refuses to slide: handbrake with the
            // wheel turned in and the power on steps the rear out.
            _kickCooldown -= dt;
            if (_handbrakeTimer <= 0 && _kickCooldown <= 0 && absSlip < 6f && err > -5f && speed < kickSpeed)
            {
                _handbrakeTimer = kickTime;
                _kickCooldown = kickTime + kickPause;
            }
            // Let go as soon as the tail is out: holding on only scrubs speed.
            if (_handbrakeTimer > 0 && absSlip > 12f) _handbrakeTimer = 0f;
            if (_handbrakeTimer > 0) { _handbrakeTimer -= dt; hb = 1f; thr = 1f; brk = 0f; steerDeg = MathF.Sign(near) * _maxSteer; }
            else if (absSlip > 5f && absSlip < 70f)
            {
                // Sliding: throttle holds the angle (more to swing wider, less to tuck in).
                thr = Math.Clamp(0.6f + (driftAngle - absSlip) * 0.04f, 0.15f, 1f);
                brk = err < -6f ? 0.2f : 0f;
            }
            // Not sliding after the kick: take the corner on grip (the speed plan above).
        }
        else
        {
            // Not meant to slide here: feed the power in as the wheel straightens, and ease off
            // as soon as the rear starts to step out.
            thr *= 1f - 0.6f * Math.Clamp(MathF.Abs(pursuit) / MathF.Max(5f, _maxSteer), 0f, 1f);
            if (absSlip > 4f) thr *= Math.Clamp(1f - (absSlip - 4f) / 8f, 0f, 1f);
        }
        // Braking while turning hard swings the tail out: brake in a straight line, trail off into the turn.
        if (!inCorner) brk *= 1f - 0.7f * Math.Clamp(MathF.Abs(pursuit) / MathF.Max(5f, _maxSteer), 0f, 1f);
        if (absSlip > 70f) { thr = 0f; brk = speed > 4f ? 0.3f : 0f; hb = 0f; }
        if (absSlip is > 12f and < 70f && speed > 8f) driftSeconds += dt;
        float steerCmd = Math.Clamp(steerDeg / MathF.Max(5f, _maxSteer), -1f, 1f);

        // Traction: no more wheelspin than the tyres turn into drive.
        float spin = 0f;
        foreach (var w in v.Wheels) if (w.Powered && w.IsGrounded) spin = MathF.Max(spin, w.LongitudinalSlip);
        // (Not while holding a drift: there the spinning rear is what keeps the car sideways.)
        bool holding = inCorner && absSlip > 5f;
        if (!holding && spin > 0.15f) thr *= Math.Clamp(1f - (spin - 0.15f) * 2.5f, 0.15f, 1f);

        // Stuck against something (or turned round): put the car back on the line, as the race does.
        bool wrongWay = speed > 3f && Vector2.Dot(Flat(vel), Flat(line[_index].Forward)) < -0.3f;
        _stuck = speed < 1.5f || wrongWay ? _stuck + dt : 0f;
        if (_stuck > 3f) { Respawn(line); return; }

        Apply(thr, brk, steerCmd, hb);
    }


    /// <summary>
    /// The player's controls write the same axes every frame; while the autopilot drives they are
    /// switched off so they don't undo its inputs.
    /// </summary>
    private void TakeTheWheel()
    {
        foreach (var b in GameObject.FindObjectsOfType<InputButton>()) b.Enabled = false;
        foreach (var b in GameObject.FindObjectsOfType<AxisInputButton>()) b.Enabled = false;
        foreach (var b in GameObject.FindObjectsOfType<CarInput>()) b.Enabled = false;
        if (GetComponent<DesktopDrivingInput>() is { } keys) keys.Enabled = false;
    }

    private void Respawn(CenterLine line)
    {
        var s = line[_index];
        _car!.PlaceAt(s.Position + s.Up * 0.5f, s.Rotation);
        _stuck = 0; _drifting = 0; _handbrakeTimer = 0;
        respawns++;
        Log.Info($"Autopilot: respawned at {s.Distance:0} m");
    }

    private void Apply(float thr, float brk, float st, float hb)
    {
        throttle = thr; brake = brk; steer = st; handbrake = hb;
        if (useAxes)
        {
            Input.SetAxis(_throttleAxis, thr);
            Input.SetAxis(_brakeAxis, brk);
            Input.SetAxis(_steerAxis, st);
            Input.SetAxis(_handbrakeAxis, hb);
        }
        else _car?.SetInputs(thr, brk, st, hb);
    }

    /// <summary>Checkpoints, start line and finish passed during this step's movement.</summary>
    private void CrossingChecks(float from, float step, float speed)
    {
        if (_legTop >= 0) _legTop = MathF.Max(_legTop, speed * 3.6f);
        if (step <= 0 || track == null) return;
        var line = track.Line;
        var cps = track.Checkpoints;
        bool Crossed(float d) => line.Closed ? Wrap(d - from, line.Length) is var a && a > 0 && a <= step : d > from && d <= from + step;
        if (_nextCp < cps.Count && Crossed(cps[_nextCp].Distance))
        {
            checkpointSpeeds.Add(speed * 3.6f);
            if (_legTop >= 0) legTopSpeeds.Add(_legTop);
            _legTop = speed * 3.6f;
            var cp = cps[_nextCp];
            _maxSpeedCap = cp.MaxSpeed > 0 && cp.MaxSpeed < 399 ? cp.MaxSpeed / 3.6f : float.MaxValue;
            _nextCp++;
            if (cp.IsFinish) { CompleteLap(); _legTop = -1f; }
        }
        if (line.Closed && _nextCp >= cps.Count && Crossed(_startDistance))
        {
            checkpointSpeeds.Add(speed * 3.6f);
            if (_legTop >= 0) legTopSpeeds.Add(_legTop);
            _legTop = speed * 3.6f;
            _nextCp = 0;
            _maxSpeedCap = float.MaxValue;
            CompleteLap();
        }
    }

    private void CompleteLap()
    {
        lapTimes.Add(Time.GameTime - _lapStart);
        _lapStart = Time.GameTime;
        lapsCompleted++;
        if (track != null && lapsCompleted >= track.MaxLap) finished = true;
    }

    private float PlanSpeed(CenterLine line, float along, float speed)
    {
        float aLat = _mu * 9.81f * gripUse * (drift ? 0.8f : 1f);
        float aBrake = _mu * 9.81f * 0.5f;
        float best = 90f;
        float horizon = 30f + speed * speed / (2 * aBrake);
        for (float d = 0; d <= horizon; d += line.Spacing)
        {
            float k = MathF.Abs(line.SampleAt(along + d).Curvature);
            float vc = k > 1e-4f ? MathF.Sqrt(aLat / k) : 90f;
            float allowed = MathF.Sqrt(vc * vc + 2 * aBrake * MathF.Max(0, d - 4f));
            best = MathF.Min(best, allowed);
        }
        return MathF.Max(best, 6f);
    }

    private static float MaxCurvature(CenterLine line, float from, float to)
    {
        float best = 0;
        for (float d = from; d <= to; d += line.Spacing)
        {
            float k = line.SampleAt(d).Curvature;
            if (MathF.Abs(k) > MathF.Abs(best)) best = k;
        }
        return best;
    }

    /// <summary>Distance along the line of the point nearest to <paramref name="p"/>, between neighbouring samples.</summary>
    private static float Project(CenterLine line, int i, Vector3 p)
    {
        var s = line[i];
        float t = Vector3.Dot(p - s.Position, s.Forward);
        float d = s.Distance + t;
        return line.Closed ? Wrap(d, line.Length) : Math.Clamp(d, 0, line.Length);
    }

    private static float Wrap(float d, float len) { d %= len; return d < 0 ? d + len : d; }

    private static Vector2 Flat(Vector3 v) { var f = new Vector2(v.X, v.Z); return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY; }

    /// <summary>Angle from a to b in the ground plane, positive clockwise seen from above (towards +x from +z).</summary>
    private static float SignedAngle(Vector2 a, Vector2 b) => MathF.Atan2(a.Y * b.X - a.X * b.Y, Vector2.Dot(a, b));
}

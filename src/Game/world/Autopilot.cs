using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>What the autopilot is doing this step.</summary>
public enum AutopilotState { Driving, Drifting, Recovering }

/// <summary>
/// Drives a car round a track on its own: follows a racing line that uses the road's width, plans
/// its speed from the bends ahead (corner speeds from the tyres' grip, brake points from how hard
/// the car can brake, capped by the checkpoint speeds), and in drift mode throws the car sideways
/// into the corners and holds the slide with throttle and counter-steer. A car that spun or stopped
/// facing the wrong way is turned round (reversing if it must) rather than put back.
/// Used by tests, benchmarks, calibration runs and the --autopilot flag.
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
    public float gripUse = 0.9f;
    /// <summary>Share of the corner speed on grip that a corner taken sideways is planned at.</summary>
    public float driftSpeed = 0.9f;
    /// <summary>Share of the tyres' grip the speed plan brakes with.</summary>
    public float brakeUse = 0.7f;
    /// <summary>Slip angle (degrees) held through a drift.</summary>
    public float driftAngle = 22f;
    /// <summary>Metres the racing line keeps inside each edge of the road.</summary>
    public float margin = 2.2f;
    /// <summary>Write the named axes instead of the vehicle model's inputs.</summary>
    public bool useAxes;
    /// <summary>Choose at start: the axes when the car has an input controller that is switched on, else the model's inputs.</summary>
    public bool autoSelect = true;
    private string _throttleAxis = ThrottleAxis, _brakeAxis = BrakeAxis, _steerAxis = SteerAxis, _handbrakeAxis = HandbrakeAxis;
    /// <summary>Fastest corner entry (m/s) at which it throws the car sideways.</summary>
    public float kickSpeed = 30f;
    /// <summary>Seconds the handbrake is held at most to throw the car sideways.</summary>
    public float kickTime = 0.35f;
    /// <summary>Share of the slip angle steered against while holding a drift.</summary>
    public float counterSteer = 1f;
    /// <summary>Seconds after a kick before it tries another on a car that would not slide.</summary>
    public float kickPause = 0.9f;
    /// <summary>Slip angle (degrees) at which a kick has done its job and the handbrake is let go.</summary>
    public float kickAngle = 8f;
    /// <summary>Degrees the wheel is turned in beyond the line during a kick.</summary>
    public float kickSteer = 20f;
    /// <summary>Degrees of steering per degree the front wheels' travel misses the point ahead, in a slide.</summary>
    public float driftLineGain = 0.6f;
    /// <summary>Degrees of counter-steer per rad/s the car yaws faster than the bend, in a slide.</summary>
    public float yawDamping = 30f;
    /// <summary>Degrees of extra counter-steer per degree of slide beyond <see cref="driftAngle"/>.</summary>
    public float angleSteer = 0.5f;
    /// <summary>Throttle holding a slide at the wanted angle (starter-car power), and its change per degree short of it.</summary>
    public float driftThrottle = 0.55f, driftAngleGain = 0.05f;
    /// <summary>Throttle taken off a slide per m/s over the planned speed.</summary>
    public float driftSpeedGain = 0.08f;
    /// <summary>Least throttle mid-slide, and the most while sideways too fast for the bend (starter-car power).</summary>
    public float holdFloor = 0.2f, liftThrottle = 0.3f;
    /// <summary>Brake per m/s over the plan while gripping through a drift corner.</summary>
    public float driftBrake = 0.6f;
    /// <summary>Degrees of steering back towards the racing line per metre off it.</summary>
    public float lineGain = 0.5f;
    /// <summary>Driven wheels' slip ratio past which the throttle is eased (the tyre's grip peaks about there).</summary>
    public float spinLimit = 0.1f;
    /// <summary>Corners at least this sharp (1/m on the racing line) are taken sideways.</summary>
    public float driftCurvature = 1f / 45f;

    /// <summary>
    /// Drive as a person on a keyboard does: only the bound keys are pressed (steer left, right or
    /// neither; throttle, brake and handbrake on or off), through the player's own input path, a key
    /// changes at most every <see cref="keyInterval"/> and what the car does is acted on
    /// <see cref="reactionDelay"/> late. Gears and clutch are left to the car, as a player's are.
    /// </summary>
    public bool digital;
    public float keyInterval = 0.1f, reactionDelay = 0.15f;
    /// <summary>On keys: slide angles (degrees) below which it steers into the bend, above which against it, and the throttle's switch point.</summary>
    public float keyDriftLow = 27f, keyDriftHigh = 48f, keyDriftTarget = 40f;
    /// <summary>On keys: throttle share (pulsed) holding a slide past <see cref="keyDriftTarget"/>.</summary>
    public float keyDriftHold = 0.5f;
    /// <summary>On keys: flicks from side to side linked on the way out of a drift bend at most.</summary>
    public int keyFlicks = 4;
    /// <summary>On keys: metres off the racing line within which a flick is still begun.</summary>
    public float keyFlickRoom = 7f;
    private int _flicks;
    /// <summary>
    /// On keys: metres of road between two drift bends of the same hand that are slid as one (the
    /// keyboard drift hold carries a slide across a short straight; straightening up and throwing
    /// it again costs the drift).
    /// </summary>
    public float keyBendBridge = 40f;
    /// <summary>
    /// On keys, holding a slide: metres off the racing line (a look-ahead of seconds at the rate it
    /// drifts across) past which the keys steer it back, and the share of key (pulsed) they do it
    /// with. A held slide creeps across the line at a few m/s, so it is caught early and firmly.
    /// </summary>
    public float keyLineSlack = 2f, keyLineLook = 1f, keyLineSteer = 1f;
    private float _lastInside;
    /// <summary>Flicks linked out of drift bends so far (keys only).</summary>
    public int flicksLinked;
    private float _sideMax, _sideTime;

    // ---- what it did (read by tests and benchmarks) ----
    public float throttle, brake, steer, handbrake;
    public float targetSpeed;
    public AutopilotState state;
    /// <summary>Metres the car is to the right of the racing line.</summary>
    public float lineError;
    /// <summary>Metres driven along the line since the start (laps included).</summary>
    public float progress;
    public int lapsCompleted;
    public readonly List<float> lapTimes = new();
    /// <summary>Speed (km/h) when passing each checkpoint and the start line, in passing order.</summary>
    public readonly List<float> checkpointSpeeds = new();
    /// <summary>Top speed (km/h) on the way from each checkpoint to the next, in passing order.</summary>
    public readonly List<float> legTopSpeeds = new();
    private float _legTop = -1f;
    /// <summary>Times the car was put back on the road: by the autopilot as a last resort, or by the race.</summary>
    public int respawns;
    /// <summary>Seconds spent sliding (slip angle 12..70° above 8 m/s).</summary>
    public float driftSeconds;
    public bool finished;

    private CarVehicle? _car;
    private KeyPresser? _keys;
    /// <summary>The keys it presses (keys only).</summary>
    public KeyPresser? Keys => _keys;
    private bool _wantReverse;
    private CenterLine? _line;
    private RacingLine? _racing;
    private float[] _plan = Array.Empty<float>();
    private int _index;
    private float _lastAlong, _lapStart, _handbrakeTimer, _kickCooldown, _startDistance;
    private Vector3 _lastPos;
    private bool _started;
    private int _nextCp;
    private float _maxSpeedCap = float.MaxValue;
    private float _mu = 1.1f, _wheelbase = 2.5f, _maxSteer = 40f;
    private int _driftSide;
    private float _lastB, _powerShare = 1f;
    private sbyte[] _zone = Array.Empty<sbyte>();
    private bool _holdingGear, _automatic = true;
    // Recovery: time spent reversing, time without progress, time pushing without moving.
    private float _reverseTime, _noProgress, _bestProgress, _stalled;

    /// <summary>Add an autopilot to a car when the game was started with --autopilot.</summary>
    public static Autopilot? AttachIfRequested(GameObject car, TrackWorld track)
    {
        if (!Scenes.SceneRegistry.Autopilot) return null;
        var a = car.AddComponent<Autopilot>();
        a.track = track;
        a.drift = true;
        return a;
    }

    /// <summary>
    /// Switch off the car's input controller, its arcade assists and the keyboard, so the autopilot
    /// drives the vehicle model itself: through the controller and its assists it cannot hold a slide.
    /// </summary>
    public static void TakeOverFromPlayer(GameObject car)
    {
        foreach (var c in car.Components)
            if (c is CarController or Arcader or DesktopDrivingInput) c.Enabled = false;
    }

    protected override void OnDisable() => _keys?.Release();

    protected override void Start()
    {
        if (digital)
        {
            // Through the player's own keys, controller and assists; nothing on the car is switched off.
            _keys = KeyPresser.Attach(GameObject, keyInterval, reactionDelay);
            autoSelect = false;
            useAxes = false;
            kickTime = 0.6f;
            counterSteer = 0.45f;
            kickPause = 2.5f;
            gripUse = MathF.Min(gripUse, 0.75f);
        }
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
            // The starter car (about 105 W per kilo) is what the drift throttle is tuned on.
            float perKilo = p.MaxPower * 1000f / MathF.Max(1f, p.Mass);
            _powerShare = Math.Clamp(105f / MathF.Max(1f, perKilo), 0.3f, 1f);
        }
        // Driving the vehicle model directly, it takes the player's place: the input controller
        // and the arcade assists would otherwise rewrite or fight its inputs every step.
        if (!useAxes && !digital)
        {
            if (GetComponent<CarController>() is { } controller) controller.Enabled = false;
            if (GetComponent<Arcader>() is { } arcader) arcader.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (track == null || _car == null || finished)
        {
            if (_car != null) ReleaseGear(_car.Vehicle);
            Apply(0, 1, 0, 0);
            return;
        }
        var line = track.Line;
        if (_line != line) Plan(line);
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
            _lastPos = pos;
            _started = true;
        }
        else if (Vector3.DistanceSquared(pos, _lastPos) > 10f * 10f)
        {
            // Moved further than it can drive in a step: the race put the car back. The local
            // search would lose it, so find it afresh and drive on from there.
            // (From a little behind: the race drops the car into the checkpoint it was heading for,
            // which counts as passing it.)
            _index = line.Nearest(pos);
            _lastAlong = Wrapped(line, Project(line, _index, pos) - 5f);
            respawns++;
            ResetManoeuvres();
        }
        _lastPos = pos;

        // Progress along the line (only searching near the last known place).
        _index = line.NearestAround(pos, _index, 12);
        float along = Project(line, _index, pos);
        float step = along - _lastAlong;
        if (line.Closed) { if (step > line.Length / 2) step -= line.Length; else if (step < -line.Length / 2) step += line.Length; }
        if (MathF.Abs(step) < 30f) { progress += step; CrossingChecks(_lastAlong, step, speed); }
        _lastAlong = along;

        var fwd = Flat(v.Forward);
        float slip = speed > 3f ? SignedAngle(fwd, Flat(vel)) * MathUtil.Rad2Deg : 0f; // positive: sliding to the right
        float absSlip = MathF.Abs(slip);
        if (absSlip is > 12f and < 70f && speed > 8f) driftSeconds += dt;
        var here = line[_index];
        lineError = Vector3.Dot(pos - RacingPoint(along), here.Right);

        // Not getting anywhere for a long while (wedged, or fallen off): put the car back, as the race does.
        if (progress > _bestProgress + 3f) { _bestProgress = progress; _noProgress = 0f; } else _noProgress += dt;
        if (_noProgress > 8f) { Respawn(line); return; }

        if (state == AutopilotState.Recovering || NeedsRecovery(v, speed, absSlip, fwd, here, dt))
        {
            Recover(v, line, along, speed, slip, fwd, pos, dt);
            return;
        }
        ShiftTo(v.Drivetrain, Drivetrain.FirstGear, onlyFromBelow: true);
        if (digital && drift && Swing(along, speed, slip, fwd, here, dt)) return;

        // Steering: aim at a point ahead on the racing line, as seen from where the car is heading.
        float look = Math.Clamp(4f + 0.45f * speed, 7f, 28f);
        var target = RacingPoint(along + look);
        var toT = Flat(target - pos);
        float alpha = SignedAngle(fwd, toT);                    // radians, positive: target to the right
        float ld = MathF.Max(4f, (target - pos).Length());
        float pursuit = MathF.Atan(2f * _wheelbase * MathF.Sin(alpha) / ld) * MathUtil.Rad2Deg;

        // Speed: the plan a little ahead (the brakes and the throttle take a moment to act), and
        // braking as hard as it takes to be down to the plan's speed at every point ahead.
        targetSpeed = MathF.Min(PlanAt(along + speed * 0.25f), _maxSpeedCap);
        float err = targetSpeed - speed;
        float need = BrakingNeeded(along, speed);
        float aBrake = _mu * 9.81f * brakeUse;
        float thr, brk = 0f;
        if (need > aBrake * 0.6f || err < -1f)
        {
            // Easing in over the last stretch before the brake point, so the pedal does not chatter.
            float ramp = Math.Clamp((need - aBrake * 0.6f) / (aBrake * 0.3f), 0f, 1f);
            thr = 0f;
            brk = Math.Clamp(need / (_mu * 9.81f) * 1.2f * ramp + MathF.Max(0f, -err - 1f) * 0.15f, 0f, 1f);
        }
        else thr = Math.Clamp(0.4f + err * 0.4f, 0f, 1f);

        // Drift corners: sideways from the turn-in to the exit, the gear held as the handbrake does.
        int side = drift && speed > 8f ? ZoneAt(along + 3f + speed * 0.3f) : 0;
        bool wasDrifting = state == AutopilotState.Drifting;
        if (side != 0 && wasDrifting && side != _driftSide) wasDrifting = false; // flicked into the next bend
        bool inCorner = side != 0 && (wasDrifting || ZoneAt(along) == side || ZoneAt(along + 2f + speed * 0.15f) == side);
        if (wasDrifting && side == 0 && ZoneAt(along) == _driftSide && absSlip > 8f) { inCorner = true; side = _driftSide; }
        // On keys, a slide run out of its bend is linked into flicks from side to side down the
        // straight (each flick past 30° raises the multiplier), while the road ahead is wide open.
        if (digital && drift && wasDrifting && side == 0 && (absSlip > 12f || _sideMax > 30f) && _flicks < keyFlicks && MathF.Abs(lineError) < keyFlickRoom)
        {
            if (_sideMax > 30f && (_sideTime > 1.2f || _flicks == 0)) { _driftSide = -_driftSide; _flicks++; flicksLinked++; _sideMax = 0f; _sideTime = 0f; }
            inCorner = true;
            side = _driftSide;
        }
        if (!inCorner) _flicks = 0;
        // Against a slide beyond the few degrees a gripping car corners at, and back towards the
        // line when the car has drifted off it (the point ahead alone pulls too gently at speed).
        float steerDeg = pursuit + MathF.Sign(slip) * MathF.Max(0f, absSlip - 5f) - Math.Clamp(lineError, -6f, 6f) * lineGain;
        float hb = 0f;
        if (drift && side != 0) HoldGear(v, speed);
        else ReleaseGear(v);

        if (inCorner)
        {
            if (!wasDrifting) { _driftSide = side; _kickCooldown = 0f; _sideMax = 0f; _sideTime = 0f; }
            state = AutopilotState.Drifting;
            _kickCooldown -= dt;
            float b = -slip * _driftSide;                       // slip angle towards the corner's outside
            float opening = wasDrifting ? (b - _lastB) / dt : 0f;   // deg/s the slide is widening
            _lastB = b;
            bool sideways = b > 10f;
            // Kick at the turn-in, once the braking for the corner is done, and again while the
            // car refuses to slide: handbrake with the wheel turned in steps the rear out.
            bool braked = err > -1.5f && need < aBrake * 0.5f;
            if (_handbrakeTimer <= 0 && _kickCooldown <= 0 && !sideways && braked && speed < kickSpeed)
            {
                _handbrakeTimer = kickTime;
                _kickCooldown = kickTime + kickPause;
            }
            // Let go as soon as the tail is out: holding on only scrubs speed.
            if (_handbrakeTimer > 0 && b > kickAngle) _handbrakeTimer = 0f;
            if (_handbrakeTimer > 0)
            {
                _handbrakeTimer -= dt;
                hb = 1f; thr = 1f; brk = 0f;
                steerDeg = Math.Clamp(pursuit + _driftSide * kickSteer, -_maxSteer, _maxSteer);
            }
            else if (digital && b > -40f && b < 70f && (b > 4f || _flicks > 0))
            {
                _sideMax = MathF.Max(_sideMax, b);
                _sideTime += dt;
                // On keys a slide is held the way a keyboard player holds one: the key into the bend
                // while the angle is short of the window, the wheel straight inside it, the key
                // against the slide when it grows too wide; full throttle for angle, half to hold it.
                float into = b < keyDriftLow ? 1f : b > keyDriftHigh ? -1f : 0f;
                thr = b < keyDriftTarget ? 1f : keyDriftHold;
                // Inside the window the keyboard drift hold keeps the angle while the power is on;
                // the keys then steer the line: against the slide to run wider when the car is
                // drifting inside of the line (looking a moment ahead), into it when outside.
                if (b >= keyDriftLow && b <= keyDriftHigh)
                {
                    thr = 1f;
                    float inside = lineError * _driftSide;
                    float ahead = inside + Math.Clamp((inside - _lastInside) / dt, -8f, 8f) * keyLineLook;
                    into = ahead > keyLineSlack ? -keyLineSteer : ahead < -keyLineSlack ? keyLineSteer : 0f;
                }
                brk = 0f;
                // Just flicked to the other side: wheel over, a tap of the handbrake and the power on
                // swing the tail across.
                if (_flicks > 0 && _sideTime < 0.4f) { into = 1f; thr = 1f; hb = _sideTime < 0.2f ? 1f : 0f; }
                steerDeg = _driftSide * into * _maxSteer;
            }
            else if (b > 4f && b < 70f)
            {
                // Sliding: the front wheels follow the slide, turned in from it as far as the line
                // ahead needs; the throttle holds the angle (more swings the tail wider, less tucks
                // it in), easing when the car is faster than the corner allows.
                float toLine = SignedAngle(Flat(vel), toT) * MathUtil.Rad2Deg;
                // And against any spin faster than the bend turns: the slide's own momentum is what
                // swings a car round.
                float yawExcess = v.YawRate - speed * MaxBend(along, along + 6f);
                steerDeg = slip * counterSteer + toLine * driftLineGain - yawExcess * yawDamping
                    - _driftSide * MathF.Max(0f, b - driftAngle) * angleSteer;
                // (A strong car needs less throttle for the same push: scaled to the car's power per kilo.)
                float hold = driftThrottle + (driftAngle - b) * driftAngleGain - opening * driftAngleGain * 0.25f;
                if (err < 0f) hold += err * driftSpeedGain;
                // Never right off the power: lifting mid-slide lets the rear bite and snap round.
                thr = Math.Clamp(hold * _powerShare, holdFloor * _powerShare, 1f);
                brk = 0f;
                // Too fast for the bend: sideways, a little power keeps the rear loaded (lifting
                // off swings it round); still gripping, no power (it only pushes the car wide) and a
                // touch of brake.
                if (err < -1f && b > 8f) thr = MathF.Min(thr, liftThrottle * _powerShare);
                else if (err < -1f) { thr = 0f; brk = Math.Clamp((-err - 1f) * driftBrake * 0.2f, 0f, 0.4f); }
            }
        }
        else
        {
            state = AutopilotState.Driving;
            _handbrakeTimer = 0f;
            _lastB = 0f;
            // Not meant to slide here: ease off as soon as the rear starts to step out.
            if (absSlip > 4f && speed > 8f) thr *= Math.Clamp(1f - (absSlip - 4f) / 10f, 0.2f, 1f);
        }
        if (absSlip > 70f) { thr = 0f; brk = speed > 4f ? 0.3f : 0f; hb = 0f; }
        float steerCmd = Math.Clamp(steerDeg / MathF.Max(5f, _maxSteer), -1f, 1f);

        // Traction: no more wheelspin than the tyres turn into drive, and no locked wheels.
        float spin = 0f, lockUp = 0f;
        foreach (var w in v.Wheels)
        {
            if (!w.IsGrounded) continue;
            if (w.Powered) spin = MathF.Max(spin, w.LongitudinalSlip);
            lockUp = MathF.Min(lockUp, w.LongitudinalSlip);
        }
        // (Not while holding a drift: there the spinning rear is what keeps the car sideways.)
        bool holding = inCorner && absSlip > 4f;
        if (!holding && spin > spinLimit) thr *= Math.Clamp(1f - (spin - spinLimit) * 2.5f, 0.15f, 1f);
        if (hb == 0f && lockUp < -0.2f) brk *= 0.5f;
        _lastInside = lineError * _driftSide;

        Apply(thr, brk, steerCmd, hb);
    }

    // ---------------- flicks on keys ----------------

    /// <summary>On keys: swings from side to side linked on a straight at most (each past 30° raises the multiplier).</summary>
    public int keySwings = 5;
    /// <summary>On keys: slide angle (degrees) past which a swing has done its job and the tail is thrown the other way.</summary>
    public float keySwingAngle = 28f;
    /// <summary>On keys: metres of straight road a row of swings needs ahead, and its speed window (m/s).</summary>
    public float keySwingRoom = 25f, keySwingMin = 12f, keySwingMax = 21f;
    /// <summary>On keys: throttle share (pulsed) while catching the old slide, before throwing the new one.</summary>
    public float keySwingCatch = 0.5f;
    /// <summary>On keys: metres of a wide verge a swing may use beyond the road's edge.</summary>
    public float keySwingVerge = 1.5f;
    private int _swings, _swingSign;
    private float _swingTime, _swingCooldown, _swingThrow;
    private bool _swinging;

    /// <summary>
    /// On keys: a straight (or an open lot) is where a keyboard driver links flicks. Tail out one way
    /// with the wheel over, the power on and the handbrake; as soon as the slide is past the swing angle,
    /// the wheel the other way and half power catch it, and once it is nearly straight full power and a
    /// tap of the handbrake throw it across. Returns false when not swinging.
    /// </summary>
    private bool Swing(float along, float speed, float slip, Vector2 fwd, CenterSample here, float dt)
    {
        _swingCooldown -= dt;
        float heading = SignedAngle(Flat(here.Forward), fwd) * MathUtil.Rad2Deg;
        var pos = _car!.Vehicle.Position;
        float lateral = Vector3.Dot(pos - here.Position, here.Right);     // metres right of the road's middle
        float drift = Vector2.Dot(Flat(_car.Vehicle.Velocity), Flat(here.Right)); // sideways across the road
        bool open = OnOpenGround(pos + _car.Vehicle.Velocity * 2.5f);
        // A grass or gravel verge takes a wheel or two of a swing as well.
        float half = here.Width / 2f + (track != null && track.Definition.Verge.Width >= 3f ? keySwingVerge : 0f);
        if (!_swinging)
        {
            if (_swingCooldown > 0f || state == AutopilotState.Recovering || speed < keySwingMin || speed > keySwingMax) return false;
            if (MathF.Abs(heading) > 25f || MathF.Abs(slip) > 15f) return false;
            if (!open)
            {
                // On a road: from one side of it, so the first throw has the width to cross.
                if (MathF.Abs(lateral) < 1f || MathF.Abs(lateral) > here.Width / 2f - 1.5f) return false;
                for (float d = 0f; d <= keySwingRoom; d += 4f) if (ZoneAt(along + d) != 0) return false;
            }
            _swinging = true;
            _swings = 0;
            _swingTime = 0f;
            _swingThrow = 0f;
            // First towards the middle (the wheel left when right of it).
            _swingSign = lateral > 0 ? 1 : -1;
        }
        _swingTime += dt;
        bool ending = _swings >= keySwings || MathF.Abs(slip) > 70f || speed < 6f
            || (!open && (ZoneAt(along + 8f) != 0 || MathF.Abs(lateral + drift * 0.8f) > half - 0.5f));
        if (ending)
        {
            _swinging = false;
            _swingCooldown = 6f;
            return false;
        }
        // The wanted slide: travel to the side of the nose given by the sign.
        float b = slip * _swingSign;
        if (b > keySwingAngle || (_swingTime > 2.5f && b > 15f))
        {
            // The next throw carries the car towards the side its wheel turns to (left for a
            // positive sign): on a road, only with the width for it.
            if (!open && -_swingSign * lateral > half - 3.5f)
            {
                _swinging = false;
                _swingCooldown = 6f;
                return false;
            }
            _swingSign = -_swingSign;
            _swings++;
            _swingTime = 0f;
            _swingThrow = -1f;
            b = -b;
        }
        // Travelling right of the nose means the nose is turned left of the way the car goes: wheel left.
        float st = -_swingSign;
        // Catching the old slide: off the power so the rear bites and swings the car back; once it is
        // nearly straight, power and a tap of the handbrake throw the tail across.
        if (_swingThrow < 0f && b > -12f) _swingThrow = _swingTime;
        bool throwing = _swingThrow >= 0f;
        // (The first throw, from straight, holds the handbrake until the tail is out.)
        float tap = _swings == 0 ? 0.5f : 0.2f;
        float hb = throwing && _swingTime - _swingThrow < tap && b < 12f ? 1f : 0f;
        Apply(throwing ? 1f : keySwingCatch, 0f, st, hb);
        return true;
    }

    /// <summary>On a paved lot (a pad) well inside its walls, where the car may leave the road's width.</summary>
    private bool OnOpenGround(Vector3 p)
    {
        if (track == null) return false;
        foreach (var pad in track.Definition.Pads)
        {
            var d = new Vector2(p.X - pad.Center.X, p.Z - pad.Center.Z);
            float yaw = pad.Yaw * MathUtil.Deg2Rad;
            float c = MathF.Cos(yaw), sn = MathF.Sin(yaw);
            var local = new Vector2(c * d.X - sn * d.Y, sn * d.X + c * d.Y);
            const float wallRoom = 8f;
            if (MathF.Abs(local.X) < pad.Size.X / 2f - wallRoom && MathF.Abs(local.Y) < pad.Size.Y / 2f - wallRoom) return true;
        }
        return false;
    }

    // ---------------- gears in a drift ----------------

    /// <summary>
    /// Into a drift corner: hold the gear (as the handbrake does for a player) and drop to the one
    /// that keeps the engine in its pull at this speed, so the throttle can hold the rear out.
    /// </summary>
    private void HoldGear(Vehicle v, float speed)
    {
        if (digital) return; // the handbrake holds the gear for a player
        var d = v.Drivetrain;
        if (!_holdingGear) { _automatic = d.Automatic; _holdingGear = true; }
        d.Automatic = false;
        if (d.IsShifting || d.Gear < Drivetrain.FirstGear) return;
        float wheelRpm = speed / v.Wheels[^1].Radius * 30f / MathF.PI;
        int best = d.Gear;
        for (int g = Drivetrain.FirstGear; g < d.GearRatios.Length; g++)
            if (wheelRpm * d.GearRatios[g] * d.FinalDrive < d.MaxRpm * 0.78f) { best = g; break; }
        // One gear at a time down towards it, and up again before the engine runs into its limit.
        if (best < d.Gear) d.Shift(d.Gear - 1);
        else if (wheelRpm * d.GearRatios[d.Gear] * d.FinalDrive > d.MaxRpm * 0.95f && d.Gear + 1 < d.GearRatios.Length) d.Shift(d.Gear + 1);
    }

    private void ReleaseGear(Vehicle v)
    {
        if (digital || !_holdingGear) return;
        v.Drivetrain.Automatic = _automatic;
        _holdingGear = false;
    }

    /// <summary>The drift corner at a distance: +1 turning right, -1 left, 0 none.</summary>
    private int ZoneAt(float distance)
    {
        var line = _line!;
        return _zone[line.Wrap((int)MathF.Round(Wrapped(line, distance) / line.Spacing))];
    }

    // ---------------- spins and wrong-way stops ----------------

    private bool NeedsRecovery(Vehicle v, float speed, float absSlip, Vector2 fwd, CenterSample here, float dt)
    {
        float facing = MathF.Abs(SignedAngle(fwd, Flat(here.Forward))) * MathUtil.Rad2Deg;
        // Pushing but not moving: against a wall or beached.
        _stalled = speed < 1f && throttle > 0.1f ? _stalled + dt : 0f;
        return (absSlip > 80f && speed > 3f) || (speed < 4f && facing > 80f) || _stalled > 1.5f;
    }

    /// <summary>
    /// Catch the slide if it still can, else stop the spin; then point the car down the road:
    /// forwards on full lock when there is room ahead, backwards on opposite lock when the nose is
    /// at the edge.
    /// </summary>
    private void Recover(Vehicle v, CenterLine line, float along, float speed, float slip, Vector2 fwd, Vector3 pos, float dt)
    {
        if (state != AutopilotState.Recovering) { state = AutopilotState.Recovering; _reverseTime = 0f; }
        _handbrakeTimer = 0f;
        ReleaseGear(v);
        var gears = v.Drivetrain;
        var ahead = line.SampleAt(along + 10f);
        float theta = SignedAngle(fwd, Flat(ahead.Position - pos)) * MathUtil.Rad2Deg; // where the road goes, from the nose
        float absSlip = MathF.Abs(slip);
        float travel = Vector2.Dot(Flat(v.Velocity), Flat(line[_index].Forward));   // 1: sliding down the road
        bool reversing = gears.Gear == Drivetrain.ReverseGear;
        float steerToSlide = Math.Clamp(slip / _maxSteer, -1f, 1f);
        targetSpeed = 0f;

        if (!reversing && speed > 5f && travel > 0.5f && absSlip < 110f)
        {
            // Still going the right way: wheels along the slide and off the power until the nose comes back.
            if (absSlip < 35f) { Resume(gears); Apply(0.3f, 0f, steerToSlide, 0f); return; }
            Apply(0f, 0f, steerToSlide, 0f);
            return;
        }
        if (!reversing && MathF.Abs(theta) < 45f && speed < 5f)
        {
            Resume(gears);
            Apply(0.6f, 0f, Math.Clamp(theta / _maxSteer, -1f, 1f), 0f);
            return;
        }
        if (reversing)
        {
            _reverseTime += dt;
            // Backwards with the wheel turned away from the road's direction swings the nose towards it.
            bool done = MathF.Abs(theta) < 60f || _reverseTime > 2.5f || (_reverseTime > 0.8f && speed < 0.3f);
            if (!done) { Apply(0.6f, 0f, -MathF.Sign(theta), 0f); return; }
            if (speed > 1.5f) { Apply(0f, 1f, 0f, 0f); return; }
            ShiftTo(gears, Drivetrain.FirstGear);
            _reverseTime = 0f;
            _stalled = 0f;
        }
        if (speed > 3f)
        {
            // Spinning, or sliding the wrong way: brake it to a stop.
            Apply(0f, 1f, steerToSlide, 0f);
            return;
        }
        // Slow: turn round forwards if the road ahead has room, else back up first.
        if ((RoomAhead(line, pos, fwd) < 5f || _stalled > 1.5f) && speed < 1.5f)
        {
            ShiftTo(gears, Drivetrain.ReverseGear);
            _reverseTime = 0f;
            _stalled = 0f;
            // (On keys reverse is the brake key held at a standstill: hold it until the car backs up.)
            Apply(digital ? 0.6f : 0f, 0f, -MathF.Sign(theta), 0f);
            return;
        }
        ShiftTo(gears, Drivetrain.FirstGear, onlyFromBelow: true);
        Apply(0.55f, 0f, MathF.Sign(theta), 0f);
    }

    private void Resume(Drivetrain gears)
    {
        state = AutopilotState.Driving;
        _stalled = 0f;
        ShiftTo(gears, Drivetrain.FirstGear, onlyFromBelow: true);
    }

    /// <summary>
    /// Into a gear. On keys there is no gear lever: reverse is the brake held at a standstill (the
    /// controller's auto-reverse), and forward the throttle; the wish is kept until then.
    /// </summary>
    private void ShiftTo(Drivetrain gears, int gear, bool onlyFromBelow = false)
    {
        if (digital) { _wantReverse = gear == Drivetrain.ReverseGear; return; }
        if (onlyFromBelow && gears.Gear >= gear) return;
        gears.Shift(gear);
    }

    /// <summary>Metres along the car's heading to the edge of the road (and verge) it points at.</summary>
    private float RoomAhead(CenterLine line, Vector3 pos, Vector2 fwd)
    {
        var s = line[_index];
        float lateral = Vector3.Dot(pos - s.Position, s.Right);
        float across = Vector2.Dot(fwd, Flat(s.Right));
        float half = s.Width / 2 + 1f;
        if (MathF.Abs(across) < 0.05f) return 50f;
        float room = across > 0 ? (half - lateral) / across : (half + lateral) / -across;
        return Math.Clamp(room, 0f, 50f);
    }

    private void ResetManoeuvres()
    {
        _handbrakeTimer = 0f; _kickCooldown = 0f; _stalled = 0f; _reverseTime = 0f; _noProgress = 0f;
        state = AutopilotState.Driving;
        if (_car == null) return;
        ReleaseGear(_car.Vehicle);
        if (_car.Vehicle.Drivetrain.Gear < Drivetrain.FirstGear) _car.Vehicle.Drivetrain.Shift(Drivetrain.FirstGear);
    }

    // ---------------- the plan ----------------

    /// <summary>Racing line and the speed it can be driven at, sample by sample.</summary>
    private void Plan(CenterLine line)
    {
        _line = line;
        _racing = RacingLine.Build(line, margin);
        int n = line.Count;
        _plan = new float[n];
        const float g = 9.81f, top = 90f;
        float aLat = _mu * g * gripUse;
        float aBrake = _mu * g * brakeUse;
        for (int i = 0; i < n; i++)
        {
            // A bend is as sharp as its sharpest part over a car length or so.
            float k = 0f;
            for (int o = -1; o <= 1; o++) { int j = o + i; if (line.Closed || (j >= 0 && j < n)) k = MathF.Max(k, MathF.Abs(_racing.Curvature[line.Wrap(j)])); }
            _plan[i] = k > 1e-4f ? MathF.Min(top, MathF.Sqrt(aLat / k)) : top;
        }
        // Drift corners: stretches bending at least half the drift threshold round a part at the full one.
        _zone = new sbyte[n];
        for (int i = 0; i < n; i++)
        {
            float k = _racing.Curvature[i];
            if (MathF.Abs(k) < driftCurvature || _zone[i] != 0) continue;
            sbyte sgn = (sbyte)MathF.Sign(k);
            _zone[i] = sgn;
            for (int dir = -1; dir <= 1; dir += 2)
                for (int j = i + dir, c = 0; c < n; j += dir, c++)
                {
                    if (!line.Closed && (j < 0 || j >= n)) break;
                    int w = line.Wrap(j);
                    if (_racing.Curvature[w] * sgn < driftCurvature * 0.5f) break;
                    _zone[w] = sgn;
                }
        }
        // On keys: bends of one hand a short straight apart are one drift.
        if (digital && keyBendBridge > 0f)
        {
            int gap = (int)(keyBendBridge / line.Spacing);
            for (int i = 0; i < n; i++)
            {
                if (_zone[i] == 0 || _zone[line.Wrap(i + 1)] != 0) continue;
                for (int q = 2; q <= gap; q++)
                {
                    int j = line.Wrap(i + q);
                    if (_zone[j] == 0) continue;
                    if (_zone[j] == _zone[i]) for (int f = 1; f < q; f++) _zone[line.Wrap(i + f)] = _zone[i];
                    break;
                }
            }
        }
        // Sideways the tyres hold less than gripping.
        if (drift)
            for (int i = 0; i < n; i++)
                if (_zone[i] != 0) _plan[i] *= driftSpeed;
        // Brake points: every sample no faster than the car can shed before the next, braking
        // with the grip the bend there leaves over.
        for (int pass = 0; pass < (line.Closed ? 2 : 1); pass++)
            for (int i = n - 1; i >= 0; i--)
            {
                if (!line.Closed && i == n - 1) continue;
                int j = line.Wrap(i + 1);
                float ds = MathF.Max(0.1f, _racing.Segment[i]);
                float turning = _plan[j] * _plan[j] * MathF.Abs(_racing.Curvature[j]) / aLat;
                float a = aBrake * MathF.Sqrt(MathF.Max(0.15f, 1f - turning * turning));
                _plan[i] = MathF.Min(_plan[i], MathF.Sqrt(_plan[j] * _plan[j] + 2f * a * ds));
            }
    }

    /// <summary>Deceleration (m/s²) it takes to be no faster than the plan anywhere in braking range.</summary>
    private float BrakingNeeded(float along, float speed)
    {
        var line = _line!;
        float horizon = speed * speed / (2f * _mu * 9.81f * brakeUse * 0.6f) + 5f;
        float need = 0f;
        for (float d = line.Spacing; d <= horizon; d += line.Spacing)
        {
            float vt = MathF.Min(PlanAt(along + d), _maxSpeedCap);
            if (speed > vt) need = MathF.Max(need, (speed * speed - vt * vt) / (2f * d));
        }
        // Already over the plan close ahead: as hard as the tyres allow, and no harder.
        return MathF.Min(need, _mu * 9.81f);
    }

    private float PlanAt(float distance)
    {
        var line = _line!;
        float f = Wrapped(line, distance) / line.Spacing;
        int i = (int)MathF.Floor(f);
        float t = f - i;
        return float.Lerp(_plan[line.Wrap(i)], _plan[line.Wrap(i + 1)], t);
    }

    private Vector3 RacingPoint(float distance)
    {
        var line = _line!;
        float f = Wrapped(line, distance) / line.Spacing;
        int i = (int)MathF.Floor(f);
        if (!line.Closed && i >= line.Count - 1) return _racing!.Point(line.Count - 1);
        return Vector3.Lerp(_racing!.Point(i), _racing.Point(i + 1), f - i);
    }

    /// <summary>The sharpest signed bend of the racing line between two distances.</summary>
    private float MaxBend(float from, float to)
    {
        var line = _line!;
        float best = 0f;
        for (float d = from; d <= to; d += line.Spacing)
        {
            float k = _racing!.Curvature[line.Wrap((int)MathF.Round(Wrapped(line, d) / line.Spacing))];
            if (MathF.Abs(k) > MathF.Abs(best)) best = k;
        }
        return best;
    }

    private static float Wrapped(CenterLine line, float d) => line.Closed ? Wrap(d, line.Length) : Math.Clamp(d, 0f, line.Length);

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
        _lastPos = _car.Vehicle.Position;
        ResetManoeuvres();
        _bestProgress = progress;
        respawns++;
        Log.Info($"Autopilot: respawned at {s.Distance:0} m");
    }

    private void Apply(float thr, float brk, float st, float hb)
    {
        throttle = thr; brake = brk; steer = st; handbrake = hb;
        if (digital)
        {
            // Backing up on keys: the brake key drives backwards, the throttle key brakes.
            if (_wantReverse) (thr, brk) = (brk, thr);
            _keys?.Want(Time.GameTime, thr, brk, st, hb);
            return;
        }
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

/*
 * Runs one car on the physics world through three event handlers that the constructor subscribes
 * and Dispose removes. OnPreStep updates gearbox, clutch and steering and casts one ray per wheel;
 * OnSubStep then reuses those contacts for suspension loads, driveline, brakes and tyres;
 * OnPostStep derives wheel rotation, skid marks and squeal. Within a sub-step the body velocity
 * lives in locals and the wheel speeds in _omega, and both are written back only after the
 * iterations end. AddWheelImpulse spreads torque through the coupling matrix _minv, so
 * BuildWheelInverseMass has to run before any wheel impulse. Invalid numbers raise a flag through
 * ReportInvalid, and the motion is reset after the step.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Countersteer.Platform.Physics;

namespace Countersteer.Platform.Vehicle;

/// <summary>
/// A four-wheeled car on a <see cref="PhysicsWorld"/>: one rigid body for the chassis, raycast
/// wheels with suspension, tyres, brakes, engine, clutch, gearbox and differential.
/// Write the inputs (drivetrain throttle and clutch, per-wheel brake, handbrake and steering,
/// or <see cref="SetInputs"/>) before each physics step; read the results after it.
/// <para>
/// Each sub-step solves all tyre contacts together with the wheels' spin and the driveline
/// (engine coupled through the clutch and the differential) as one small system, with the tyre
/// forces bounded by the friction curve. That keeps wheel spin, standstill and low speed stable
/// at any step length, where integrating tyre forces one by one would jitter or creep.
/// </para>
/// </summary>
public sealed class Vehicle : IDisposable
{
    /// <summary>
    /// Wheels are indexed 0 to 3 as front left, front right, rear left, rear right, so axle a owns
    /// wheels 2a and 2a+1. The anti-roll loop relies on this order.
    /// </summary>
    private const int WheelCount = 4;
    /// <summary>
    /// Height above the hard point at which the wheel ray starts, so the ground is still found when
    /// the hard point has sunk up to this far below it.
    /// </summary>
    private const float CastLift = 0.35f;
    /// <summary>
    /// Lowest reference speed for normalising slip. Without it the division by forward speed would
    /// blow up near standstill.
    /// </summary>
    private const float SlipFloor = 0.5f;
    /// <summary>
    /// Rounds of brakes, differential, clutch and tyres per sub-step. Each solver disturbs what the
    /// others settled, so they take turns and keep accumulated impulses.
    /// </summary>
    private const int OuterIterations = 3;

    private readonly Wheel[] _wheels = new Wheel[WheelCount];
    private readonly Axle[] _axles = new Axle[2];
    private float _dt = 0.02f;
    /// <summary>
    /// Set once per step in OnPreStep while the body sleeps without a wake request; OnSubStep then
    /// returns at once and OnPostStep clears the tyre effects.
    /// </summary>
    private bool _dormant;
    private bool _disposed;
    /// <summary>
    /// Share of the static weight on the front axle, kept within 0.05 to 0.95 so both axles get a
    /// positive static load.
    /// </summary>
    private float _frontShare;
    private bool _invalidLogged;

    // per-sub-step scratch, sized once
    private readonly Vector3[] _contact = new Vector3[WheelCount];
    private readonly Vector3[] _normal = new Vector3[WheelCount];
    /// <summary>
    /// Suspension force in newtons. It may be negative until the anti-roll share is added, and is
    /// then clamped to zero or more and used as the tyre load.
    /// </summary>
    private readonly float[] _force = new float[WheelCount];
    /// <summary>
    /// Compression capped at the suspension travel, and zero for a wheel off the ground; the
    /// anti-roll bar works on the left-right difference.
    /// </summary>
    private readonly float[] _comp = new float[WheelCount];
    private readonly bool[] _ground = new bool[WheelCount];
    /// <summary>
    /// Working wheel speeds in rad/s for the current sub-step, copied from the wheels at its start
    /// and stored back, clamped, at its end.
    /// </summary>
    private readonly float[] _omega = new float[WheelCount];
    /// <summary>
    /// Row-major 4x4 inverse inertia of the wheel spins: entry (j, i) is the speed change of wheel
    /// j per unit of torque impulse on wheel i.
    /// </summary>
    private readonly float[] _minv = new float[WheelCount * WheelCount];
    private readonly float[] _brakeBound = new float[WheelCount];
    // tyre rows: two per grounded wheel
    private readonly int[] _rowWheel = new int[2 * WheelCount];
    /// <summary>
    /// Rows come in pairs, longitudinal at the even index and lateral right after it. SolveTyres
    /// and UpdateWheelOutputs step by two and depend on that.
    /// </summary>
    private readonly bool[] _rowLong = new bool[2 * WheelCount];
    private readonly Vector3[] _rowDir = new Vector3[2 * WheelCount];
    private readonly Vector3[] _rowArm = new Vector3[2 * WheelCount];
    private readonly Vector3[] _rowIArm = new Vector3[2 * WheelCount];
    private readonly Vector3[] _rowR = new Vector3[2 * WheelCount];
    /// <summary>
    /// Softness added to the matrix diagonal: the inverse of slip stiffness times the sub-step
    /// length. It makes the tyre yield with slip instead of acting as a rigid contact.
    /// </summary>
    private readonly float[] _rowGamma = new float[2 * WheelCount];
    private readonly float[] _rowBound = new float[2 * WheelCount];
    /// <summary>
    /// Impulse each row has applied so far in this sub-step. The friction limit is tested on this
    /// total, not on single corrections.
    /// </summary>
    private readonly float[] _rowAcc = new float[2 * WheelCount];
    /// <summary>
    /// Sized for eight rows, but filled with the current row count as stride, so an index is only
    /// valid for the count it was built with.
    /// </summary>
    private readonly double[] _a = new double[4 * WheelCount * WheelCount];
    private readonly double[] _sub = new double[4 * WheelCount * WheelCount];
    private readonly double[] _rhs = new double[2 * WheelCount];
    private readonly double[] _x = new double[2 * WheelCount];
    private readonly double[] _delta = new double[2 * WheelCount];
    private readonly bool[] _clamped = new bool[2 * WheelCount];
    private readonly int[] _free = new int[2 * WheelCount];
    private readonly Vector3[] _wheelFwd = new Vector3[WheelCount];
    private readonly Vector3[] _wheelSide = new Vector3[WheelCount];

    /// <summary>
    /// Throws on a null argument or an invalid description, before any body exists in the world.
    /// The car keeps a clone of the description rather than the caller's instance.
    /// </summary>
    public Vehicle(PhysicsWorld world, VehicleDescription description, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(description);
        var problems = description.Validate();
        if (problems.Count > 0) throw new ArgumentException($"Car '{description.Name}': {string.Join("; ", problems)}", nameof(description));
        var d = description.Clone();
        Description = d;
        World = world;
        // A quaternion of almost zero length, such as the default value, cannot be normalised
        // without producing NaN, so it becomes the identity.
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        CenterOfMass = d.CenterOfMass;

        // The body's position is the centre of mass while callers give the car origin, hence the
        // rotated offset here and the reverse one in Position.
        Body = world.CreateBody(BodyType.Dynamic, position + Vector3.Transform(CenterOfMass, rotation), rotation);
        Body.Tag = "Car";
        Body.AddBox(d.BodySize, (Vector3)d.BodyCenter - CenterOfMass);
        Body.Mass = d.Mass;
        Vector3 size = d.BodySize;
        // Without an explicit inertia the chassis counts as a solid box, mass/12 times the sum of
        // the two other squared sides. For 1200 kg and 1.8 x 1.2 x 4.2 m, the pitch term is 100 *
        // (1.44 + 17.64) = 1908.
        Body.Inertia = d.Inertia != default
            ? d.Inertia
            : d.Mass / 12f * new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y);
        Body.ContinuousCollision = true;
        Body.Friction = 0.3f;
        Body.Restitution = 0.05f;
        Body.SleepThreshold = (0.05f, 0.05f);

        var front = new Axle();
        var rear = new Axle();
        d.FrontAxle.CopyTo(front);
        d.RearAxle.CopyTo(rear);
        _axles[0] = front;
        _axles[1] = rear;
        _wheels[0] = new Wheel(this, 0, front, true, true, d.FrontAxle, d.CenterOfMass.Z);
        _wheels[1] = new Wheel(this, 1, front, false, true, d.FrontAxle, d.CenterOfMass.Z);
        _wheels[2] = new Wheel(this, 2, rear, true, false, d.RearAxle, d.CenterOfMass.Z);
        _wheels[3] = new Wheel(this, 3, rear, false, false, d.RearAxle, d.CenterOfMass.Z);
        front.leftWheel = _wheels[0]; front.rightWheel = _wheels[1]; front.wheels = new[] { _wheels[0], _wheels[1] };
        rear.leftWheel = _wheels[2]; rear.rightWheel = _wheels[3]; rear.wheels = new[] { _wheels[2], _wheels[3] };

        Axles = new Axles(front, rear, _wheels);
        Drivetrain = new Drivetrain(d) { Owner = this };
        CarDynamics = new CarDynamics(this);
        float zf = d.FrontAxle.Z, zr = d.RearAxle.Z;
        // Moment balance about the rear axle. With axles at 1.3 and -1.3 and the centre of mass at
        // 0.13, the front carries 1.43 / 2.6 = 0.55 of the weight.
        _frontShare = Math.Clamp((d.CenterOfMass.Z - zr) / (zf - zr), 0.05f, 0.95f);
        CarDynamics.WeightRepartition = _frontShare;
        // Needs the wheels, the drivetrain, the body mass and _frontShare, so it comes after all
        // of them and before the first step can run.
        ApplyAxleSettings();

        // These subscriptions keep the car reachable from the world and stepping until Dispose
        // removes them.
        world.PreStep += OnPreStep;
        world.PreSubStep += OnSubStep;
        world.PostStep += OnPostStep;
    }

    /// <summary>Build a car, or log why the description cannot be used and return null.</summary>
    public static Vehicle? TryCreate(PhysicsWorld world, VehicleDescription description, Vector3 position, Quaternion rotation, out string error)
    {
        // A null description becomes an ordinary problem entry, so it takes the same
        // log-and-return path. A null world is not covered by this and still throws in the
        // constructor.
        var problems = description?.Validate() ?? new[] { "car data is missing" };
        if (problems.Count > 0)
        {
            error = $"Car '{description?.Name}': {string.Join("; ", problems)}";
            Log.Error(error);
            return null;
        }
        error = "";
        return new Vehicle(world, description!, position, rotation);
    }

    public VehicleDescription Description { get; }
    public PhysicsWorld World { get; }
    /// <summary>The chassis. Its position is the centre of mass; <see cref="Position"/> is the car's origin.</summary>
    public PhysicsBody Body { get; }
    public Drivetrain Drivetrain { get; }
    public CarDynamics CarDynamics { get; }
    public Axle FrontAxle => _axles[0];
    public Axle RearAxle => _axles[1];
    /// <summary>Both axles and the list of all wheels.</summary>
    public Axles Axles { get; }
    /// <summary>All wheels: FL, FR, RL, RR.</summary>
    public IReadOnlyList<Wheel> Wheels => _wheels;
    /// <summary>Per-surface grip, rolling and static friction of this car's tyres.</summary>
    public SurfaceGripTable SurfaceGrips { get; } = new();
    public SkidMarkBuffer SkidMarks { get; } = new();
    /// <summary>Centre of mass in the car frame.</summary>
    public Vector3 CenterOfMass { get; }

    /// <summary>The car's origin (on the ground under its centre at ride height) in the world.</summary>
    public Vector3 Position => Body.Position - Vector3.Transform(CenterOfMass, Body.Rotation);
    public Quaternion Rotation => Body.Rotation;
    public Vector3 Forward => Body.Forward;
    public Vector3 Right => Body.Right;
    public Vector3 Up => Body.Up;
    public Vector3 Velocity => Body.Velocity;
    /// <summary>Velocity in the car frame (x right, y up, z forward).</summary>
    public Vector3 LocalVelocity => Body.InverseTransformDirection(Body.Velocity);
    public float Speed => Body.Velocity.Length();
    /// <summary>Speed along the nose (negative reversing).</summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Forward);
    /// <summary>Yaw rate about the world vertical (rad/s, positive turning right).</summary>
    public float YawRate => Body.AngularVelocity.Y;

    /// <summary>Render pose of the car origin between the last two steps (alpha 0..1).</summary>
    public void GetRenderPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        // The body pose is that of the centre of mass; the offset is taken back with the
        // interpolated rotation so that origin and rotation match.
        Body.GetRenderPose(alpha, out var com, out rotation);
        position = com - Vector3.Transform(CenterOfMass, rotation);
    }

    // ---- sound ----
    public float EngineSoundRpm => Drivetrain.Rpm;
    /// <summary>0..1: how hard the engine is working (throttle it runs at).</summary>
    public float EngineSoundLoad => Drivetrain.Load;
    /// <summary>0..1: loudest tyre squeal of the four wheels.</summary>
    public float TireSqueal { get; private set; }
    /// <summary>The car is asleep (at rest, no forces computed until the throttle wakes it).</summary>
    public bool IsAsleep => Body.IsSleeping;

    /// <summary>Write the driver's inputs: throttle 0..1 to the drivetrain, brake, steering and handbrake to every wheel.</summary>
    public void SetInputs(float throttle, float brake, float steering, float handbrake)
    {
        // Gear and clutch are left alone. Steering is a factor that OnPreStep multiplies by each
        // wheel's MaxSteer, so the same value can give different angles per wheel.
        Drivetrain.Throttle = throttle;
        foreach (var w in _wheels) { w.Brake = brake; w.Steering = steering; w.Handbrake = handbrake; }
    }

    /// <summary>Move the car (origin pose), stop it and settle the drivetrain at idle.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        rotation = rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
        Body.Teleport(position + Vector3.Transform(CenterOfMass, rotation), rotation);
        Body.WakeUp();
        ResetMotion();
        // Closing the skid strip stops a mark being drawn from the old place to the new one, and
        // equal angles leave no wheel rotation spanning the jump.
        foreach (var w in _wheels) { w.SkidOpen = false; w.PreviousRotationAngle = w.RotationAngle; }
    }

    /// <summary>Copy each axle's record into its wheels and re-select the driven wheels.</summary>
    public void ApplyAxleSettings()
    {
        // The powered list is rebuilt from scratch, so repeated calls do not add a wheel twice.
        var pw = Drivetrain.PoweredList;
        pw.Clear();
        foreach (var a in _axles)
        {
            // Camber change since the previous call; calling again without an edit gives zero.
            a.deltaCamber = a.camber - a.oldCamber;
            a.oldCamber = a.camber;
        }
        float g = World.Gravity.Length();
        // Written as a negated comparison so NaN is caught too. In a world with little or no
        // gravity the static loads still come from 9.81 and stay positive, which the spring
        // preload and load sensitivity need.
        if (!(g > 0.1f)) g = 9.81f;
        foreach (var w in _wheels)
        {
            w.CopySettings();
            if (w.IsPowered) pw.Add(w);
            float share = w.IsFront ? _frontShare : 1f - _frontShare;
            // Half the axle's share per wheel: 1200 kg at 9.81 with a front share of 0.55 gives
            // about 3237 N on each front wheel.
            w.StaticLoad = Body.Mass * g * share * 0.5f;
        }
        if (pw.Count == 0) Log.Warn($"Car '{Description.Name}': no powered axle; the engine drives nothing");
    }

    /// <summary>
    /// Clears velocities, wheel spins and stored impulses but leaves the position. The engine goes
    /// to idle speed rather than zero, with the clutch slipping, so the car can drive off again.
    /// </summary>
    private void ResetMotion()
    {
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        foreach (var w in _wheels) { w.AngularVelocity = 0f; w.BrakeImpulse = 0f; w.LongitudinalSlip = 0f; w.LateralSlip = 0f; w.SlipSpeed = 0f; }
        Drivetrain.EngineOmega = Drivetrain.IdleRpm * Drivetrain.RpmToRad;
        Drivetrain.ClutchLocked = false;
        Array.Clear(_rowAcc);
    }

    // ================================================================ step

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnPreStep(float dt)
    {
        // Runs once per physics step, before the sub-steps. Gear and clutch are settled first
        // because every sub-step reads the overall ratio and clutch capacity.
        _dt = dt;
        var dtr = Drivetrain;
        dtr.UpdateGearbox(dt, dtr.ShiftOmega(ForwardSpeed));
        dtr.UpdateAutoClutch(dt);

        // Angle in degrees; SetupTyres converts it to radians.
        foreach (var w in _wheels) w.SteerAngle = w.Steering * w.MaxSteer;

        _dormant = false;
        if (Body.IsSleeping)
        {
            // Only throttle above idle with a gear engaged wakes a sleeping car. Brake and
            // steering input do not.
            bool wake = dtr.Throttle > dtr.IdleThrottle + 0.01f && dtr.Gear != Drivetrain.Neutral;
            if (wake) Body.WakeUp();
            else
            {
                // The engine keeps turning over while the car sleeps, but rays and wheel forces
                // are skipped.
                _dormant = true;
                IdleEngine(dt);
                return;
            }
        }

        var rot = Body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var filter = QueryFilter.Except(Body);
        foreach (var w in _wheels)
        {
            var hp = Body.TransformPoint(w.HardPoint - CenterOfMass);
            // Reaches from the raised start to the bottom of the wheel at full droop, plus 5 cm.
            // With travel 0.2 and radius 0.3 that is 0.35 + 0.2 + 0.3 + 0.05 = 0.9 m.
            float len = CastLift + w.Travel + w.Radius + 0.05f;
            // The normal must lie within about 72 degrees of the car's up axis, so walls and the
            // ground under an overturned car do not count as wheel contact. The same limit guards
            // the division by this cosine in OnSubStep.
            if (World.Raycast(hp + up * CastLift, -up, len, out var hit, filter) && Vector3.Dot(hit.Normal, up) > 0.3f)
            {
                w.HasContact = true;
                w.CastPoint = hit.Point;
                w.CastNormal = hit.Normal;
                w.CastSurface = hit.Surface;
                w.CastBody = hit.Body;
            }
            else
            {
                // Surface and body are dropped, but the old point and normal stay, so HasContact
                // has to be checked before they are used.
                w.HasContact = false;
                w.CastSurface = null;
                w.CastBody = null;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void IdleEngine(float dt)
    {
        // Integrates the engine alone, with the clutch released and the wheels held at zero speed,
        // for a car that is asleep.
        var dtr = Drivetrain;
        dtr.ClutchLocked = false;
        float thr = EngineThrottle(dtr);
        // Drive torque scales with the throttle and friction with the remainder. At throttle 0.25,
        // 200 N·m of curve torque and 40 N·m of friction, the net is 50 - 30 = 20 N·m.
        float net = thr * dtr.TorqueCurve(dtr.Rpm) - (1f - thr) * dtr.FrictionTorque(dtr.Rpm);
        dtr.EngineOmega = MathF.Max(0f, dtr.EngineOmega + net * dt / dtr.EngineInertia);
        dtr.LastNetTorque = net;
        dtr.LastThrottle = thr;
        dtr.LastClutchTorque = 0f;
        foreach (var w in _wheels) { w.AngularVelocity = 0f; w.BrakeImpulse = 0f; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float EngineThrottle(Drivetrain dtr)
    {
        // Gives the throttle the engine really runs at, and updates the limiter state on the way,
        // so calling it is not free of side effects.
        float rpm = dtr.Rpm;
        // A throttle cut falls back to the idle throttle rather than to zero.
        float thr = MathF.Max(dtr.ThrottleCut ? 0f : dtr.Throttle, dtr.IdleThrottle);
        // Extra opening grows with the shortfall: 50 rpm below idle asks for 0.2, and from 75 rpm
        // on it stays at 0.3.
        if (rpm < dtr.IdleRpm) thr = MathF.Max(thr, Math.Clamp((dtr.IdleRpm - rpm) / 250f, 0f, 0.3f)); // idle control
        // The limiter has a 150 rpm dead band and keeps its state inside it. With MaxRpm 7000 it
        // cuts above 7000 and restores drive only below 6850.
        if (rpm > dtr.MaxRpm) dtr.LimiterCut = true;
        else if (rpm < dtr.MaxRpm - 150f) dtr.LimiterCut = false;
        return dtr.LimiterCut ? 0f : thr;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnSubStep(float h)
    {
        // The body can fall asleep or be switched from dynamic between sub-steps, so this is
        // checked each time and not only in OnPreStep.
        if (_dormant || _disposed || Body.IsSleeping || Body.Type != BodyType.Dynamic) return;
        // Checked before anything is computed, because one NaN would spread through the shared
        // matrices to the whole car.
        if (!StateIsFinite())
        {
            ReportInvalid();
            ResetMotion();
            return;
        }
        // Position and rotation stay fixed for this call, while v and av below are working copies
        // that reach the body only near the end.
        var motion = Body.Motion;
        Vector3 pos = motion.Position;
        Quaternion rot = motion.Rotation;
        Vector3 v = motion.Velocity;
        Vector3 av = motion.AngularVelocity;
        SymmetricMatrix3 invI = motion.InverseInertiaWorld;
        float invM = 1f / Body.Mass;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var d = Description;
        var dtr = Drivetrain;

        // aerodynamics
        float vf = Vector3.Dot(v, fwd);
        // Drag grows with the square of speed and opposes the motion; downforce uses only the
        // speed along the nose and pushes along the car's own down axis. Both act at the centre of
        // mass and so cause no rotation.
        Vector3 aero = -d.DragCoefficient * v.Length() * v - up * (d.DownforceCoefficient * vf * vf);
        v += aero * (h * invM);

        // suspension
        for (int i = 0; i < WheelCount; i++)
        {
            var w = _wheels[i];
            _ground[i] = false;
            _force[i] = 0f;
            _comp[i] = 0f;
            _omega[i] = w.AngularVelocity;
            // A wheel in the air extends toward full droop at 2 m/s instead of jumping there.
            if (!w.HasContact) { w.SuspensionLength = MoveTowards(w.SuspensionLength, w.Travel, 2f * h); continue; }
            Vector3 n = w.CastNormal;
            float denom = Vector3.Dot(up, n);
            // The car may have rotated since the ray was cast, so the contact angle is tested
            // again; a wheel failing it carries no load in this sub-step.
            if (denom < 0.3f) continue;
            Vector3 hp = pos + Vector3.Transform(w.HardPoint - CenterOfMass, rot);
            // Distance to the contact plane measured along the suspension axis: the perpendicular
            // distance divided by the cosine. 0.45 m at a cosine of 0.9 gives 0.5 m. Using the
            // plane lets the length follow the moving car without a new ray.
            float dist = Vector3.Dot(hp - w.CastPoint, n) / denom;
            float len = dist - w.Radius;
            if (len > w.Travel) { w.SuspensionLength = w.Travel; continue; }
            // Compression from full droop. It exceeds the travel when the wheel is pushed past its
            // stop.
            float x = w.Travel - len;
            Vector3 rHp = hp - pos;
            Vector3 vHp = v + Vector3.Cross(av, rHp);
            // Rate of compression, positive while the hard point approaches the ground.
            float xdot = -Vector3.Dot(vHp, n) / denom;
            // Chosen so that spring and preload together carry the static load at half travel.
            // With 30000 N/m, 0.2 m and 3500 N the preload is 500 N, and at 0.1 m the force is
            // 3000 + 500. A spring already stiffer than that gets none.
            float preload = MathF.Max(0f, w.StaticLoad - w.Rate * w.Travel * 0.5f);
            // The preload fades in over the first 2 cm, so a wheel touching down does not receive
            // a sudden force.
            float f = w.Rate * x + preload * MathF.Min(1f, x / 0.02f);
            f += xdot > 0f ? Damp(xdot, w.BumpRate, w.FastBump, d.FastDamperSpeed) : -Damp(-xdot, w.ReboundRate, w.FastRebound, d.FastDamperSpeed);
            // Bump stop: 1 cm past the travel adds 1500 N. Its damping acts only while
            // compressing, so it does not hold the wheel back on the way out.
            if (x > w.Travel) f += 150000f * (x - w.Travel) + 3000f * MathF.Max(xdot, 0f);
            _ground[i] = true;
            _comp[i] = MathF.Min(x, w.Travel);
            _force[i] = f;
            // The contact point is placed on the suspension axis, not at the ray's hit point, so
            // it moves with the car between rays.
            _contact[i] = hp - up * dist;
            _normal[i] = n;
            w.SuspensionLength = Math.Clamp(len, 0f, w.Travel);
        }
        for (int a = 0; a < 2; a++)
        {
            int l = 2 * a, r = l + 1;
            // Loads the more compressed side and relieves the other by the same amount. With a 3
            // cm difference and a stiffness of 10000 the transfer is 300 N. The left wheel's
            // stiffness stands for the axle.
            float roll = _wheels[l].AntiRoll * (_comp[l] - _comp[r]);
            if (_ground[l]) _force[l] += roll;
            if (_ground[r]) _force[r] -= roll;
        }
        for (int i = 0; i < WheelCount; i++)
        {
            if (!_ground[i]) continue;
            // The ground can push but not pull, so rebound damping and anti-roll together cannot
            // hold the car down.
            float load = MathF.Max(0f, _force[i]);
            _force[i] = load;
            // Applied in a separate loop after all forces are known, so no wheel's damper sees the
            // velocity change caused by another. Tyres are set up afterwards with the supported
            // velocity.
            Vector3 j = _normal[i] * (load * h);
            v += j * invM;
            av += invI.Transform(Vector3.Cross(_contact[i] - pos, j));
        }

        // driveline
        var powered = dtr.PoweredList;
        int np = powered.Count;
        float ratio = dtr.OverallRatio;
        float cap = dtr.ClutchCapacity;
        bool coupled = cap > 0f && ratio != 0f && np > 0;
        // Has to happen before BuildWheelInverseMass, since a locked clutch adds the engine's
        // inertia to the wheels.
        if (!coupled) dtr.ClutchLocked = false;
        float thr = EngineThrottle(dtr);
        float rpm = dtr.Rpm;
        float net = thr * dtr.TorqueCurve(rpm) - (1f - thr) * dtr.FrictionTorque(rpm);
        // Friction may stop the engine but not turn it backwards.
        if (dtr.EngineOmega <= 0f && net < 0f) net = 0f;
        dtr.LastNetTorque = net;
        dtr.LastThrottle = thr;
        bool locked = dtr.ClutchLocked;
        BuildWheelInverseMass(locked, ratio);
        // Speed before any torque of this sub-step, needed later to work out what torque a locked
        // clutch had to carry.
        float omegaE0 = dtr.EngineOmega;
        // The sign of the slip before solving is compared with the sign afterwards to detect that
        // engine and gearbox speeds have met.
        float slipBefore = omegaE0 - ratio * MeanPowered();
        if (locked)
        {
            // With the clutch locked the engine torque goes straight to the wheels, multiplied by
            // the ratio and split evenly: 200 N·m at a ratio of 12 over two wheels is 1200 N·m
            // each. Engine speed is then derived from the wheels.
            float tau = ratio * net / np * h;
            foreach (var pw in powered) AddWheelImpulse(pw.Index, tau);
        }
        else
        {
            dtr.EngineOmega = MathF.Max(0f, dtr.EngineOmega + net * h / dtr.EngineInertia);
        }

        // tyres
        int rows = SetupTyres(h, pos, rot, up, v, av, invI, invM);
        // Tyre impulses start from zero each sub-step, unlike the brake impulse below, and build
        // up over the outer iterations.
        for (int i = 0; i < rows; i++) _rowAcc[i] = 0f;
        BuildTyreMatrix(rows, invM);

        // brakes, rolling resistance
        for (int i = 0; i < WheelCount; i++)
        {
            var w = _wheels[i];
            // Rolling resistance is handled as a small brake, so it can stop a wheel but not
            // reverse it. A wheel in the air gets a constant 0.5 N·m instead.
            float rolling = _ground[i] ? SurfaceGrips.Get(w.CastSurface).RollingFriction * _force[i] * w.Radius * w.PressureRolling : 0.5f;
            _brakeBound[i] = (w.Brake * w.BrakeTorque + w.Handbrake * w.HandbrakeTorque + rolling) * h;
            // Begins from the previous sub-step's brake impulse, cut to what the current pedal and
            // load allow, so a held wheel needs less correction.
            float warm = Math.Clamp(w.BrakeImpulse, -_brakeBound[i], _brakeBound[i]);
            // a warm start must not push the wheel through zero
            if (warm * _omega[i] > 0f) warm = 0f;
            w.BrakeImpulse = warm;
            if (warm != 0f) AddWheelImpulse(i, warm);
        }
        float clutchImpulse = 0f;
        float diffImpulse = 0f;
        float clutchBound = cap * h;
        float diffBound = dtr.DifferentialLock * dtr.DifferentialLockTorque * h;

        // The tyres come last in each round, so they respond to the wheel speeds that brakes,
        // differential and clutch have just set.
        for (int it = 0; it < OuterIterations; it++)
        {
            for (int i = 0; i < WheelCount; i++)
            {
                var w = _wheels[i];
                float k = _minv[i * WheelCount + i];
                if (k <= 0f) continue;
                float acc = w.BrakeImpulse;
                // The unclamped value would stop the wheel exactly. At 10 rad/s, inverse inertia 1
                // and a bound of 4, the total becomes -4 and the wheel keeps 6 rad/s. Clamping the
                // total lets a later round take back earlier braking.
                float nw = Math.Clamp(acc - _omega[i] / k, -_brakeBound[i], _brakeBound[i]);
                if (nw != acc) { AddWheelImpulse(i, nw - acc); w.BrakeImpulse = nw; }
            }
            // A spooled axle is already tied together inside _minv, as a locked clutch is for the
            // call below, so neither needs its own solver.
            if (!_spooled && diffBound > 0f) DiffLock(ref diffImpulse, diffBound);
            if (coupled && !locked) Clutch(ref clutchImpulse, clutchBound, ratio);
            SolveTyres(rows, h, ref v, ref av, invI, invM);
        }

        // write back
        if (!IsFinite(v) || !IsFinite(av))
        {
            ReportInvalid();
            v = Vector3.Zero;
            av = Vector3.Zero;
        }
        if (Body.FreezeRotation) Body.SetMotionVelocity(v);
        else Body.SetMotionVelocities(v, av);

        float meanAfter = MeanPowered();
        if (locked)
        {
            float omegaE = ratio * meanAfter;
            // Torque the clutch must have carried: engine torque less what went into speeding up
            // the engine. With 200 N·m net, inertia 0.2 and a gain of 1 rad/s in 0.01 s, it is 200
            // - 20 = 180.
            float required = net - dtr.EngineInertia * (omegaE - omegaE0) / h;
            dtr.LastClutchTorque = required;
            // Wheels that stop or turn against the gear would drag the engine to zero, so the
            // clutch opens and the engine keeps its earlier speed.
            if (omegaE <= 0f) { dtr.ClutchLocked = false; dtr.EngineOmega = MathF.Max(0f, omegaE0); }
            else
            {
                dtr.EngineOmega = omegaE;
                // Slipping starts only 2% above capacity, so a torque right at the limit does not
                // break the lock.
                if (MathF.Abs(required) > cap * 1.02f) dtr.ClutchLocked = false;
            }
        }
        else
        {
            dtr.LastClutchTorque = coupled ? clutchImpulse / h : 0f;
            float slipAfter = dtr.EngineOmega - ratio * meanAfter;
            // Locks once the slip has changed sign or is below 1 rad/s. The driven speed must be
            // positive, or the locked branch would open the clutch again.
            if (coupled && ratio * meanAfter > 0f && (slipAfter * slipBefore <= 0f || MathF.Abs(slipAfter) < 1f))
            {
                dtr.ClutchLocked = true;
                // Removes the remaining slip so the locked state starts with engine and wheels at
                // matching speeds.
                dtr.EngineOmega = ratio * meanAfter;
            }
        }

        for (int i = 0; i < WheelCount; i++)
        {
            float om = _omega[i];
            // Checked before the clamp, because Math.Clamp passes NaN through.
            if (!float.IsFinite(om)) { ReportInvalid(); om = 0f; }
            _wheels[i].AngularVelocity = Math.Clamp(om, -1000f, 1000f);
        }
        if (!float.IsFinite(dtr.EngineOmega)) { ReportInvalid(); dtr.EngineOmega = dtr.IdleRpm * Drivetrain.RpmToRad; dtr.ClutchLocked = false; }

        UpdateWheelOutputs(rows, h, pos, v, av);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StateIsFinite()
    {
        // Also rejects speeds above the physics body's limits, so a car that has blown up
        // numerically is reset before its values turn infinite.
        if (!float.IsFinite(Drivetrain.EngineOmega)) return false;
        foreach (var w in _wheels) if (!float.IsFinite(w.AngularVelocity) || !float.IsFinite(w.BrakeImpulse)) return false;
        return PhysicsBody.Finite(Body.Velocity) && PhysicsBody.Finite(Body.AngularVelocity) && PhysicsBody.Finite(Body.Position)
            && Body.Velocity.LengthSquared() <= PhysicsBody.MaxSpeed * PhysicsBody.MaxSpeed
            && Body.AngularVelocity.LengthSquared() <= PhysicsBody.MaxAngularSpeed * PhysicsBody.MaxAngularSpeed;
    }

    /// <summary>
    /// Two-slope damper for a speed of zero or more; callers handle the sign. The slopes join at
    /// fastSpeed: with rate 3000, factor 0.5 and knee 0.2, a speed of 0.3 gives 600 + 150 = 750 N.
    /// </summary>
    private static float Damp(float speed, float rate, float fastFactor, float fastSpeed) =>
        speed <= fastSpeed ? rate * speed : rate * fastSpeed + rate * fastFactor * (speed - fastSpeed);

    // ---------------------------------------------------------------- wheel spin coupling

    private bool _spooled;

    /// <summary>
    /// Inverse inertia of the wheel spins as the driveline couples them: powered wheels share the
    /// engine (when the clutch is locked) and driveline inertia through the differential's mean
    /// speed; a fully locked differential ties its axle's two wheels together.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildWheelInverseMass(bool clutchLocked, float ratio)
    {
        Array.Clear(_minv);
        var dtr = Drivetrain;
        var powered = dtr.PoweredList;
        int np = powered.Count;
        _spooled = false;
        // Uncoupled wheels are the starting point, and stay in force when nothing is driven or the
        // inversion below fails.
        for (int i = 0; i < WheelCount; i++) _minv[i * WheelCount + i] = 1f / _wheels[i].Inertia;
        if (np == 0) return;
        // Inertia seen through a gear grows with the square of its ratio.
        float extra = dtr.DrivetrainInertia * dtr.FinalDrive * dtr.FinalDrive;
        // The engine often dominates in low gears: inertia 0.15 at a ratio of 12 adds 21.6, which
        // is why the locked state has to be known before the matrix is built.
        if (clutchLocked) extra += dtr.EngineInertia * ratio * ratio;
        bool spool = dtr.DifferentialLock >= 0.999f;

        // Generalised coordinates: one per wheel, except that a spooled axle's two powered wheels
        // share one. Inertia in wheel space is diag(I) + c·1·1ᵀ over the powered wheels.
        Span<int> coord = stackalloc int[WheelCount];
        int q = 0;
        for (int i = 0; i < WheelCount; i++)
        {
            var w = _wheels[i];
            // The left wheel has the lower index, so its coordinate exists when the right one asks
            // for it. A spooled rear-driven car gets 0, 1, 2, 2 and three coordinates.
            if (spool && w.IsPowered && !w.IsLeft && w.Axle.leftWheel.IsPowered) coord[i] = coord[w.Axle.leftWheel.Index];
            else coord[i] = q++;
        }
        if (spool) _spooled = true;
        // The shared inertia turns at the mean driven speed, so each pair of driven wheels gets
        // its 1/np² part: 21.6 over two wheels gives 5.4 per entry.
        float c = extra / (np * (float)np);
        Span<double> m = stackalloc double[WheelCount * WheelCount];
        m.Clear();
        for (int i = 0; i < WheelCount; i++)
        {
            // Added rather than assigned, so two wheels on one coordinate sum their inertias, and
            // their four shared entries add back up to the full driveline inertia.
            m[coord[i] * WheelCount + coord[i]] += _wheels[i].Inertia;
            if (!_wheels[i].IsPowered) continue;
            for (int j = 0; j < WheelCount; j++)
                if (_wheels[j].IsPowered) m[coord[i] * WheelCount + coord[j]] += c;
        }
        Span<double> inv = stackalloc double[WheelCount * WheelCount];
        if (!Invert(m, inv, q, WheelCount)) return;
        // Spreads the reduced inverse back to wheel indices. Wheels on one coordinate get
        // identical rows, so any impulse changes their speeds equally.
        for (int i = 0; i < WheelCount; i++)
            for (int j = 0; j < WheelCount; j++)
                _minv[i * WheelCount + j] = (float)inv[coord[i] * WheelCount + coord[j]];
    }

    private void AddWheelImpulse(int wheel, float torqueImpulse)
    {
        // A torque on one driven wheel also changes the others through the shared driveline
        // inertia, so wheel speeds should be changed here and not directly in _omega.
        for (int j = 0; j < WheelCount; j++) _omega[j] += _minv[j * WheelCount + wheel] * torqueImpulse;
    }

    private float MeanPowered()
    {
        // The differential input turns at the average of the driven wheels; zero is returned when
        // there are none, avoiding a division by zero.
        var p = Drivetrain.PoweredList;
        if (p.Count == 0) return 0f;
        float s = 0f;
        foreach (var w in p) s += _omega[w.Index];
        return s / p.Count;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DiffLock(ref float acc, float bound)
    {
        foreach (var a in _axles)
        {
            // Locking acts between the two wheels of one axle, so an axle without two driven
            // wheels is skipped.
            if (!a.leftWheel.IsPowered || !a.rightWheel.IsPowered) continue;
            int l = a.leftWheel.Index, r = a.rightWheel.Index;
            // Inverse inertia against a speed difference. The shared driveline part cancels out,
            // because opposite impulses leave the mean speed of equal wheels unchanged.
            float k = _minv[l * WheelCount + l] + _minv[r * WheelCount + r] - 2f * _minv[l * WheelCount + r];
            if (k <= 1e-9f) continue;
            float err = _omega[l] - _omega[r];
            // Pulls the wheel speeds together within the locking torque. At 30 and 20 rad/s with k
            // = 2 and a bound of 3, the wanted -5 becomes -3, and wheels of inertia 1 end at 27
            // and 23.
            float nw = Math.Clamp(acc - err / k, -bound, bound);
            float dl = nw - acc;
            acc = nw;
            AddWheelImpulse(l, dl);
            AddWheelImpulse(r, -dl);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Clutch(ref float acc, float bound, float ratio)
    {
        var dtr = Drivetrain;
        var p = dtr.PoweredList;
        int np = p.Count;
        // Each driven wheel's share in the slip speed, and also the share of the clutch impulse it
        // receives in return.
        float g = ratio / np;
        float k = 1f / dtr.EngineInertia;
        // Adds the wheels' compliance as seen through the gearing to that of the engine, so the
        // impulse below would cancel the slip exactly if it were not limited.
        foreach (var a in p) foreach (var b in p) k += g * g * _minv[a.Index * WheelCount + b.Index];
        float slip = dtr.EngineOmega - ratio * MeanPowered();
        // With slip 50, k = 5.5 and a bound of 1.5, the wanted -9.1 is cut to -1.5, so an engine
        // of inertia 0.2 loses 7.5 rad/s and the rest of the slip remains.
        float nw = Math.Clamp(acc - slip / k, -bound, bound);
        float dl = nw - acc;
        acc = nw;
        dtr.EngineOmega = MathF.Max(0f, dtr.EngineOmega + dl / dtr.EngineInertia);
        // Opposite in sign to the engine's impulse: what slows the engine drives the wheels.
        foreach (var w in p) AddWheelImpulse(w.Index, -g * dl);
    }

    // ---------------------------------------------------------------- tyres

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int SetupTyres(float h, Vector3 pos, Quaternion rot, Vector3 up, Vector3 v, Vector3 av, SymmetricMatrix3 invI, float invM)
    {
        // Builds two rows for each wheel that can transmit force and returns the row count.
        // Directions, limits and stiffness stay fixed for all outer iterations of the sub-step.
        int rows = 0;
        float roll = Description.RollInfluence;
        for (int i = 0; i < WheelCount; i++)
        {
            var w = _wheels[i];
            float load = _force[i];
            // A load up to 1 N gives no tyre force; UpdateWheelOutputs applies the same threshold
            // for IsGrounded.
            if (!_ground[i] || load <= 1f) continue;
            Vector3 n = _normal[i];
            float steer = w.SteerAngle * (MathF.PI / 180f);
            Vector3 heading = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), rot);
            // The heading is flattened into the contact plane, so tyre forces have no part along
            // the normal. A wheel pointing straight into the surface leaves no direction and is
            // skipped.
            Vector3 f = heading - n * Vector3.Dot(heading, n);
            float fl = f.Length();
            if (fl < 1e-4f) continue;
            f /= fl;
            // On level ground with the wheels straight this points to the car's right.
            Vector3 s = Vector3.Cross(n, f);
            _wheelFwd[i] = f;
            _wheelSide[i] = s;
            Vector3 c = _contact[i];
            float depth = Vector3.Dot(pos - c, up);
            // Side forces act nearer the centre of mass (less body roll); drive and brake forces act at
            // the contact patch so the car still squats and dives with its real load transfer.
            Vector3 rLong = c - pos;
            // With the centre of mass 0.5 m above the contact and a roll influence of 0.3, side
            // forces act 0.35 m above the ground.
            Vector3 r = c + up * (depth * (1f - roll)) - pos;
            Vector3 vc = v + Vector3.Cross(av, rLong);
            float vLong = Vector3.Dot(vc, f);
            float vLat = Vector3.Dot(vc, s);

            var grip = SurfaceGrips.Get(w.CastSurface);
            var tire = w.Tire;
            // At 1.5 times the static load a sensitivity of 0.12 gives 0.94. Lightly loaded tyres
            // gain a little, and the clamp limits both directions.
            float sens = Math.Clamp(1f - tire.LoadSensitivity * (load / MathF.Max(w.StaticLoad, 1f) - 1f), 0.6f, 1.25f);
            float camber = MathF.Cos(w.TotalCamber * (MathF.PI / 180f));
            float peak = tire.PeakFriction * grip.StaticFriction * w.PressureGrip * sens;
            float muX = peak * w.ForwardGrip * camber;
            float muY = peak * w.SideGrip;
            // Scales the tyre's sliding share by the surface's own ratio of sliding to static
            // grip; a surface with almost no static grip skips the division.
            float slideShare = grip.StaticFriction > 1e-3f ? tire.SlidingRatio * grip.Grip / grip.StaticFriction : tire.SlidingRatio;
            float vref = MathF.Max(MathF.Abs(vLong), SlipFloor);
            float peakSlip = MathF.Max(tire.PeakSlipRatio, 0.01f);
            float peakTan = MathF.Tan(Math.Clamp(tire.PeakSlipAngle, 0.5f, 45f) * (MathF.PI / 180f));
            // Normalised so that 1 is the peak. A rim speed of 22 m/s on a car doing 20, with a
            // peak slip ratio of 0.1, gives exactly 1.
            float sx = (_omega[i] * w.Radius - vLong) / vref / peakSlip;
            float sy = vLat / vref / peakTan;
            // Combining both directions makes wheelspin push the tyre past its peak, which lowers
            // the limit for side force too.
            float sn = MathF.Sqrt(sx * sx + sy * sy);
            float share = tire.Curve(sn, slideShare);

            // The stiffness is set so that the linear force reaches the friction limit exactly at
            // peak slip.
            float cx = muX * load / peakSlip / vref;   // N per (m/s) of slip velocity
            float cy = muY * load / peakTan / vref;
            int rl = rows++, rs = rows++;
            _rowWheel[rl] = i; _rowLong[rl] = true; _rowDir[rl] = f; _rowR[rl] = rLong;
            _rowWheel[rs] = i; _rowLong[rs] = false; _rowDir[rs] = s; _rowR[rs] = r;
            // A tyre with hardly any stiffness gets a huge softness, so its row yields almost no
            // impulse and no division by zero occurs.
            _rowGamma[rl] = cx > 1e-6f ? 1f / (h * cx) : 1e6f;
            _rowGamma[rs] = cy > 1e-6f ? 1f / (h * cy) : 1e6f;
            // Newtons times seconds: friction 1.0, load 4000 N and a 0.005 s sub-step allow an
            // impulse of 20.
            _rowBound[rl] = muX * load * share * h;
            _rowBound[rs] = muY * load * share * h;
            _rowArm[rl] = Vector3.Cross(rLong, f);
            _rowArm[rs] = Vector3.Cross(r, s);
            _rowIArm[rl] = invI.Transform(_rowArm[rl]);
            _rowIArm[rs] = invI.Transform(_rowArm[rs]);
        }
        return rows;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void BuildTyreMatrix(int rows, float invM)
    {
        for (int p = 0; p < rows; p++)
            for (int q = p; q < rows; q++)
            {
                // Velocity change along row p per unit impulse on row q, from the chassis' linear
                // and angular motion. The matrix is symmetric, so only the upper half is computed.
                double a = invM * Vector3.Dot(_rowDir[p], _rowDir[q]) + Vector3.Dot(_rowArm[p], _rowIArm[q]);
                // Side forces do not turn the wheels, so only pairs of longitudinal rows interact
                // through wheel spin.
                if (_rowLong[p] && _rowLong[q])
                {
                    var wp = _wheels[_rowWheel[p]];
                    var wq = _wheels[_rowWheel[q]];
                    a += wp.Radius * wq.Radius * _minv[wp.Index * WheelCount + wq.Index];
                }
                // Up to eight rows act on one body, so the plain matrix can be singular. The
                // softness on the diagonal makes it positive definite, as CholeskySolve requires.
                if (p == q) a += _rowGamma[p];
                _a[p * rows + q] = a;
                _a[q * rows + p] = a;
            }
    }

    /// <summary>
    /// One pass over the tyre rows: solve the soft contact system for the impulses that bring every
    /// contact patch to its target slip, then clamp each wheel to its friction ellipse and solve the
    /// rest again with the sliding wheels fixed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SolveTyres(int rows, float h, ref Vector3 v, ref Vector3 av, SymmetricMatrix3 invI, float invM)
    {
        if (rows == 0) return;
        for (int p = 0; p < rows; p++)
        {
            Vector3 vc = v + Vector3.Cross(av, _rowR[p]);
            double b = Vector3.Dot(vc, _rowDir[p]);
            if (_rowLong[p]) b -= _omega[_rowWheel[p]] * _wheels[_rowWheel[p]].Radius;
            // Softness times the impulse already applied belongs in the residual; without it every
            // outer iteration would push the tyre further toward zero slip.
            _rhs[p] = -(b + _rowGamma[p] * _rowAcc[p]);
            _clamped[p] = false;
            _delta[p] = 0;
        }
        // Each pass solves the free rows, clamps wheels beyond their limit and repeats, so the
        // remaining tyres take up what the sliding ones cannot. It ends early when no wheel is
        // newly clamped.
        for (int pass = 0; pass < 3; pass++)
        {
            int nf = 0;
            for (int p = 0; p < rows; p++) if (!_clamped[p]) _free[nf++] = p;
            if (nf == 0) break;
            for (int a = 0; a < nf; a++)
            {
                int p = _free[a];
                double r = _rhs[p];
                // Impulses of clamped wheels are known by now, so their effect moves to the
                // right-hand side.
                for (int q = 0; q < rows; q++) if (_clamped[q]) r -= _a[p * rows + q] * _delta[q];
                _x[a] = r;
                // The free rows are copied out because the solver overwrites its matrix, while _a
                // is needed again in later passes and iterations.
                for (int b = 0; b < nf; b++) _sub[a * nf + b] = _a[p * rows + _free[b]];
            }
            // On failure the deltas of the previous pass are kept, which are zero if it happens in
            // the first.
            if (!CholeskySolve(_sub, _x, nf)) break;
            for (int a = 0; a < nf; a++) _delta[_free[a]] = _x[a];
            bool changed = false;
            for (int p = 0; p < rows; p += 2)
            {
                if (_clamped[p]) continue;
                double lx = _rowAcc[p] + _delta[p], ly = _rowAcc[p + 1] + _delta[p + 1];
                double bx = Math.Max(_rowBound[p], 1e-9), by = Math.Max(_rowBound[p + 1], 1e-9);
                // Values above 1 lie outside the friction ellipse. With both limits at 10 and both
                // impulses at 10 this is 2, and scaling by 0.707 leaves 7.07 in each direction.
                double e = lx * lx / (bx * bx) + ly * ly / (by * by);
                if (e <= 1.0 + 1e-6) continue;
                double k = 1.0 / Math.Sqrt(e);
                // The limit holds for the total, so the correction is the scaled total less what
                // was applied before.
                _delta[p] = lx * k - _rowAcc[p];
                _delta[p + 1] = ly * k - _rowAcc[p + 1];
                // Both rows of a wheel are clamped together and stay so for the rest of this call;
                // the next outer iteration starts with all of them free.
                _clamped[p] = _clamped[p + 1] = true;
                changed = true;
            }
            if (!changed) break;
        }
        for (int p = 0; p < rows; p++)
        {
            float dl = (float)_delta[p];
            if (dl == 0f || !float.IsFinite(dl)) continue;
            _rowAcc[p] += dl;
            v += _rowDir[p] * (dl * invM);
            av += _rowIArm[p] * dl;
            if (_rowLong[p])
            {
                var w = _wheels[_rowWheel[p]];
                // The reaction on the wheel: a forward force on the car slows the wheel by force
                // times radius.
                AddWheelImpulse(w.Index, -w.Radius * dl);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateWheelOutputs(int rows, float h, Vector3 pos, Vector3 v, Vector3 av)
    {
        for (int i = 0; i < WheelCount; i++)
        {
            var w = _wheels[i];
            // Uses final loads and velocities, so the published slip is what remains after solving
            // and not the slip the forces were computed from.
            w.IsGrounded = _ground[i] && _force[i] > 1f;
            w.Load = _ground[i] ? _force[i] : 0f;
            w.Compression = _comp[i];
            if (!w.IsGrounded)
            {
                w.LongitudinalSlip = 0f; w.LateralSlip = 0f; w.SlipSpeed = 0f; w.TireForce = Vector2.Zero;
                w.Surface = null; w.GroundBody = null;
                continue;
            }
            w.ContactPoint = _contact[i];
            w.ContactNormal = _normal[i];
            w.Surface = w.CastSurface;
            w.GroundBody = w.CastBody;
            Vector3 vc = v + Vector3.Cross(av, _contact[i] - pos);
            float vLong = Vector3.Dot(vc, _wheelFwd[i]);
            float vLat = Vector3.Dot(vc, _wheelSide[i]);
            float rim = w.AngularVelocity * w.Radius;
            // Floor of 1 m/s here, higher than the solver's SlipFloor, which calms the reported
            // slip near standstill.
            float vref = MathF.Max(MathF.Abs(vLong), 1f);
            w.LongitudinalSlip = Math.Clamp((rim - vLong) / vref, -10f, 10f);
            // In radians, and positive when the contact patch moves to the wheel's left.
            w.LateralSlip = MathF.Atan2(-vLat, vref);
            w.SlipSpeed = MathF.Sqrt((rim - vLong) * (rim - vLong) + vLat * vLat);
        }
        for (int p = 0; p < rows; p += 2)
        {
            var w = _wheels[_rowWheel[p]];
            // Impulse divided by the sub-step length gives newtons, X along the wheel and Y to its
            // side. Only the last sub-step of a step remains visible.
            w.TireForce = new Vector2(_rowAcc[p], _rowAcc[p + 1]) / h;
        }
    }

    // ---------------------------------------------------------------- after the step

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void OnPostStep(float dt)
    {
        if (_disposed) return;
        float squeal = 0f;
        const float Tau = MathF.PI * 2f;
        foreach (var w in _wheels)
        {
            w.PreviousRotationAngle = w.RotationAngle;
            // The remainder keeps the sign of its operand in C#, so a wheel turning backwards
            // needs a full turn added to stay within 0 to 2π.
            float a = (w.RotationAngle + w.AngularVelocity * dt) % Tau;
            w.RotationAngle = a < 0f ? a + Tau : a;
            if (_dormant) { w.SkidIntensity = 0f; w.SmokeIntensity = 0f; w.SkidOpen = false; continue; }
            float slip = w.IsGrounded ? w.SlipSpeed : 0f;
            var grip = SurfaceGrips.Get(w.Surface);
            // Soft ground takes marks less readily and throws dust rather than smoke: same signal, scaled.
            float k = w.Surface == null || w.Surface.Kind == SurfaceKind.Track ? 1f : 0.6f;
            // Marks begin at 1.5 m/s of slip and reach full strength at 6.5; 4 m/s gives 0.5
            // before the surface factor.
            w.SkidIntensity = w.IsGrounded ? Math.Clamp((slip - 1.5f) / 5f, 0f, 1f) * k : 0f;
            // Smoke starts later, at 3 m/s, and is full at 11; surfaces with a grip of 0.8 or less
            // get half.
            w.SmokeIntensity = w.IsGrounded ? Math.Clamp((slip - 3f) / 8f, 0f, 1f) * (grip.Grip > 0.8f ? 1f : 0.5f) : 0f;
            squeal = MathF.Max(squeal, w.SkidIntensity);
            LaySkid(w);
        }
        TireSqueal = squeal;

        if (!PhysicsBody.Finite(Body.Position) || !PhysicsBody.Finite(Body.Velocity)) ReportInvalid();
        // Handled once here after all sub-steps, covering the cases where OnSubStep reported a
        // problem without resetting everything itself.
        if (_invalidPending) { _invalidPending = false; ResetMotion(); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void LaySkid(Wheel w)
    {
        // Ending the strip makes the next mark start fresh instead of bridging the gap.
        if (w.SkidIntensity <= 0.01f) { w.SkidOpen = false; return; }
        var side = Vector3.Normalize(Vector3.Cross(w.ContactNormal, Vector3.Transform(Vector3.UnitZ, Body.Rotation)));
        // A ground normal parallel to the car's nose has no cross product to normalise and gives
        // NaN, so the body's right axis is used.
        if (!IsFinite(side)) side = Body.Right;
        // Raised 15 mm along the normal to keep the mark off the ground surface.
        var p = w.ContactPoint + w.ContactNormal * 0.015f;
        // Points are at least 20 cm apart. LastSkidPoint does not move when a point is skipped, so
        // slow sliding still adds up to the next one.
        if (w.SkidOpen && Vector3.DistanceSquared(p, w.LastSkidPoint) < 0.2f * 0.2f) return;
        // Each point carries the previous edge, so a segment can be built from one entry alone.
        // The first point of a strip repeats itself and has no length.
        var point = new SkidMarkPoint
        {
            Position = p, Normal = w.ContactNormal, Side = side, Width = w.Width, Intensity = w.SkidIntensity,
            Wheel = w.Index, StartsStrip = !w.SkidOpen,
            PreviousPosition = w.SkidOpen ? w.LastSkidPoint : p,
            PreviousSide = w.SkidOpen ? w.LastSkidSide : side,
            PreviousIntensity = w.SkidOpen ? w.LastSkidIntensity : w.SkidIntensity,
        };
        SkidMarks.Add(point);
        w.SkidOpen = true;
        w.LastSkidPoint = p;
        w.LastSkidSide = side;
        w.LastSkidIntensity = w.SkidIntensity;
    }

    /// <summary>
    /// Raised by ReportInvalid and consumed at the end of OnPostStep.
    /// </summary>
    private bool _invalidPending;

    private void ReportInvalid()
    {
        // The flag is set on every call so that the motion is reset each time, while the log gets
        // one message per car.
        _invalidPending = true;
        if (_invalidLogged) return;
        _invalidLogged = true;
        Log.Error($"Car '{Description.Name}': the physics step produced invalid values; the car's motion was reset");
    }

    public void Dispose()
    {
        // May be called more than once. The handlers go first so that no step reaches the car
        // after its body is removed, and a body already taken out of the world is left alone.
        if (_disposed) return;
        _disposed = true;
        World.PreStep -= OnPreStep;
        World.PreSubStep -= OnSubStep;
        World.PostStep -= OnPostStep;
        if (!Body.IsRemoved) World.RemoveBody(Body);
    }

    // ---------------------------------------------------------------- small maths

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Returns the target itself once it is within d, so the value neither overshoots nor
    /// oscillates around it.
    /// </summary>
    private static float MoveTowards(float v, float t, float d) => MathF.Abs(t - v) <= d ? t : t > v ? v + d : v - d;

    /// <summary>Solve A x = b in place (A symmetric positive definite, n×n row-major); false if not SPD.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool CholeskySolve(double[] a, double[] b, int n)
    {
        // Factors a into L times its transpose, writing L over the lower triangle, so the matrix
        // is lost afterwards. Only the lower triangle is read.
        for (int j = 0; j < n; j++)
        {
            double s = a[j * n + j];
            for (int k = 0; k < j; k++) s -= a[j * n + k] * a[j * n + k];
            // The negated comparison also catches NaN. In that case b is still unchanged, but a is
            // partly overwritten.
            if (!(s > 1e-14)) return false;
            double l = Math.Sqrt(s);
            a[j * n + j] = l;
            for (int i = j + 1; i < n; i++)
            {
                double t = a[i * n + j];
                for (int k = 0; k < j; k++) t -= a[i * n + k] * a[j * n + k];
                a[i * n + j] = t / l;
            }
        }
        // Forward substitution with L, followed below by back substitution with its transpose,
        // which is why the indices k and i swap there. The result ends up in b.
        for (int i = 0; i < n; i++)
        {
            double t = b[i];
            for (int k = 0; k < i; k++) t -= a[i * n + k] * b[k];
            b[i] = t / a[i * n + i];
        }
        for (int i = n - 1; i >= 0; i--)
        {
            double t = b[i];
            for (int k = i + 1; k < n; k++) t -= a[k * n + i] * b[k];
            b[i] = t / a[i * n + i];
        }
        return true;
    }

    /// <summary>Invert the leading q×q block of a (stride s) into inv by Gauss-Jordan.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool Invert(Span<double> a, Span<double> inv, int q, int s)
    {
        // Row operations that turn a into the identity turn inv from the identity into the
        // inverse. The contents of a are destroyed.
        inv.Clear();
        for (int i = 0; i < q; i++) inv[i * s + i] = 1;
        for (int c = 0; c < q; c++)
        {
            int piv = c;
            // Taking the largest entry in the column as pivot limits rounding errors and avoids
            // dividing by a small number.
            for (int r = c + 1; r < q; r++) if (Math.Abs(a[r * s + c]) > Math.Abs(a[piv * s + c])) piv = r;
            // No usable pivot means the block is singular; inv is then incomplete, and the caller
            // has to ignore it.
            if (Math.Abs(a[piv * s + c]) < 1e-12) return false;
            if (piv != c)
                for (int k = 0; k < q; k++)
                {
                    (a[c * s + k], a[piv * s + k]) = (a[piv * s + k], a[c * s + k]);
                    (inv[c * s + k], inv[piv * s + k]) = (inv[piv * s + k], inv[c * s + k]);
                }
            double d = a[c * s + c];
            for (int k = 0; k < q; k++) { a[c * s + k] /= d; inv[c * s + k] /= d; }
            for (int r = 0; r < q; r++)
            {
                if (r == c) continue;
                double f = a[r * s + c];
                if (f == 0) continue;
                for (int k = 0; k < q; k++) { a[r * s + k] -= f * a[c * s + k]; inv[r * s + k] -= f * inv[c * s + k]; }
            }
        }
        return true;
    }
}

using System.Collections;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// Drift scoring on the player's car: measures the slip angle every frame, turns sustained sliding
/// into points at a multiplier that grows with each flick from one side to the other, brakes the
/// car when it comes too fast at a speed-limited checkpoint, and spots driving the wrong way.
/// </summary>
public sealed class CarDriftCalc : Component
{
    /// <summary>The car's body and drivetrain, as the race sees them.</summary>
    public IRaceCar? rb;
    /// <summary>Points of the drift in progress.</summary>
    public float score;
    public float multipiler = 1f;
    public bool inDrift;
    /// <summary>The rear axle's wheels (kept for scene events; scoring does not read them).</summary>
    public Wheel? leftRearWheel, rightRearWheel;
    public Drivetrain? dt;
    /// <summary>The car's input controller; the checkpoint brake writes its brake input.</summary>
    public AxisCarController? axis;
    /// <summary>Largest |drift angle| since the last side change, degrees.</summary>
    public float currentMaxAngle;
    /// <summary>+1 or -1: the side of the last drifting frame (0 before the first).</summary>
    public float lastDriftDir;
    public bool allowDrift = true;
    /// <summary>Seconds since the car last drifted.</summary>
    public float stopDriftTime;
    /// <summary>The car is moving away from its next checkpoint.</summary>
    public bool wrongWay;
    /// <summary>Signed drift angle this frame, degrees; positive when the car travels to the right of its nose.</summary>
    public float driftAng;
    /// <summary>Distance to the next checkpoint last frame, m.</summary>
    public float lastDist;
    /// <summary>Seconds spent moving away from the next checkpoint.</summary>
    public float timerT;
    /// <summary>Speed, km/h.</summary>
    public float speed;
    public float rayPower = 100f;

    /// <summary>Brake written by the checkpoint limit this frame (0 when it did not brake).</summary>
    public float autoBrakeInput;

    private const string AutoBrakeLog = "Auto brake";

    protected override void Awake()
    {
        rb ??= GetComponent<IRaceCar>();
        axis ??= GetComponent<AxisCarController>();
        var vehicle = GetComponent<CarVehicle>()?.Vehicle;
        if (vehicle != null)
        {
            dt = vehicle.Drivetrain;
            if (vehicle.Wheels.Count >= 4)
            {
                leftRearWheel = vehicle.Wheels[2];
                rightRearWheel = vehicle.Wheels[3];
            }
        }
    }

    /// <summary>Angle between where the car points and where it travels, degrees (NaN when standing still).</summary>
    public void CalcDriftAngle(out float angle)
    {
        var v = rb?.Velocity ?? Vector3.Zero;
        var vn = v / v.Length();
        var forward = Transform.Forward;
        angle = MathF.Atan2(Vector3.Dot(Vector3.UnitY, Vector3.Cross(forward, vn)), Vector3.Dot(vn, forward)) * 180f / MathF.PI;
    }

    /// <summary>Scoring off for 2 seconds of game time (for scene events).</summary>
    public void DriftEndDelay()
    {
        StopAllSequences();
        StartSequence(IDriftEndDelay());
    }

    private IEnumerator IDriftEndDelay()
    {
        allowDrift = false;
        yield return new WaitForSeconds(2f);
        allowDrift = true;
    }

    protected override void Update()
    {
        if (GameData.isGamePaused) return;
        Tick(Time.DeltaTime);
    }

    /// <summary>One frame of scoring with the given frame time.</summary>
    internal void Tick(float frameTime)
    {
        var velocity = rb?.Velocity ?? Vector3.Zero;
        CalcDriftAngle(out driftAng);
        speed = velocity.Length() * 3.6f;
        autoBrakeInput = 0f;

        var counter = LapCounter.instance;
        if (counter != null)
        {
            float limit = counter.currentCheckpointSpeed + 20f;
            if (limit > 40f && speed > limit)
            {
                Log.Info(AutoBrakeLog);
                autoBrakeInput = Math.Clamp((speed - limit) / 10f, 0f, 1f);
                if (axis != null) axis.brakeInput = autoBrakeInput;
                else if (rb != null) rb.BrakeInput = autoBrakeInput;
            }

            var controller = GameController.instance;
            var target = counter.currentCheckpoint;
            if (target != null && (controller == null || controller.gameMode != GameController.GameMode.JustDrift))
            {
                float d = Vector3.Distance(Transform.Position, target.Position);
                if (d > 200f || d > lastDist)
                {
                    timerT += frameTime;
                    if (timerT > 1f) wrongWay = true;
                    if (timerT > 3f)
                    {
                        timerT = 0f;
                        wrongWay = false;
                        controller?.Respawn();
                    }
                }
                else
                {
                    wrongWay = false;
                    timerT = 0f;
                }
                lastDist = d;
            }
        }

        if (!allowDrift || wrongWay) return;

        int gear = rb?.Gear ?? 1;
        // Compared in double so a speed shown as 20 km/h is exactly 20 here, which counts as slow.
        if (!((double)speed > 20.0) || gear <= 1)
        {
            stopDriftTime += frameTime;
            if (stopDriftTime > 2f)
            {
                inDrift = false;
                currentMaxAngle = 0f;
                multipiler = 1f;
            }
            return;
        }

        float abs = MathF.Abs(driftAng);
        if (abs > 10f)
        {
            if (driftAng > 0f && lastDriftDir == -1f && currentMaxAngle > 30f) { currentMaxAngle = 0f; multipiler += 1f; }
            if (driftAng < 0f && lastDriftDir == 1f && currentMaxAngle > 30f) { currentMaxAngle = 0f; multipiler += 1f; }
            lastDriftDir = driftAng > 0f ? 1f : -1f;
            stopDriftTime = 0f;
            inDrift = true;
            score += multipiler;
        }
        else
        {
            stopDriftTime += frameTime;
            if (stopDriftTime > 4f)
            {
                multipiler = 1f;
                inDrift = false;
                currentMaxAngle = 0f;
            }
        }

        StoreRecords(GameData.Data.collectDataPerDay);
        StoreRecords(GameData.Data.collectData);

        currentMaxAngle = MathF.Max(currentMaxAngle, abs);
    }

    private void StoreRecords(CollectGameData data)
    {
        if (multipiler > data.maxDriftMultiply) data.maxDriftMultiply = Truncate(multipiler);
        if (score > data.maxDriftScore) data.maxDriftScore = Truncate(score);
    }

    private static int Truncate(float v) => v >= int.MaxValue ? int.MaxValue : (int)v;
}

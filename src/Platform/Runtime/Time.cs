namespace Countersteer.Platform;

/// <summary>Per-engine time state; read through the static <see cref="Time"/> facade.</summary>
public sealed class TimeState
{
    public float DeltaTime;            // scaled frame time
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    public double GameTime;            // scaled seconds since start
    public double FixedTime;           // scaled seconds consumed by physics steps
    public double UnscaledTime;        // real seconds since start
    public long FrameCount;
    public long FixedStepCount;
    public int MaxStepsPerFrame = 5;
    public int TargetFrameRate = 60;
    public bool InFixedStep;
    internal double Accumulator;
    /// <summary>0..1: game time owed to the next physics step over the step length, set after the frame's steps.</summary>
    public float StepFraction;
}

/// <summary>Game time as components see it. Inside a physics step DeltaTime is the fixed step.</summary>
public static class Time
{
    private static TimeState S => Engine.Current.Time;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime * (S.TimeScale > 0 ? 1f : 0f) : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = Math.Max(0.001f, value); }
    /// <summary>0 stops physics and game-time waits; real-time waits and unscaled tweens go on.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f; }
    public static float GameTime => (float)S.GameTime;
    public static double GameTimeDouble => S.GameTime;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeDouble => S.UnscaledTime;
    public static long FrameCount => S.FrameCount;
    public static long FixedStepCount => S.FixedStepCount;
    public static int MaxStepsPerFrame { get => S.MaxStepsPerFrame; set => S.MaxStepsPerFrame = Math.Max(1, value); }
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool InFixedStep => S.InFixedStep;
    /// <summary>
    /// How far this frame is into the next physics step (accumulator ÷ fixed step, 0..1). Drawing a
    /// body between its last two step poses by this fraction makes motion even at any frame rate.
    /// </summary>
    public static float StepFraction => S.StepFraction;
}

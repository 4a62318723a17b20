/*
 * Drives the engine frame by frame and checks handler order, sequences, destruction, scene
 * loading, the fixed-step clock and input. Game objects, Time and Input find the running engine
 * without being handed it, so a test creates its Engine first and disposes of it at the end.
 * Recorder components write to one static list, which a test replaces before adding them. Because
 * of this shared state the test classes belong to the "engine" collection, which does not run in
 * parallel with others. Fixed frame times make the number of physics steps predictable.
 */
using System.Collections;
using Countersteer.Platform;

namespace Countersteer.Tests.Runtime;

/// <summary>
/// Writes one "Id:handler" entry per call. Id is read at the time of the call, so handlers that run
/// before a test sets it record an empty Id.
/// </summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Static, so events of several recorders fall into one ordered list. Entries of an earlier
    /// test stay in it until a test assigns a new list.
    /// </summary>
    public static List<string> Events = new();
    public string Id = "";
    protected override void Awake() => Events.Add($"{Id}:awake");
    protected override void OnEnable() => Events.Add($"{Id}:enable");
    protected override void Start() => Events.Add($"{Id}:start");
    protected override void FixedUpdate() => Events.Add($"{Id}:fixed");
    protected override void Update() => Events.Add($"{Id}:update");
    protected override void LateUpdate() => Events.Add($"{Id}:late");
    protected internal override void OnDraw() => Events.Add($"{Id}:draw");
    protected override void OnDisable() => Events.Add($"{Id}:disable");
    protected override void OnDestroy() => Events.Add($"{Id}:destroy");
}

/// <summary>
/// Has no handlers of its own; it only gives tests a component to start sequences on.
/// </summary>
public sealed class Host : Component { }

/// <summary>Share the static event list below and measure allocations: run alone.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

[Collection("engine")]
public class LifecycleTests
{
    [Fact]
    public void FrameRunsHandlersInOrder()
    {
        // Frame time and step are equal, so one frame owes exactly one physics step and "a:fixed"
        // appears once.
        using var engine = new Engine(new EngineOptions { FixedFrameTime = 0.02f, FixedStep = 0.02f });
        Recorder.Events = new();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Id = "a";
        // Awake and OnEnable run at once on creation, with Id not yet set.
        Assert.Equal(new[] { ":awake", ":enable" }, Recorder.Events);
        Recorder.Events.Clear();
        engine.Frame();
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late", "a:draw" }, Recorder.Events);
        Recorder.Events.Clear();
        // Called between frames, so the object goes at once; inside a handler the same call waits
        // for the end of the frame, as a test below shows.
        GameObject.Destroy(go);
        Assert.Equal(new[] { "a:disable", "a:destroy" }, Recorder.Events);
    }

    [Fact]
    public void SequenceStepsBetweenUpdateAndLateUpdate_AndEndOfFrameAfterDraw()
    {
        // A step is twice as long as a frame, so physics runs only in some frames; the check at
        // the end therefore leaves "a:fixed" out.
        using var engine = new Engine(new EngineOptions { FixedFrameTime = 0.01f, FixedStep = 0.02f });
        Recorder.Events = new();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>(); r.Id = "a";
        // Gets Start out of the way, so that the frame recorded below holds only the repeating
        // handlers.
        engine.Frame();
        Recorder.Events.Clear();
        IEnumerator Seq()
        {
            Recorder.Events.Add("seq:0");
            yield return null;
            Recorder.Events.Add("seq:1");
            yield return WaitForEndOfFrame.Instance;
            Recorder.Events.Add("seq:eof");
        }
        r.StartSequence(Seq());
        engine.Frame();
        // The part up to the first yield comes before Update. After a null yield the sequence
        // resumes between Update and LateUpdate, and after WaitForEndOfFrame it resumes once
        // drawing is done.
        Assert.Equal(new[] { "seq:0", "a:update", "seq:1", "a:late", "a:draw", "seq:eof" }, Recorder.Events.Where(x => x != "a:fixed"));
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndStopsSequences()
    {
        using var engine = new Engine();
        Recorder.Events = new();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        var r = child.AddComponent<Recorder>(); r.Id = "c";
        int ticks = 0;
        IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        var seq = r.StartSequence(Tick());
        engine.RunFrames(3);
        // Only the parent is switched off; the child counts as inactive through it, gets OnDisable
        // and loses its running sequence.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.False(seq.IsRunning);
        Assert.Contains("c:disable", Recorder.Events);
        var before = ticks;
        Recorder.Events.Clear();
        engine.RunFrames(3);
        Assert.Equal(before, ticks);
        Assert.DoesNotContain("c:update", Recorder.Events);
        parent.SetActive(true);
        engine.Frame();
        Assert.Contains("c:enable", Recorder.Events);
        Assert.Contains("c:update", Recorder.Events);
        Assert.DoesNotContain("c:start", Recorder.Events); // Start runs once only
    }

    [Fact]
    public void InactiveObjectIsNotAwokenUntilActivated()
    {
        using var engine = new Engine();
        Recorder.Events = new();
        var go = new GameObject("x");
        // Must come before AddComponent, since a component added to an active object is awoken at
        // once.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Events);
        go.SetActive(true);
        Assert.Equal(new[] { ":awake", ":enable" }, Recorder.Events);
    }

    [Fact]
    public void DestroyInsideUpdateIsDeferredToEndOfFrame()
    {
        using var engine = new Engine();
        var go = new GameObject("x");
        var killer = go.AddComponent<Killer>();
        engine.Frame();
        // The answer was stored during Update, because once the frame has ended the object is gone
        // and can no longer show that it was still active.
        Assert.True(killer.SawObjectAliveAfterDestroyCall);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("x"));
    }

    /// <summary>
    /// Destroys its own object and looks at it straight afterwards, within the same handler.
    /// </summary>
    private sealed class Killer : Component
    {
        public bool SawObjectAliveAfterDestroyCall;
        protected override void Update()
        {
            GameObject.Destroy(GameObject);
            SawObjectAliveAfterDestroyCall = GameObject.ActiveInHierarchy;
        }
    }

    [Fact]
    public void FaultyHandlerIsLoggedAndOthersKeepRunning()
    {
        using var engine = new Engine();
        Log.Console = false;
        using var cap = new LogCapture();
        // Created ahead of the good object, so if handlers run in creation order, an exception
        // escaping here would keep "g:update" from being recorded.
        new GameObject("bad").AddComponent<Thrower>();
        Recorder.Events = new();
        var r = new GameObject("good").AddComponent<Recorder>(); r.Id = "g";
        engine.Frame();
        Assert.Contains("g:update", Recorder.Events);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Thrower.Update"));
    }

    [Fact]
    public void A_handler_failing_every_frame_is_logged_once_with_its_stack_then_counted()
    {
        using var engine = new Engine();
        Log.Console = false;
        using var cap = new LogCapture();
        var bad = new GameObject("bad").AddComponent<Thrower>();
        // 250 failures pass the counts 10 and 100, which are the only repeats expected in the log
        // after the first full report.
        engine.RunFrames(250);
        var lines = cap.Lines.Where(l => l.Message.Contains("Thrower.Update")).Select(l => l.Message).ToList();
        Assert.Equal(250, bad.FailureCount("Update"));
        Assert.Single(lines, l => l.Contains("boom") && l.Contains(" at "));
        // Reads the number that follows " has failed " up to the next space. The first line is
        // skipped because it is the full report with the stack.
        Assert.Equal(new[] { 10, 100 }, lines.Skip(1).Select(l => int.Parse(l.Split(" has failed ")[1].Split(' ')[0])));

        bad.Message = "another fault"; // a new way of failing is logged in full again
        engine.RunFrames(1);
        Assert.Contains(cap.Lines, l => l.Message.Contains("another fault") && l.Message.Contains(" at "));
        // A different message starts the count afresh, so this reads 1 and not 251.
        Assert.Equal(1, bad.FailureCount("Update"));
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Can be changed between frames, so that a test can switch to a different fault halfway.
        /// </summary>
        public string Message = "boom";
        protected override void Update() => throw new InvalidOperationException(Message);
    }

    /// <summary>
    /// Does a little work in three handlers without allocating, so bytes measured around it come
    /// from the engine.
    /// </summary>
    private sealed class Busy : Component
    {
        public float Sum;
        protected override void FixedUpdate() => Sum += Time.DeltaTime;
        protected override void Update() => Sum += Time.DeltaTime;
        protected override void LateUpdate() => Transform.LocalPosition += System.Numerics.Vector3.UnitX * 0.001f;
    }

    [Fact]
    public void SteadyStateFramesDoNotAllocate()
    {
        using var engine = new Engine(new EngineOptions { FixedFrameTime = 0.02f });
        for (int i = 0; i < 200; i++) new GameObject("b" + i).AddComponent<Busy>();
        // Keeps one sequence resuming every frame, so that stepping sequences is measured along
        // with the handlers.
        IEnumerator Waiter() { while (true) yield return null; }
        engine.Objects[0].GetComponent<Busy>()!.StartSequence(Waiter());
        // Warm-up: lists grow and methods are compiled during the first frames, and that must not
        // count as steady-state allocation.
        engine.RunFrames(50);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // With 200 objects over 100 frames, a single 24-byte allocation per object and frame would
        // come to 480,000 bytes, so the limit catches it while leaving room for small one-off
        // costs.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 100 frames");
    }

    [Fact]
    public void KeptObjectsSurviveSceneLoads()
    {
        using var engine = new Engine();
        GameObject? kept = null, local = null;
        // Both objects come from the same build, so only the DontDestroyOnLoad call can explain
        // why one outlives the next load.
        engine.Scenes.Register("one", _ => { kept = new GameObject("kept"); GameObject.DontDestroyOnLoad(kept); local = new GameObject("local"); });
        engine.Scenes.Register("two", _ => new GameObject("other"));
        engine.Scenes.Load("one");
        engine.Scenes.Load("two");
        Assert.False(kept!.IsDestroyed);
        Assert.True(local!.IsDestroyed);
        Assert.NotNull(GameObject.Find("other"));
        Assert.Equal("two", engine.Scenes.Active!.Name);
    }

    [Fact]
    public void SceneLoadRequestedInsideFrameHappensAtFrameEnd()
    {
        using var engine = new Engine();
        engine.Scenes.Register("a", _ => new GameObject("in-a").AddComponent<LoadB>());
        engine.Scenes.Register("b", _ => new GameObject("in-b"));
        engine.Scenes.Load("a");
        // Scene "a" was loaded between frames and is already in place. Its LoadB asks for "b"
        // during Update, and the switch is done by the time the frame returns.
        engine.Frame();
        Assert.Equal("b", engine.Scenes.Active!.Name);
        Assert.Null(GameObject.Find("in-a"));
    }

    private sealed class LoadB : Component
    {
        protected override void Update()
        {
            GameObject.Engine.Scenes.Load("b");
            // still alive for the rest of the frame
            Assert.False(GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void UnknownSceneIsRefusedWithLogLine()
    {
        using var engine = new Engine();
        using var cap = new LogCapture();
        // An unknown name does not throw: Load returns false and LoadAsync returns null, so
        // callers of LoadAsync must check for null.
        Assert.False(engine.Scenes.Load("nope"));
        Assert.Null(engine.Scenes.LoadAsync("nope"));
        Assert.True(cap.Contains("'nope' is not registered"));
    }
}

[Collection("engine")]
public class TimeTests
{
    /// <summary>
    /// Runs one frame so that the host has started before a test takes its readings; tests
    /// therefore compare with a count read afterwards and not with zero. The caller must dispose of
    /// the engine, which is why tests put it into a using variable.
    /// </summary>
    private static (Engine, Host) Make(float frame = 1f / 60f)
    {
        var e = new Engine(new EngineOptions { FixedFrameTime = frame, FixedStep = 0.02f });
        var h = new GameObject("h").AddComponent<Host>();
        e.Frame();
        return (e, h);
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.2f, 10)]
    [InlineData(0f, 0)]
    [InlineData(0.00001f, 0)]
    public void PhysicsStepsFollowTimeScale(float scale, int expectedSteps)
    {
        var (e, _) = Make(0.01f);
        using var _e = e;
        Time.TimeScale = scale;
        var before = e.Time.FixedStepCount;
        e.RunFrames(100); // one real second
        // One real second at scale 0.2 is 0.2 seconds of game time, or 10 steps of 0.02. One step
        // either way is allowed for time left over from the first frame and for rounding; the
        // lower bound stops at 0.
        Assert.InRange(e.Time.FixedStepCount - before, Math.Max(0, expectedSteps - 1), expectedSteps + 1);
    }

    [Fact]
    public void StepFractionIsTheTimeOwedToTheNextStepAndDropsWithTheDebt()
    {
        using var e = new Engine(new EngineOptions { FixedFrameTime = 1f / 60f, FixedStep = 0.02f });
        for (int frame = 1; frame <= 12; frame++)
        {
            e.Frame();
            // Time passed minus time already stepped. After frame 1 that is 0.0167 with no step
            // taken, a fraction of 0.833; after frame 2 one step has run and 0.0133 remains, a
            // fraction of 0.667.
            double owed = frame / 60.0 - e.Time.FixedStepCount * 0.02;
            Assert.Equal(owed / 0.02, e.Time.StepFraction, 3);
        }
        Time.TimeScale = 0f; // held: the fraction stays where it was
        float held = e.Time.StepFraction;
        e.RunFrames(3);
        Assert.Equal(held, e.Time.StepFraction);

        using var slow = new Engine(new EngineOptions { FixedFrameTime = 0.1f, FixedStep = 0.01f, MaxStepsPerFrame = 4, MaxFrameTime = 0.1f });
        slow.Frame();
        // The frame owes ten steps but may take four. The other six are dropped and not carried
        // over, so nothing is owed to the next step.
        Assert.Equal(0f, slow.Time.StepFraction);
    }

    [Fact]
    public void StepCapDropsDebtInsteadOfSpiralling()
    {
        using var e = new Engine(new EngineOptions { FixedFrameTime = 0.1f, FixedStep = 0.01f, MaxStepsPerFrame = 4, MaxFrameTime = 0.1f });
        e.Frame();
        // Each frame brings 0.1 seconds, ten steps of 0.01, of which four run. Game physics then
        // falls behind real time, but the work per frame stays bounded.
        Assert.Equal(4, e.Time.FixedStepCount);
        e.Frame();
        Assert.Equal(8, e.Time.FixedStepCount);
    }

    [Theory]
    [InlineData(1f, true, true)]
    [InlineData(0f, false, true)]
    [InlineData(0.00001f, false, true)]
    public void GameTimeWaitsStopButRealTimeWaitsGoOn(float scale, bool gameDone, bool realDone)
    {
        var (e, h) = Make();
        using var _e = e;
        Time.TimeScale = scale;
        bool g = false, r = false;
        IEnumerator G() { yield return new WaitForSeconds(1f); g = true; }
        IEnumerator R() { yield return new WaitForSecondsRealtime(1f); r = true; }
        h.StartSequence(G());
        h.StartSequence(R());
        // The extra 0.1 seconds lets a one-second wait finish despite frame rounding. At scale
        // 0.00001 the game-time wait would need 100,000 real seconds.
        e.RunSeconds(1.1f);
        Assert.Equal(gameDone, g);
        Assert.Equal(realDone, r);
    }

    [Fact]
    public void SlowMotionStretchesGameTimeWaits()
    {
        var (e, h) = Make();
        using var _e = e;
        Time.TimeScale = 0.2f;
        bool done = false;
        IEnumerator G() { yield return new WaitForSeconds(0.5f); done = true; }
        h.StartSequence(G());
        // A wait of 0.5 game seconds at scale 0.2 takes 2.5 real seconds, so it is still running
        // at 2.4 and over at 2.6.
        e.RunSeconds(2.4f);
        Assert.False(done);
        e.RunSeconds(0.2f);
        Assert.True(done);
    }

    [Fact]
    public void FixedStepWaitResumesAfterPhysicsStep_ConditionWaitPolls()
    {
        var (e, h) = Make(0.01f);
        using var _e = e;
        var steps = new List<long>();
        bool flag = false, passed = false;
        IEnumerator S() { yield return WaitForFixedUpdate.Instance; steps.Add(e.Time.FixedStepCount); yield return WaitForFixedUpdate.Instance; steps.Add(e.Time.FixedStepCount); }
        IEnumerator C() { yield return new WaitUntil(() => flag); passed = true; }
        var start = e.Time.FixedStepCount;
        h.StartSequence(S());
        h.StartSequence(C());
        e.RunFrames(10);
        // Each wait lasts for exactly one physics step, although a step comes only about every
        // second frame here. The sequence ends after two, so later steps add nothing.
        Assert.Equal(new[] { start + 1, start + 2 }, steps);
        Assert.False(passed);
        flag = true;
        // The condition is asked again each frame, so a flag set between frames is noticed in the
        // next one.
        e.Frame();
        Assert.True(passed);
    }

    [Fact]
    public void NestedSequencesAndStopAll()
    {
        var (e, h) = Make();
        using var _e = e;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner-end"); }
        // Yielding another sequence runs it to its end before the outer one goes on.
        IEnumerator Outer() { yield return Inner(); log.Add("outer-end"); yield return new WaitForSeconds(10); log.Add("never"); }
        h.StartSequence(Outer());
        e.RunFrames(3);
        Assert.Equal(new[] { "inner", "inner-end", "outer-end" }, log);
        h.StopAllSequences();
        // Longer than the 10-second wait, so "never" would be logged if the outer sequence were
        // still alive.
        e.RunSeconds(11);
        Assert.DoesNotContain("never", log);
    }
}

[Collection("engine")]
public class SceneLoadTests
{
    // Preparation runs on a worker, so wait in real time, not in frames.
    private static bool RunUntilReal(Engine e, Func<bool> cond, int timeoutMs = 5000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Frames must keep running, since the engine picks up the worker's result in them. The
        // sleep leaves time for the worker, and the timeout keeps a stuck load from hanging the
        // test; the condition is then read once more, giving false.
        while (!cond() && sw.ElapsedMilliseconds < timeoutMs) { e.Frame(); Thread.Sleep(1); }
        return cond();
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilAllowed()
    {
        using var engine = new Engine();
        // Holds the worker inside Prepare until the test has looked at the unfinished load. The
        // wait there is limited, so a failing test cannot block the worker for good.
        var gate = new ManualResetEventSlim();
        int builtOnThread = -1;
        // Prepare runs on a worker and passes its result to Build as data, which here ends up in
        // the object's name. Build creates game objects and so has to run on the engine's main
        // thread, as the last check confirms.
        engine.Scenes.Register(new SceneDefinition
        {
            Name = "track",
            Prepare = p => { p.Report(0.5f); gate.Wait(5000); return "prepared"; },
            Build = (s, data) => { builtOnThread = Environment.CurrentManagedThreadId; new GameObject("built:" + data); },
        });
        var op = engine.Scenes.LoadAsync("track")!;
        op.AllowSceneActivation = false;
        engine.RunFrames(2);
        Assert.True(op.Progress < 0.9f);
        gate.Set();
        Assert.True(RunUntilReal(engine, () => op.Progress >= 0.9f));
        engine.RunFrames(5);
        // Prepared but not allowed to activate, the load stays at 0.9 however many frames pass,
        // and nothing has been built.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("built:prepared"));
        op.AllowSceneActivation = true;
        engine.Frame();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(GameObject.Find("built:prepared"));
        Assert.Equal(engine.MainThreadId, builtOnThread);
    }

    [Fact]
    public void FailedPreparationIsReportedAndOldSceneStays()
    {
        using var engine = new Engine();
        using var cap = new LogCapture();
        engine.Scenes.Register("menu", _ => new GameObject("menu-obj"));
        engine.Scenes.Register(new SceneDefinition { Name = "bad", Prepare = _ => throw new InvalidDataException("broken track"), Build = (_, _) => { } });
        engine.Scenes.Load("menu");
        var op = engine.Scenes.LoadAsync("bad")!;
        Assert.True(RunUntilReal(engine, () => op.IsDone));
        // IsDone is true for a failed load too, so callers have to look at Failed before relying
        // on the new scene.
        Assert.True(op.Failed);
        // The running scene is given up only after preparation succeeds, so a failure leaves it
        // and its objects in place.
        Assert.Equal("menu", engine.Scenes.Active!.Name);
        Assert.NotNull(GameObject.Find("menu-obj"));
        Assert.True(cap.Contains("broken track"));
    }
}

[Collection("engine")]
public class InputTests
{
    [Fact]
    public void KeyDownIsTrueForOneFrameOnly_AxesHoldValues()
    {
        using var engine = new Engine();
        var src = new ScriptedSource();
        engine.Input.Sources.Add(src);
        src.Down = true;
        engine.Frame();
        Assert.True(Input.GetKeyDown(Key.W));
        // The source still reports the key as held. GetKeyDown marks only the change from up to
        // down, while GetKey stays true.
        engine.Frame();
        Assert.False(Input.GetKeyDown(Key.W));
        Assert.True(Input.GetKey(Key.W));
        src.Down = false;
        engine.Frame();
        Assert.True(Input.GetKeyUp(Key.W));
        Input.SetAxis("Vertical", 0.5f);
        Assert.Equal(0.5f, Input.GetAxisRaw("Vertical"));
        // A NaN would spread through whatever is computed from the axis, so it reads back as 0, as
        // an unknown axis does.
        Input.SetAxis("Vertical", float.NaN);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(0f, Input.GetAxisRaw("missing"));
    }

    [Fact]
    public void KeySetDirectlyBetweenFramesReadsAsPressedOnce()
    {
        using var engine = new Engine();
        engine.Frame();
        // Set between frames without a source; the press must last until the next frame begins and
        // then count as new for that frame only.
        engine.Input.SetKey(Key.Space, true);
        engine.Frame();
        Assert.True(Input.GetKeyDown(Key.Space));
        engine.Frame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
    }

    [Fact]
    public void DegenerateRotationsAreIgnored()
    {
        using var engine = new Engine();
        var t = new GameObject("t").Transform;
        var q = System.Numerics.Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        t.LocalRotation = q;
        // Neither this nor the NaN value can be normalised into a rotation, so both assignments
        // are dropped and the last valid rotation stays.
        t.LocalRotation = default; // all zeros
        t.LocalRotation = new System.Numerics.Quaternion(float.NaN, 0, 0, 1);
        Assert.Equal(q, t.LocalRotation);
    }

    private sealed class ScriptedSource : IInputSource
    {
        public bool Down;
        /// <summary>
        /// Reports the held state on each poll and leaves it to the input state to work out presses
        /// and releases.
        /// </summary>
        public void Poll(InputState s) => s.SetKey(Key.W, Down);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;

namespace Countersteer.Platform;

public sealed class EngineOptions
{
    /// <summary>No window, no GPU, no native window calls; frames advance by <see cref="FixedFrameTime"/>.</summary>
    public bool Headless { get; init; } = true;
    public float FixedFrameTime { get; init; } = 1f / 60f;
    public float FixedStep { get; init; } = 0.02f;
    public int MaxStepsPerFrame { get; init; } = 5;
    public int TargetFrameRate { get; init; } = 60;
    /// <summary>Longest frame time fed to the game (a stall never becomes a huge step).</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
}

/// <summary>Hook the renderer implements; the headless one draws nothing.</summary>
public interface IFrameRenderer : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>The window asked to close.</summary>
    bool CloseRequested { get; }
    /// <summary>Called before the frame's handlers: poll input, measure the frame.</summary>
    void BeginFrame(Engine engine);
    /// <summary>Draw the scene and call <see cref="Engine.InvokeDrawHandlers"/> where immediate-mode drawing belongs.</summary>
    void Render(Engine engine);
    /// <summary>Real seconds the last frame took (windowed); the headless renderer returns the fixed frame time.</summary>
    float WaitForNextFrame(Engine engine);
}

/// <summary>Physics hook the physics layer installs; stepped once per fixed step after FixedUpdate handlers.</summary>
public interface IPhysicsStepper
{
    void Step(float dt);
}

/// <summary>
/// The frame loop. Order within a frame: physics steps (as many as scaled time owes, capped) each
/// preceded by FixedUpdate handlers and followed by step waits; Start of new components; Update;
/// sequences; LateUpdate; render (draw handlers); end-of-frame sequences; deferred destroys; scene switch.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _needStart = new();
    private readonly List<GameObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private readonly ConcurrentQueue<Action> _mainThread = new();
    internal readonly List<Sequence> Sequences = new();
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private bool _compactNeeded;
    // The engine this thread had before this one was made; it is the thread's again once this one is disposed.
    private readonly Engine? _outer;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time.FixedDeltaTime = Options.FixedStep;
        Time.MaxStepsPerFrame = Options.MaxStepsPerFrame;
        Time.TargetFrameRate = Options.TargetFrameRate;
        Services = new EngineServices(this);
        Scenes = new SceneManager(this);
        MainThreadId = Environment.CurrentManagedThreadId;
        Renderer = new HeadlessRenderer();
        _outer = t_current;
        MakeCurrent();
    }

    /// <summary>
    /// The engine bound to this thread: the one that created it or last ran a frame on it, or one a
    /// worker bound with <see cref="BindToThread"/>. A thread without one gets a clear error rather
    /// than some other engine's state.
    /// </summary>
    public static Engine Current => t_current ?? throw new InvalidOperationException(
        "No engine on this thread: create an Engine (or call MakeCurrent) on it first; work handed to a worker must bind its engine with BindToThread.");
    public static Engine? CurrentOrNull => t_current;

    /// <summary>Subsystems and per-engine state the static facades resolve to.</summary>
    public EngineServices Services { get; }

    public EngineOptions Options { get; }
    public TimeState Time { get; } = new();
    public SceneManager Scenes { get; }
    public InputState Input { get; } = new();
    public IFrameRenderer Renderer { get; set; }
    public List<IPhysicsStepper> Physics { get; } = new();
    public int MainThreadId { get; }
    public bool InFrame { get; private set; }
    public bool QuitRequested { get; private set; }
    public int ObjectCount => _objects.Count;
    public IReadOnlyList<GameObject> Objects => _objects;
    /// <summary>Fired after every physics step (the physics layer delivers contacts here).</summary>
    public event Action? AfterPhysicsStep;
    public event Action? FrameEnded;

    /// <summary>Bind this engine to the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>Bind this engine to the calling thread until the result is disposed (worker threads).</summary>
    public ThreadBinding BindToThread()
    {
        var previous = t_current;
        t_current = this;
        return new ThreadBinding(previous);
    }

    /// <summary>Restores the thread's previous engine.</summary>
    public readonly struct ThreadBinding : IDisposable
    {
        private readonly Engine? _previous;
        internal ThreadBinding(Engine? previous) { _previous = previous; }
        public void Dispose() => t_current = _previous;
    }
    public void Quit() => QuitRequested = true;

    /// <summary>Run an action on the main thread at the start of the next frame (thread-safe).</summary>
    public void Post(Action action) => _mainThread.Enqueue(action);

    internal void Register(GameObject o) => _objects.Add(o);
    internal void Register(Component c) => _components.Add(c);
    internal void MarkNeedsStart(Component c) { if (!c.Started) _needStart.Add(c); }

    /// <summary>Run frames until the condition holds; false if maxFrames passed first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void RunFrames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Run game-time seconds worth of headless frames.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Time.UnscaledTime + seconds;
        while (Time.UnscaledTime < end - 1e-6) Frame();
    }

    /// <summary>One frame. Headless it advances by the fixed frame time; windowed by the measured time.</summary>
    public void Frame()
    {
        MakeCurrent();
        InFrame = true;
        try
        {
            Renderer.BeginFrame(this);
            Input.BeginFrame();
            while (_mainThread.TryDequeue(out var a))
            {
                try { a(); } catch (Exception e) { Log.Error($"Main-thread callback failed: {e}"); }
            }

            float dt = Renderer.IsHeadless ? Options.FixedFrameTime : (float)_lastFrameSeconds;
            dt = Math.Clamp(dt, 0f, Options.MaxFrameTime);
            var t = Time;
            t.FrameCount++;
            t.UnscaledDeltaTime = dt;
            t.UnscaledTime += dt;
            t.DeltaTime = dt * t.TimeScale;
            t.GameTime += t.DeltaTime;

            RunStarts();
            FixedSteps(t);
            RunStarts();
            for (int i = 0, n = _components.Count; i < n; i++)
            {
                var c = _components[i];
                if ((c.Handlers & HandlerMask.Update) != 0 && c.Started && c.IsActiveAndEnabled) c.CallUpdate();
            }
            AdvanceSequences(SequencePhase.Frame);
            for (int i = 0, n = _components.Count; i < n; i++)
            {
                var c = _components[i];
                if ((c.Handlers & HandlerMask.LateUpdate) != 0 && c.Started && c.IsActiveAndEnabled) c.CallLateUpdate();
            }
            Renderer.Render(this);
            AdvanceSequences(SequencePhase.EndOfFrame);
            ProcessDestroys();
            Scenes.ProcessPending();
            ProcessDestroys();
            FrameEnded?.Invoke();
        }
        finally
        {
            InFrame = false;
        }
        _lastFrameSeconds = Renderer.WaitForNextFrame(this);
    }

    private double _lastFrameSeconds = 1.0 / 60.0;

    private void FixedSteps(TimeState t)
    {
        if (t.TimeScale <= 0f) return;
        t.Accumulator += t.DeltaTime;
        int steps = 0;
        var step = t.FixedDeltaTime;
        while (t.Accumulator >= step - 1e-7)
        {
            if (steps >= t.MaxStepsPerFrame)
            {
                // Too far behind: drop the debt rather than spiral.
                t.Accumulator = 0;
                break;
            }
            t.Accumulator -= step;
            steps++;
            t.InFixedStep = true;
            try
            {
                for (int i = 0, n = _components.Count; i < n; i++)
                {
                    var c = _components[i];
                    if ((c.Handlers & HandlerMask.FixedUpdate) != 0 && c.Started && c.IsActiveAndEnabled) c.CallFixedUpdate();
                }
                foreach (var p in Physics)
                {
                    try { p.Step(step); } catch (Exception e) { Log.Error($"Physics step failed: {e}"); }
                }
                t.FixedTime += step;
                t.FixedStepCount++;
                AfterPhysicsStep?.Invoke();
            }
            finally { t.InFixedStep = false; }
            AdvanceSequences(SequencePhase.FixedStep);
        }
        t.StepFraction = (float)Math.Clamp(t.Accumulator / step, 0.0, 1.0);
    }

    private void RunStarts()
    {
        while (_needStart.Count > 0)
        {
            var batch = _needStart.ToArray();
            _needStart.Clear();
            foreach (var c in batch)
                if (!c.Started && c.IsActiveAndEnabled) c.CallStart();
        }
    }

    private void AdvanceSequences(SequencePhase phase)
    {
        for (int i = 0; i < Sequences.Count; i++) Sequences[i].Advance(phase);
        Sequences.RemoveAll(s => !s.IsRunning);
    }

    /// <summary>Draw handlers of active components, in creation order; the renderer calls this.</summary>
    public void InvokeDrawHandlers()
    {
        for (int i = 0, n = _components.Count; i < n; i++)
        {
            var c = _components[i];
            if ((c.Handlers & HandlerMask.Draw) != 0 && c.Started && c.IsActiveAndEnabled) c.CallDraw();
        }
    }

    /// <summary>Active, started components of a type, in creation order (renderers and UI walk these).</summary>
    public void ForEachActive<T>(Action<T> action) where T : class
    {
        for (int i = 0, n = _components.Count; i < n; i++)
            if (_components[i] is T t && _components[i].IsActiveAndEnabled) action(t);
    }

    public IReadOnlyList<Component> AllComponents => _components;

    internal void QueueDestroy(GameObject o)
    {
        if (o.DestroyQueued) return;
        o.DestroyQueued = true;
        _destroyObjects.Add(o);
        if (!InFrame) ProcessDestroys();
    }

    internal void QueueDestroy(Component c)
    {
        if (c.DestroyQueued) return;
        c.DestroyQueued = true;
        _destroyComponents.Add(c);
        if (!InFrame) ProcessDestroys();
    }

    private void ProcessDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            var comps = _destroyComponents.ToArray(); _destroyComponents.Clear();
            foreach (var c in comps)
            {
                c.DoDestroy();
                c.GameObjectOrNull?.RemoveComponent(c);
                _compactNeeded = true;
            }
            var objs = _destroyObjects.ToArray(); _destroyObjects.Clear();
            foreach (var o in objs) DestroyTree(o);
        }
        if (_compactNeeded)
        {
            _components.RemoveAll(c => c.Destroyed);
            _objects.RemoveAll(o => o.Destroyed);
            _needStart.RemoveAll(c => c.Destroyed);
            _compactNeeded = false;
        }
    }

    internal void DestroyNow(GameObject o)
    {
        DestroyTree(o);
        if (!InFrame) { _components.RemoveAll(c => c.Destroyed); _objects.RemoveAll(x => x.Destroyed); _compactNeeded = false; }
    }

    // The lists are compacted once by the caller: compacting per object made tearing down a big scene quadratic.
    private void DestroyTree(GameObject o)
    {
        if (o.Destroyed) return;
        foreach (var ch in o.Transform.Children.ToArray()) DestroyTree(ch.GameObject);
        foreach (var c in o.Components.ToArray()) c.DoDestroy();
        o.Destroyed = true;
        o.Transform.SetParent(null, keepWorld: false);
        _compactNeeded = true;
    }

    /// <summary>Destroy every object not kept across scene loads (scene switch).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var o in _objects.ToArray())
            if (!o.Destroyed && o.Scene != null && o.Parent == null) DestroyTree(o);
        foreach (var s in Sequences) if (s.IsRunning) { /* owners destroyed stop themselves on next advance */ }
        _components.RemoveAll(c => c.Destroyed);
        _objects.RemoveAll(x => x.Destroyed);
        _needStart.RemoveAll(c => c.Destroyed);
        _compactNeeded = false;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    internal GameObject? FindObjectWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) return t;
        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    public double RealSeconds => _real.Elapsed.TotalSeconds;

    public void Dispose()
    {
        var previous = t_current;
        // destroy handlers clear what they published in this engine, not in the thread's other one
        t_current = this;
        foreach (var o in _objects.ToArray()) if (o.Parent == null) DestroyTree(o);
        _components.RemoveAll(c => c.Destroyed);
        _objects.RemoveAll(x => x.Destroyed);
        _compactNeeded = false;
        Renderer.Dispose();
        Services.Dispose();
        _disposed = true;
        if (!ReferenceEquals(previous, this)) t_current = previous;
        else t_current = _outer is { _disposed: false } ? _outer : null;
    }
}

/// <summary>Draws nothing; the same API so every scene runs in tests.</summary>
public sealed class HeadlessRenderer : IFrameRenderer
{
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public void BeginFrame(Engine engine) { }
    public void Render(Engine engine) => engine.InvokeDrawHandlers();
    public float WaitForNextFrame(Engine engine) => engine.Options.FixedFrameTime;
    public void Dispose() { }
}

namespace Countersteer.Platform;

public sealed class Scene
{
    internal Scene(string name) { Name = name; }
    public string Name { get; }
    public override string ToString() => Name;
}

/// <summary>
/// Builds a scene's objects. Prepare runs on a worker for background loads (parse content, build
/// CPU-side data; never touch GL there); Build runs on the main thread when the scene activates.
/// </summary>
public sealed class SceneDefinition
{
    public required string Name { get; init; }
    public Func<IProgress<float>, object?>? Prepare { get; init; }
    public required Action<Scene, object?> Build { get; init; }
}

/// <summary>A background scene load. Progress climbs to 0.9 while preparing, then waits for AllowSceneActivation.</summary>
public sealed class SceneLoad : IWait
{
    private volatile float _prepProgress;
    internal SceneLoad(SceneDefinition def) { Definition = def; }

    public SceneDefinition Definition { get; }
    public string SceneName => Definition.Name;
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
    internal volatile bool Prepared;
    internal Task? Preparation;
    internal object? PreparedData;
    internal Exception? Error;

    public float Progress => IsDone ? 1f : Prepared ? 0.9f : Math.Clamp(_prepProgress, 0f, 1f) * 0.9f;
    internal void Report(float p) => _prepProgress = p;
    public bool KeepWaiting => !IsDone;
    public event Action<SceneLoad>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}

public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<string, SceneDefinition> _defs = new(StringComparer.Ordinal);
    private readonly List<SceneLoad> _pending = new();
    private string? _requested;

    internal SceneManager(Engine engine) { _engine = engine; }

    public Scene? Active { get; private set; }
    internal Scene? BuildingScene { get; private set; }
    public IEnumerable<string> Registered => _defs.Keys;
    public event Action<Scene>? Loaded;

    public void Register(SceneDefinition def) => _defs[def.Name] = def;
    public void Register(string name, Action<Scene> build) =>
        Register(new SceneDefinition { Name = name, Build = (s, _) => build(s) });
    public bool IsRegistered(string name) => _defs.ContainsKey(name);

    /// <summary>
    /// Load a scene. Inside a frame the switch happens at the end of that frame, so handlers
    /// never see their scene torn down under them; outside a frame it happens now.
    /// Unknown names are logged and ignored.
    /// </summary>
    public bool Load(string name)
    {
        if (!_defs.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); return false; }
        if (_engine.InFrame) { _requested = name; return true; }
        Activate(_defs[name], null);
        return true;
    }

    /// <summary>Prepare in the background; activate once prepared and allowed.</summary>
    public SceneLoad? LoadAsync(string name)
    {
        if (!_defs.TryGetValue(name, out var def)) { Log.Error($"Scene '{name}' is not registered"); return null; }
        var op = new SceneLoad(def);
        _pending.Add(op);
        if (def.Prepare == null) { op.Prepared = true; }
        else
        {
            var progress = new Progress(op);
            var engine = _engine;
            op.Preparation = Task.Run(() =>
            {
                // the worker reads content through the facades of the engine that asked
                using var bound = engine.BindToThread();
                try { op.PreparedData = def.Prepare(progress); }
                catch (Exception e) { op.Error = e; }
                op.Prepared = true;
            });
        }
        return op;
    }

    private sealed class Progress(SceneLoad op) : IProgress<float> { public void Report(float v) => op.Report(v); }

    /// <summary>Called by the engine at the end of each frame.</summary>
    internal void ProcessPending()
    {
        if (_requested != null)
        {
            var name = _requested; _requested = null;
            _pending.Clear();
            Activate(_defs[name], null);
            return;
        }
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            // Headless runs step a fixed frame time as fast as they can; a load that may activate
            // finishes within the frame so a run's outcome never depends on the machine's speed.
            if (op.AllowSceneActivation && !op.Prepared && _engine.Renderer.IsHeadless && op.Preparation != null)
                op.Preparation.Wait(TimeSpan.FromSeconds(60));
            if (!op.Prepared || !op.AllowSceneActivation) continue;
            _pending.RemoveAt(i);
            if (op.Error != null)
            {
                Log.Error($"Scene '{op.SceneName}' failed to prepare: {op.Error.Message}");
                op.Failed = true; op.IsDone = true; op.RaiseCompleted();
                return;
            }
            // Other pending loads are superseded by this activation.
            _pending.Clear();
            Activate(op.Definition, op.PreparedData);
            op.IsDone = true;
            op.RaiseCompleted();
            return;
        }
    }

    private void Activate(SceneDefinition def, object? prepared)
    {
        _engine.UnloadSceneObjects();
        var scene = new Scene(def.Name);
        Active = scene;
        BuildingScene = scene;
        try { def.Build(scene, prepared); }
        catch (Exception e) { Log.Error($"Scene '{def.Name}' failed to build: {e}"); }
        finally { BuildingScene = null; }
        Log.Info($"Scene loaded: {def.Name}");
        Loaded?.Invoke(scene);
    }
}

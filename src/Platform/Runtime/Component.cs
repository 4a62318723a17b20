using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Countersteer.Platform;

/// <summary>
/// Behaviour attached to a GameObject. Override the handlers you need; the engine only calls
/// per-frame handlers a type actually overrides.
/// </summary>
public abstract class Component
{
    private GameObject? _go;
    private bool _enabled = true;
    private bool _awoken;
    private bool _enabledCalled;
    internal bool Started;
    internal bool Destroyed;
    internal bool DestroyQueued;
    internal readonly List<Sequence> Sequences = new();
    internal HandlerMask Handlers;

    public GameObject GameObject => _go ?? throw new InvalidOperationException("Component is not attached.");
    internal GameObject? GameObjectOrNull => _go;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed => Destroyed || DestroyQueued;

    /// <summary>Disabling a component stops its per-frame handlers (its sequences go on, as long as its object is active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_go == null || !_go.ActiveInHierarchy || !_awoken) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    public bool IsActiveAndEnabled => _enabled && _go != null && _go.ActiveInHierarchy && !Destroyed;

    internal void Attach(GameObject go)
    {
        _go = go;
        Handlers = HandlerMasks.For(GetType());
    }

    internal void Activate()
    {
        if (Destroyed) return;
        if (!_awoken)
        {
            _awoken = true;
            SafeCall(Awake, nameof(Awake));
            if (Destroyed || _go == null || !_go.ActiveInHierarchy) return;
        }
        if (_enabled) CallEnable();
    }

    internal void Deactivate()
    {
        StopAllSequences();
        if (_enabled && _awoken) CallDisable();
    }

    private void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        SafeCall(OnEnable, nameof(OnEnable));
        GameObject.Engine.MarkNeedsStart(this);
    }

    private void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        SafeCall(OnDisable, nameof(OnDisable));
    }

    internal void DoDestroy()
    {
        if (Destroyed) return;
        if (_go != null && _go.ActiveInHierarchy) Deactivate();
        StopAllSequences();
        Destroyed = true;
        if (_awoken) SafeCall(OnDestroy, nameof(OnDestroy));
    }

    internal void SafeCall(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Report(e, what); }
    }

    // A faulty handler must not take the game down; it is reported with its object. A handler that
    // fails the same way every frame is logged once with its stack, then only counted (a line at
    // 10, 100, 1000... failures), so the log stays readable and the frame stays cheap.
    private Dictionary<string, (string Signature, int Count)>? _failures;

    private void Report(Exception e, string what)
    {
        _failures ??= new(StringComparer.Ordinal);
        var signature = e.GetType().FullName + ": " + e.Message;
        if (!_failures.TryGetValue(what, out var f) || f.Signature != signature)
        {
            _failures[what] = (signature, 1);
            Log.Error($"{GetType().Name}.{what} on '{_go?.Name}' failed: {e}");
            return;
        }
        _failures[what] = (signature, ++f.Count);
        for (int n = 10; n <= f.Count && n > 0; n *= 10)
            if (n == f.Count) Log.Error($"{GetType().Name}.{what} on '{_go?.Name}' has failed {n} times: {signature}");
    }

    /// <summary>How many times the named handler (e.g. "Update") has failed the way it last failed.</summary>
    public int FailureCount(string handler) => _failures != null && _failures.TryGetValue(handler, out var f) ? f.Count : 0;

    // ---- handlers ----
    /// <summary>Once, when the object is first active.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    /// <summary>Once, before the first per-frame or per-step handler.</summary>
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>Immediate-mode drawing, once per rendered frame.</summary>
    protected internal virtual void OnDraw() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnTriggerEnter(GameObject other) { }
    protected internal virtual void OnTriggerExit(GameObject other) { }

    internal void CallStart() { Started = true; SafeCall(Start, nameof(Start)); }
    // Per-frame handlers are called directly (no delegate) so a frame allocates nothing.
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Report(e, nameof(FixedUpdate)); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Report(e, nameof(Update)); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report(e, nameof(LateUpdate)); } }
    internal void CallDraw() { try { OnDraw(); } catch (Exception e) { Report(e, nameof(OnDraw)); } }

    // ---- sequences ----

    /// <summary>Run a timed sequence; its first step runs now.</summary>
    public Sequence StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(this, routine);
        if (_go == null || !_go.ActiveInHierarchy || Destroyed)
        {
            Log.Warn($"Sequence not started: '{_go?.Name}' is inactive");
            s.Stop();
            return s;
        }
        Sequences.Add(s);
        GameObject.Engine.Sequences.Add(s);
        s.Advance(SequencePhase.Start);
        return s;
    }

    public void StopSequence(Sequence? s) { s?.Stop(); }

    public void StopAllSequences()
    {
        foreach (var s in Sequences.ToArray()) s.Stop();
        Sequences.Clear();
    }

    // ---- convenience ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}

[Flags]
internal enum HandlerMask
{
    None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, Draw = 8,
}

internal static class HandlerMasks
{
    private static readonly ConcurrentDictionary<Type, HandlerMask> Cache = new();
    public static HandlerMask For(Type t) => Cache.GetOrAdd(t, Compute);

    private static HandlerMask Compute(Type t)
    {
        var m = HandlerMask.None;
        if (Overrides(t, "FixedUpdate")) m |= HandlerMask.FixedUpdate;
        if (Overrides(t, "Update")) m |= HandlerMask.Update;
        if (Overrides(t, "LateUpdate")) m |= HandlerMask.LateUpdate;
        if (Overrides(t, "OnDraw")) m |= HandlerMask.Draw;
        return m;
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}

/// <summary>An impact reported by physics to both objects' components.</summary>
public sealed class Collision
{
    public required GameObject Other { get; init; }
    /// <summary>Approach speed along the contact normal, m/s.</summary>
    public float RelativeSpeed { get; init; }
    public System.Numerics.Vector3 RelativeVelocity { get; init; }
    public System.Numerics.Vector3 Point { get; init; }
    public System.Numerics.Vector3 Normal { get; init; }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer.Platform.Tweening;

/// <summary>
/// A value animated over time toward an end value. Start values are read when the tween first runs
/// (the frame after it is created, after any delay), so values set right after creating it count as the start.
/// Tweens advance by scaled game time unless <see cref="SetIgnoreTimeScale"/>; a tween whose target
/// object is destroyed stops silently. Create them with the static methods (Scale, Move, Fade, Color...).
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onKill;
    internal double Elapsed;
    internal bool Started;

    protected Tween(object target, float duration)
    {
        Target = target;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
    }

    public object Target { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>-1 = forever.</summary>
    public int Loops { get; private set; } = 1;
    public bool Yoyo { get; private set; }
    public bool IsPlaying { get; internal set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    /// <summary>0..1 of the current loop.</summary>
    public float Progress => Duration > 0 ? (float)Math.Clamp((Elapsed - Delay) / Duration, 0, 1) : IsComplete ? 1 : 0;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = float.IsFinite(seconds) ? MathF.Max(0, seconds) : 0; return this; }
    /// <summary>Advance by real time, whatever the time scale (pause menus, photo mode).</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true) { IgnoreTimeScale = ignore; return this; }
    public Tween SetLoops(int loops, bool yoyo = false) { Loops = loops == 0 ? 1 : loops; Yoyo = yoyo; return this; }
    public Tween OnComplete(Action action) { _onComplete += action; return this; }
    public Tween OnKill(Action action) { _onKill += action; return this; }

    /// <summary>Stop now; with complete, jump to the end value and run the completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete) return;
        if (complete)
        {
            if (!Started) { Capture(); Started = true; }
            Apply(Yoyo && Loops % 2 == 0 ? 0f : 1f);
            Finish();
            return;
        }
        IsKilled = true; IsPlaying = false;
        Call(_onKill, "kill");
    }

    /// <summary>Wait in a sequence until this tween completes or is killed.</summary>
    public IWait WaitForCompletion() => new WaitWhile(() => IsPlaying);

    /// <summary>Advance by dt; false once finished or killed.</summary>
    internal bool Step(float dt)
    {
        if (!IsPlaying) return false;
        if (IsTargetGone()) { IsKilled = true; IsPlaying = false; return false; }
        Elapsed += dt;
        if (Elapsed < Delay) return true;
        if (!Started) { Capture(); Started = true; }
        double t = Elapsed - Delay;
        if (Duration <= 0) { Apply(1f); Finish(); return false; }
        int loop = (int)(t / Duration);
        if (Loops > 0 && loop >= Loops)
        {
            Apply(Yoyo && Loops % 2 == 0 ? 0f : 1f);
            Finish();
            return false;
        }
        float k = (float)((t - loop * (double)Duration) / Duration);
        if (Yoyo && (loop & 1) == 1) k = 1 - k;
        Apply(Easing.Evaluate(Ease, k));
        return true;
    }

    private void Finish()
    {
        IsComplete = true; IsPlaying = false;
        Call(_onComplete, "completion");
    }

    private void Call(Action? a, string what)
    {
        if (a == null) return;
        try { a(); } catch (Exception e) { Log.Error($"Tween {what} callback failed: {e}"); }
    }

    private bool IsTargetGone() => Target switch
    {
        Component c => c.IsDestroyed,
        Transform t => t.GameObject.IsDestroyed,
        GameObject g => g.IsDestroyed,
        _ => false,
    };

    protected abstract void Capture();
    protected abstract void Apply(float eased);

    // ---- factories ----

    private static T Add<T>(T tween) where T : Tween
    {
        TweenRunner.Of(Engine.Current).Add(tween);
        return tween;
    }

    /// <summary>Local scale to a uniform value.</summary>
    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);
    public static Tween Scale(Transform target, Vector3 to, float duration) =>
        Add(new Vector3Tween(target, duration, () => target.LocalScale, v => target.LocalScale = v, to));

    /// <summary>World position.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration) =>
        Add(new Vector3Tween(target, duration, () => target.Position, v => target.Position = v, to));
    public static Tween MoveLocal(Transform target, Vector3 to, float duration) =>
        Add(new Vector3Tween(target, duration, () => target.LocalPosition, v => target.LocalPosition = v, to));
    /// <summary>A UI element's anchored position.</summary>
    public static Tween Move(RectTransform target, Vector2 to, float duration) =>
        Add(new Vector3Tween(target, duration, () => new Vector3(target.AnchoredPosition, 0), v => target.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0)));
    public static Tween Size(RectTransform target, Vector2 to, float duration) =>
        Add(new Vector3Tween(target, duration, () => new Vector3(target.SizeDelta, 0), v => target.SizeDelta = new Vector2(v.X, v.Y), new Vector3(to, 0)));
    /// <summary>Local Euler angles (degrees), interpolated component-wise.</summary>
    public static Tween Rotate(Transform target, Vector3 toEuler, float duration) =>
        Add(new Vector3Tween(target, duration, () => target.LocalEulerAngles, v => target.LocalEulerAngles = v, toEuler, angles: true));

    /// <summary>A group's opacity.</summary>
    public static Tween Fade(CanvasGroup target, float to, float duration) =>
        Add(new FloatTween(target, duration, () => target.Alpha, v => target.Alpha = v, to));
    /// <summary>An image's, raw image's or text's opacity.</summary>
    public static Tween Fade(Graphic target, float to, float duration) =>
        Add(new FloatTween(target, duration, () => target.Alpha, v => target.Alpha = v, to));

    public static Tween Color(Graphic target, Color to, float duration) =>
        Add(new ColorTween(target, duration, () => target.Color, v => target.Color = v, to));
    /// <summary>A material colour property ("_Color" by default).</summary>
    public static Tween Color(Material target, Color to, float duration, string property = Material.ColorProperty) =>
        Add(new ColorTween(target, duration, () => target.GetColor(property), v => target.SetColor(property, v), to));

    /// <summary>Any float: setter gets values from..to. Target is what Kill(target) matches.</summary>
    public static Tween Value(object target, float from, float to, float duration, Action<float> setter) =>
        Add(new FloatTween(target, duration, () => from, setter, to));

    /// <summary>Call an action after a delay (a tween with nothing to animate).</summary>
    public static Tween DelayedCall(object target, float delay, Action action)
    {
        var t = new FloatTween(target, 0f, () => 0f, _ => { }, 0f);
        t.SetDelay(delay).OnComplete(action);
        return Add(t);
    }

    /// <summary>Kill every tween on a target; with complete they jump to their end and call back.</summary>
    public static int Kill(object target, bool complete = false) => Engine.CurrentOrNull is { } e ? TweenRunner.Of(e).Kill(target, complete) : 0;
    public static int KillAll(bool complete = false) => Engine.CurrentOrNull is { } e ? TweenRunner.Of(e).KillAll(complete) : 0;
    public static bool IsTweening(object target) => Engine.CurrentOrNull is { } e && TweenRunner.Of(e).IsTweening(target);
    public static int ActiveCount => Engine.CurrentOrNull is { } e ? TweenRunner.Of(e).Count : 0;
}

internal sealed class FloatTween(object target, float duration, Func<float> get, Action<float> set, float to) : Tween(target, duration)
{
    private float _from;
    protected override void Capture() => _from = get();
    protected override void Apply(float k) => set(_from + (to - _from) * k);
}

internal sealed class Vector3Tween(object target, float duration, Func<Vector3> get, Action<Vector3> set, Vector3 to, bool angles = false) : Tween(target, duration)
{
    private Vector3 _from, _to;
    protected override void Capture()
    {
        _from = get();
        _to = to;
        if (angles)
            _to = _from + new Vector3(MathUtil.DeltaAngle(_from.X, to.X), MathUtil.DeltaAngle(_from.Y, to.Y), MathUtil.DeltaAngle(_from.Z, to.Z));
    }
    protected override void Apply(float k) => set(_from + (_to - _from) * k);
}

internal sealed class ColorTween(object target, float duration, Func<Color> get, Action<Color> set, Color to) : Tween(target, duration)
{
    private Color _from;
    protected override void Capture() => _from = get();
    protected override void Apply(float k) => set(Countersteer.Platform.Color.LerpUnclamped(_from, to, k));
}

/// <summary>Steps the engine's tweens every frame (a hidden object kept across scenes).</summary>
internal sealed class TweenRunner : Component
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();
    private readonly List<long> _addedFrame = new();

    public static TweenRunner Of(Engine e)
    {
        var r = e.Services.Tweens;
        if (r != null && !r.IsDestroyed) return r;
        var go = new GameObject("[Tweens]");
        GameObject.DontDestroyOnLoad(go);
        r = go.AddComponent<TweenRunner>();
        e.Services.Tweens = r;
        return r;
    }

    public int Count => _tweens.Count + _added.Count;

    /// <summary>Tweens first step in the frame after the one they were made in, whatever the update order.</summary>
    public void Add(Tween t) { _added.Add(t); _addedFrame.Add(GameObject.Engine.Time.FrameCount); }

    protected override void Update()
    {
        long frame = GameObject.Engine.Time.FrameCount;
        for (int i = 0; i < _added.Count; i++)
        {
            if (_addedFrame[i] >= frame) continue;
            _tweens.Add(_added[i]);
            _added.RemoveAt(i); _addedFrame.RemoveAt(i); i--;
        }
        var time = GameObject.Engine.Time;
        float scaled = time.DeltaTime, real = time.UnscaledDeltaTime;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            t.Step(t.IgnoreTimeScale ? real : scaled);
        }
        _tweens.RemoveAll(static t => !t.IsPlaying);
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list.ToArray())
                if (t.IsPlaying && Equals(t.Target, target)) { t.Kill(complete); n++; }
        PruneAdded();
        return n;
    }

    public int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.Concat(_added).ToArray()) if (t.IsPlaying) { t.Kill(complete); n++; }
        PruneAdded();
        return n;
    }

    private void PruneAdded()
    {
        for (int i = _added.Count - 1; i >= 0; i--)
            if (!_added[i].IsPlaying) { _added.RemoveAt(i); _addedFrame.RemoveAt(i); }
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsPlaying && Equals(t.Target, target)) return true;
        foreach (var t in _added) if (t.IsPlaying && Equals(t.Target, target)) return true;
        return false;
    }
}

/*
 * Keyframed animation for an object and its children. Clips hold tracks of time-sorted keys plus
 * timed events, and keep no playback state themselves; the player wraps each clip in a state with
 * its own speed, follow-up state and resolved targets. Play binds track paths to objects, resets
 * the clock and applies the first pose. Update then advances the clock by the scaled frame time,
 * and Evaluate writes the sampled pose and raises the events passed. The clock stays unwrapped,
 * and is folded into the clip's length only for sampling. Give a clip its tracks before Play,
 * because targets are matched to tracks by index.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer.Platform.Animation;

/// <summary>
/// Selects what Evaluate writes and how many components of a key's Vector4 it reads; the remaining
/// components are ignored.
/// </summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local Euler angles in degrees.</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
    /// <summary>Opacity (x): a CanvasGroup on the object, else its Graphic.</summary>
    Opacity,
    /// <summary>Colour (x, y, z, w = r, g, b, a): its Graphic, else its renderer's material "_Color".</summary>
    Color,
    /// <summary>A UI element's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>Active flag (x ≥ 0.5 = active); stepped, never blended.</summary>
    Active,
}

public enum Interpolation { Linear, Smooth, Step }
public enum WrapMode { Once, Loop, PingPong, ClampForever }

/// <summary>
/// Interpolation governs the stretch from this key to the next one, so the last key's setting has
/// no effect.
/// </summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Interpolation Interpolation = Interpolation.Linear);

/// <summary>Keys of one property of one object: Path is the child path below the player ("" = its own object, "Panel/Title").</summary>
public sealed class AnimationTrack
{
    /// <summary>
    /// Kept in ascending time order by Key; Evaluate and EndTime both rely on that order.
    /// </summary>
    private readonly List<Keyframe> _keys = new();

    public AnimationTrack(string path, AnimatedProperty property) { Path = path ?? ""; Property = property; }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float EndTime => _keys.Count > 0 ? _keys[^1].Time : 0f;

    public AnimationTrack Key(float time, Vector4 value, Interpolation interpolation = Interpolation.Linear)
    {
        // Negative times become 0, so a track cannot start before its clip.
        var k = new Keyframe(MathF.Max(0, time), value, interpolation);
        // Searching from the end makes appending in order cheap and puts a key after existing ones
        // of equal time. Two keys at 1 s therefore make a hard cut: exactly 1 s gives the first
        // one's value, anything later moves on from the second.
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > k.Time) i--;
        _keys.Insert(i, k);
        return this;
    }

    /// <summary>
    /// The narrower overloads fill the missing components with 0 and share the sorted insert above.
    /// </summary>
    public AnimationTrack Key(float time, Vector3 v, Interpolation i = Interpolation.Linear) => Key(time, new Vector4(v, 0), i);
    public AnimationTrack Key(float time, Vector2 v, Interpolation i = Interpolation.Linear) => Key(time, new Vector4(v, 0, 0), i);
    public AnimationTrack Key(float time, float v, Interpolation i = Interpolation.Linear) => Key(time, new Vector4(v, 0, 0, 0), i);
    public AnimationTrack Key(float time, Color c, Interpolation i = Interpolation.Linear) => Key(time, c.ToVector4(), i);

    /// <summary>
    /// Holds the first value before the first key and the last value after the last key, and gives
    /// zero for a track without keys. In between it finds the first key at or after t and blends
    /// from the key before it.
    /// </summary>
    public Vector4 Evaluate(float t)
    {
        if (_keys.Count == 0) return Vector4.Zero;
        if (t <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (t > b.Time) continue;
            var a = _keys[i - 1];
            float span = b.Time - a.Time;
            float k = span > 0 ? (t - a.Time) / span : 1f;
            // A stepped stretch keeps the earlier value until t reaches the later key exactly.
            // Active flags take this way whatever their interpolation says, since a half-blended
            // flag has no meaning.
            if (Property == AnimatedProperty.Active || a.Interpolation == Interpolation.Step) return k >= 1f ? b.Value : a.Value;
            // Eases in and out while keeping both ends fixed: k = 0.25 becomes 0.0625 * 2.5 =
            // 0.156, and 0.5 stays 0.5.
            if (a.Interpolation == Interpolation.Smooth) k = k * k * (3 - 2 * k);
            return Vector4.Lerp(a.Value, b.Value, k);
        }
        return _keys[^1].Value;
    }
}

/// <summary>A named animation: tracks, a length, a wrap mode, and events at times.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<(float Time, string Name)> _events = new();
    /// <summary>
    /// Null means the length follows the tracks; once set, keys added later no longer extend the
    /// clip.
    /// </summary>
    private float? _length;

    public AnimationClip(string name, WrapMode wrap = WrapMode.Once) { Name = name; Wrap = wrap; }

    public string Name { get; }
    public WrapMode Wrap { get; set; }
    /// <summary>Length in seconds; the last key's time unless set.</summary>
    public float Length { get => _length ?? _tracks.Select(t => t.EndTime).DefaultIfEmpty(0f).Max(); set => _length = MathF.Max(0, value); }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<(float Time, string Name)> Events => _events;

    /// <summary>
    /// Returns the existing track for the same path and property, so repeated calls add keys to one
    /// track instead of creating two that overwrite each other.
    /// </summary>
    public AnimationTrack Track(string path, AnimatedProperty property)
    {
        foreach (var t in _tracks) if (t.Path == path && t.Property == property) return t;
        var n = new AnimationTrack(path, property);
        _tracks.Add(n);
        return n;
    }

    /// <summary>Raise <see cref="AnimationPlayer.EventRaised"/> with name when playback passes time.</summary>
    public AnimationClip AddEvent(float time, string name) { _events.Add((MathF.Max(0, time), name)); _events.Sort((a, b) => a.Time.CompareTo(b.Time)); return this; }
}

/// <summary>
/// Plays named states (clips) on its object and the children its tracks name. Play(name) starts a
/// state from its beginning; a finished Once state holds its last pose and, when set, goes on to its
/// next state. With ApplyRootMotion the own-object Position track moves the object by its change
/// each frame instead of setting it. A missing state is logged, never thrown.
/// </summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>
    /// One player's view of a clip. Targets[i] is the object for Tracks[i], or null when its path
    /// was not found.
    /// </summary>
    private sealed class State
    {
        public required AnimationClip Clip;
        public string? Next;
        public float Speed = 1f;
        public Transform?[] Targets = [];
    }

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private State? _current;
    /// <summary>
    /// Seconds since the state's start, not wrapped: a 2 s loop that has run for 5 s holds 5 here.
    /// </summary>
    private float _time;
    private bool _playing;
    /// <summary>
    /// The root track's position at the last evaluation; root motion moves the object by the
    /// difference from it.
    /// </summary>
    private Vector3 _lastRootPos;

    public float Speed { get; set; } = 1f;
    /// <summary>Advance by real time (photo mode, pause screens).</summary>
    public bool IgnoreTimeScale { get; set; }
    public bool ApplyRootMotion { get; set; }
    /// <summary>Played when the object is enabled, if set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentState => _current?.Clip.Name;
    public bool IsPlaying => _playing;
    public float StateTime => _time;
    /// <summary>
    /// Counts whole passes for repeating clips, so 5 s into a 2 s loop gives 2.5. With no state or
    /// a zero length it is 1, which avoids dividing by zero.
    /// </summary>
    public float NormalizedTime => _current == null || _current.Clip.Length <= 0 ? 1f : _time / _current.Clip.Length;
    public IEnumerable<string> StateNames => _states.Keys;

    /// <summary>Raised with an event's name as playback passes it.</summary>
    public event Action<string>? EventRaised;
    /// <summary>Raised with the state's name when a Once state reaches its end.</summary>
    public event Action<string>? StateFinished;

    public AnimationPlayer AddState(AnimationClip clip, string? next = null, float speed = 1f)
    {
        // Adding a name again replaces its entry, but a state already playing runs on with the old
        // one until the next Play.
        _states[clip.Name] = new State { Clip = clip, Next = next, Speed = speed };
        return this;
    }

    public bool IsPlayingState(string name) => _playing && _current?.Clip.Name == name;

    protected override void OnEnable()
    {
        // Only the first enable starts the default. The current state is kept after it ends or is
        // stopped, so enabling again does not restart it.
        if (DefaultState != null && _current == null) Play(DefaultState);
    }

    /// <summary>Start a state from its beginning (or at normalizedTime); false when there is no such state.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        if (stateName == null || !_states.TryGetValue(stateName, out var st))
        {
            Log.Warn($"Animation state '{stateName}' not found on '{GameObject.Name}'");
            return false;
        }
        // Bound anew on each Play, so children added or renamed since the last one are found.
        Bind(st);
        _current = st;
        _time = Math.Clamp(normalizedTime, 0f, 1f) * st.Clip.Length;
        _playing = true;
        // Needs _current, which is set above. Taking the pose at time 0 as the baseline before
        // evaluating means a start at 0 gives a zero difference, so root motion does not shift the
        // object.
        _lastRootPos = Sample(0f, true);
        // Shows the starting pose at once rather than a frame later. Events wait for Update, which
        // also raises one placed at time 0.
        Evaluate(_time, _time, fireEvents: false);
        return true;
    }

    /// <summary>
    /// Leaves the pose, state and time as they are and does not raise StateFinished.
    /// </summary>
    public void Stop() => _playing = false;

    private void Bind(State st)
    {
        var tracks = st.Clip.Tracks;
        if (st.Targets.Length != tracks.Count) st.Targets = new Transform?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var path = tracks[i].Path;
            st.Targets[i] = string.IsNullOrEmpty(path) ? Transform : FindPath(Transform, path);
            // A missing object only costs its own track; Evaluate skips the null target and the
            // others still play.
            if (st.Targets[i] == null) Log.Warn($"Animation '{st.Clip.Name}' on '{GameObject.Name}': no object at '{path}'");
        }
    }

    /// <summary>
    /// Walks one level of direct children per path part, matching names exactly and taking the
    /// first match. Any missing part makes the whole result null.
    /// </summary>
    private static Transform? FindPath(Transform root, string path)
    {
        var t = root;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.ChildCount; i++) if (t.GetChild(i).GameObject.Name == part) { next = t.GetChild(i); break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    protected override void Update()
    {
        if (!_playing || _current == null) return;
        var time = GameObject.Engine.Time;
        // The player's and the state's speeds multiply: a 0.02 s frame at speeds 2 and 0.5
        // advances 0.02 s.
        float dt = (IgnoreTimeScale ? time.UnscaledDeltaTime : time.DeltaTime) * Speed * _current.Speed;
        var clip = _current.Clip;
        float prev = _time;
        _time += dt;
        float len = clip.Length;
        if (clip.Wrap == WrapMode.Once && _time >= len)
        {
            // Clamped so the last pose is exact: from 0.99 s, a 0.02 s step in a 1 s clip ends at
            // 1, not 1.01.
            _time = len;
            Evaluate(prev, _time, true);
            // Cleared before the handler runs, so a Play called from the handler is not undone
            // afterwards.
            _playing = false;
            var name = clip.Name;
            var next = _current.Next;
            try { StateFinished?.Invoke(name); } catch (Exception e) { Log.Error($"Animation finished handler failed: {e}"); }
            // Skipped when the handler has switched to a state of another name, so the handler's
            // choice wins over the automatic one.
            if (next != null && _current?.Clip.Name == name) Play(next);
            return;
        }
        Evaluate(prev, _time, true);
    }

    /// <summary>
    /// Folds the raw time into the clip. With a 2 s length, 3 s becomes 1 for Loop and, on the way
    /// back, 1 for PingPong; 5 s becomes 1 for both. The other modes stop at the end.
    /// </summary>
    private float WrapTime(float t)
    {
        var clip = _current!.Clip;
        float len = clip.Length;
        if (len <= 0) return 0;
        switch (clip.Wrap)
        {
            case WrapMode.Loop: return t % len;
            case WrapMode.PingPong: { float m = t % (2 * len); return m > len ? 2 * len - m : m; }
            default: return MathF.Min(t, len);
        }
    }

    /// <summary>
    /// Reads the position from the first Position track on the player's own object, or zero when
    /// the clip has none.
    /// </summary>
    private Vector3 Sample(float t, bool rootOnly)
    {
        if (_current == null) return Vector3.Zero;
        var tracks = _current.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].Property == AnimatedProperty.Position && string.IsNullOrEmpty(tracks[i].Path))
            {
                var v = tracks[i].Evaluate(t);
                return new Vector3(v.X, v.Y, v.Z);
            }
        return Vector3.Zero;
    }

    /// <summary>
    /// Takes raw times, so that wraps and event crossings can be told from them. The pose is
    /// written before events are raised, so handlers see the new pose.
    /// </summary>
    private void Evaluate(float prevRaw, float nowRaw, bool fireEvents)
    {
        var st = _current!;
        float t = WrapTime(nowRaw);
        var tracks = st.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = st.Targets[i];
            // Children may be destroyed during playback; their tracks are then passed over.
            if (target == null || target.GameObject.IsDestroyed) continue;
            var track = tracks[i];
            var v = track.Evaluate(t);
            switch (track.Property)
            {
                case AnimatedProperty.Position:
                    if (ApplyRootMotion && target == Transform)
                    {
                        var p = new Vector3(v.X, v.Y, v.Z);
                        var delta = p - _lastRootPos;
                        // When a loop jumps from its end back to its start, the difference would
                        // pull the object back over the whole distance, so that frame adds no
                        // motion and only the baseline is renewed.
                        if (nowRaw < prevRaw || WrapTime(nowRaw) < WrapTime(prevRaw)) delta = Vector3.Zero; // wrapped
                        // The change is in the object's own axes; turning it by the rotation makes
                        // forward motion follow the heading.
                        Transform.LocalPosition += Vector3.Transform(delta, Transform.LocalRotation);
                        _lastRootPos = p;
                    }
                    else target.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                    break;
                case AnimatedProperty.Rotation: target.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Opacity:
                {
                    var g = target.GameObject.GetComponent<CanvasGroup>();
                    if (g != null) g.Alpha = v.X;
                    else if (target.GameObject.GetComponent<Graphic>() is { } gr) gr.Alpha = v.X;
                    break;
                }
                case AnimatedProperty.Color:
                {
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    if (target.GameObject.GetComponent<Graphic>() is { } gr) gr.Color = c;
                    else if (target.GameObject.GetComponent<MeshRenderer>()?.Material is { } m) m.Color = c;
                    break;
                }
                case AnimatedProperty.AnchoredPosition:
                    if (target.GameObject.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                case AnimatedProperty.Active:
                    target.GameObject.SetActive(v.X >= 0.5f);
                    break;
            }
        }
        if (fireEvents && EventRaised != null && st.Clip.Events.Count > 0 && nowRaw > prevRaw)
        {
            float len = st.Clip.Length;
            foreach (var (time, name) in st.Clip.Events)
            {
                // Outside loops an event counts when it lies after the previous time and up to the
                // current one, so adjoining frames do not raise it twice. Time 0 needs its own
                // test, as no earlier time precedes it.
                bool passed;
                if (st.Clip.Wrap == WrapMode.Loop && len > 0)
                {
                    // count event crossings over loop boundaries
                    double a = prevRaw, b = nowRaw;
                    // Finds the first repeat of the event after the previous time. With a 2 s
                    // loop, an event at 0.5 and a frame from 2.4 to 2.6, the cycle is 1 and the
                    // repeat at 2.5 is passed. An event is raised at most once per frame.
                    double firstCycle = Math.Floor((a - time) / len) + 1;
                    passed = time + firstCycle * len <= b;
                }
                else passed = time > prevRaw && time <= nowRaw || (prevRaw == 0 && time == 0);
                if (!passed) continue;
                // A failing handler is logged so the remaining events and the playback go on.
                try { EventRaised(name); } catch (Exception e) { Log.Error($"Animation event '{name}' failed: {e}"); }
            }
        }
    }
}

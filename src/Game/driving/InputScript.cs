using System.Globalization;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Timed values for named input axes, for windowed checks and demos (the --input-script flag).
/// One line per moment: <c>t=SECONDS AXIS=VALUE ...</c>, e.g. <c>t=2.5 Throttle=1 Horizontal=-0.6 Handbrake=1</c>;
/// each axis keeps its value until a later line changes it. Times count game seconds from the first
/// frame and may not go back. Blank lines and lines starting with '#' are skipped. The driving axes
/// are "Throttle", "Brake", "Horizontal" and "Handbrake"; any other name is fed as well.
/// </summary>
public sealed class InputScript
{
    public const long MaxFileBytes = 1 << 20;
    public const int MaxAxes = 32;

    public readonly record struct Step(float Time, int Axis, float Value);

    private readonly List<string> _axes = new();
    private readonly List<Step> _steps = new();

    public IReadOnlyList<string> Axes => _axes;
    /// <summary>Every change in time order (stable within a line).</summary>
    public IReadOnlyList<Step> Steps => _steps;
    public float Duration => _steps.Count > 0 ? _steps[^1].Time : 0f;

    /// <summary>Parse a script; null and a reason naming the line when it is malformed.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        var s = new InputScript();
        error = null;
        float last = 0f;
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"line {n + 1}";
            if (!TrySplit(tokens[0], out var key, out var value) || key != "t" || !TryNumber(value, out float t) || t < 0f)
            {
                error = $"{Where()}: expected 't=SECONDS' first (a number ≥ 0)";
                return null;
            }
            if (t < last) { error = $"{Where()}: time {value} is earlier than the line before"; return null; }
            last = t;
            if (tokens.Length == 1) { error = $"{Where()}: no axis values after the time"; return null; }
            for (int i = 1; i < tokens.Length; i++)
            {
                if (!TrySplit(tokens[i], out var name, out var v) || name.Length == 0 || name == "t")
                {
                    error = $"{Where()}: '{tokens[i]}' is not AXIS=VALUE";
                    return null;
                }
                if (!TryNumber(v, out float x)) { error = $"{Where()}: {name} needs a number, got '{v}'"; return null; }
                int axis = s._axes.IndexOf(name);
                if (axis < 0)
                {
                    if (s._axes.Count >= MaxAxes) { error = $"{Where()}: more than {MaxAxes} axes"; return null; }
                    axis = s._axes.Count;
                    s._axes.Add(name);
                }
                // Axes run -1..1; a larger value would reach the car as more than full throttle or lock.
                s._steps.Add(new Step(t, axis, Math.Clamp(x, -1f, 1f)));
            }
        }
        if (s._steps.Count == 0) { error = "no timed lines"; return null; }
        return s;
    }

    /// <summary>Read and parse a script file; null and a reason when it cannot be used.</summary>
    public static InputScript? Load(string path, out string? error)
    {
        var text = Resources.LoadTextFile(path, MaxFileBytes, out error);
        if (text == null) { error = $"{path}: {error}"; return null; }
        var script = Parse(text, out error);
        if (script == null) error = $"{path}: {error}";
        return script;
    }

    /// <summary>Write every axis's value at time <paramref name="t"/> into <paramref name="values"/> (one per axis; axes not yet named keep theirs).</summary>
    public void Sample(float t, Span<float> values, Span<bool> set)
    {
        foreach (var st in _steps)
        {
            if (st.Time > t) break;
            values[st.Axis] = st.Value;
            set[st.Axis] = true;
        }
    }

    private static bool TrySplit(string token, out string key, out string value)
    {
        int eq = token.IndexOf('=');
        key = eq > 0 ? token[..eq] : "";
        value = eq > 0 ? token[(eq + 1)..] : "";
        return eq > 0 && eq < token.Length - 1;
    }

    private static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && MathF.Abs(v) <= 1e6f;
}

/// <summary>
/// Plays an <see cref="InputScript"/> into the named axes every frame: as the last input source of
/// the frame's poll (after keys and gamepad), and again at the start of the frame's updates, so the
/// car's controller reads the scripted values whichever way it reads. Kept across scene loads.
/// </summary>
public sealed class InputScriptPlayer : Component
{
    private InputScript? _script;
    private float[] _values = [];
    private bool[] _set = [];
    private Source? _source;
    private InputState? _input;

    public InputScript? Script => _script;

    public static InputScriptPlayer Run(InputScript script)
    {
        var go = new GameObject("InputScript");
        GameObject.DontDestroyOnLoad(go);
        var p = go.AddComponent<InputScriptPlayer>();
        p.Play(script);
        return p;
    }

    public void Play(InputScript script)
    {
        _script = script;
        _values = new float[script.Axes.Count];
        _set = new bool[script.Axes.Count];
    }

    protected override void OnEnable()
    {
        _input = GameObject.Engine.Input;
        _source ??= new Source(this);
        KeepLast();
    }

    protected override void OnDisable() { if (_source != null) _input?.Sources.Remove(_source); }

    protected override void Update()
    {
        KeepLast();
        Apply(GameObject.Engine.Time.GameTime, GameObject.Engine.Input);
    }

    /// <summary>Sources added later (a car's desktop keys) would overwrite the script: stay at the end.</summary>
    private void KeepLast()
    {
        var list = _input?.Sources;
        if (list == null || _source == null) return;
        if (list.Count > 0 && ReferenceEquals(list[^1], _source)) return;
        list.Remove(_source);
        list.Add(_source);
    }

    private void Apply(double time, InputState input)
    {
        var s = _script;
        if (s == null) return;
        s.Sample((float)time, _values, _set);
        for (int i = 0; i < _values.Length; i++)
            if (_set[i]) input.SetAxis(s.Axes[i], _values[i]);
    }

    private sealed class Source(InputScriptPlayer owner) : IInputSource
    {
        public void Poll(InputState state) => owner.Apply(owner.GameObject.Engine.Time.GameTime, state);
    }
}

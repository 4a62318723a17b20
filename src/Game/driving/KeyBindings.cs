using System.Text;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>A gamepad axis read in one direction: <c>LeftX-</c> is the stick pushed left, 0..1.</summary>
public readonly record struct PadAxis(GamepadAxis Axis, bool Negative)
{
    public float Read(InputState s) => Math.Clamp(Negative ? -s.GetGamepadAxis(Axis) : s.GetGamepadAxis(Axis), 0f, 1f);
    public override string ToString() => Axis + (Negative ? "-" : "+");
}

/// <summary>
/// What drives one action: any of its keys, gamepad buttons or gamepad axis directions. Stored as
/// text "keys=W,Up;buttons=FaceDown;axes=RightTrigger+" (every part optional, names as in the
/// enums, case-insensitive when read back).
/// </summary>
public sealed record Binding(IReadOnlyList<Key> Keys, IReadOnlyList<GamepadButton> Buttons, IReadOnlyList<PadAxis> Axes)
{
    public static readonly Binding None = new(Array.Empty<Key>(), Array.Empty<GamepadButton>(), Array.Empty<PadAxis>());

    public static Binding Of(params Key[] keys) => new(keys, Array.Empty<GamepadButton>(), Array.Empty<PadAxis>());
    public Binding WithButtons(params GamepadButton[] buttons) => this with { Buttons = buttons };
    public Binding WithAxes(params PadAxis[] axes) => this with { Axes = axes };

    /// <summary>0..1: 1 while a key or button is held, else the largest axis reading.</summary>
    public float Value(InputState s)
    {
        foreach (var k in Keys) if (s.GetKey(k)) return 1f;
        if (!s.GamepadAvailable) return 0f;
        foreach (var b in Buttons) if (s.GetGamepadButton(b)) return 1f;
        float v = 0f;
        foreach (var a in Axes) v = MathF.Max(v, a.Read(s));
        return v;
    }

    /// <summary>Some key or button of the binding went down this frame.</summary>
    public bool Pressed(InputState s)
    {
        foreach (var k in Keys) if (s.GetKeyDown(k)) return true;
        if (!s.GamepadAvailable) return false;
        foreach (var b in Buttons) if (s.GetGamepadButtonDown(b)) return true;
        return false;
    }

    public bool Uses(Key k) => Keys.Contains(k);

    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("keys=").AppendJoin(',', Keys);
        sb.Append(";buttons=").AppendJoin(',', Buttons);
        sb.Append(";axes=").AppendJoin(',', Axes);
        return sb.ToString();
    }

    /// <summary>Read stored text; false (and a reason) when any part of it is not understood.</summary>
    public static bool TryParse(string text, out Binding binding, out string error)
    {
        binding = None;
        error = "";
        var keys = new List<Key>();
        var buttons = new List<GamepadButton>();
        var axes = new List<PadAxis>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=');
            if (eq < 0) { error = $"'{part}' has no '='"; return false; }
            string name = part[..eq].Trim().ToLowerInvariant();
            var items = part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            foreach (var item in items)
            {
                switch (name)
                {
                    case "keys":
                        if (!Enum.TryParse<Key>(item, true, out var k) || k == Key.None || !Enum.IsDefined(k)) { error = $"unknown key '{item}'"; return false; }
                        if (!keys.Contains(k)) keys.Add(k);
                        break;
                    case "buttons":
                        if (!Enum.TryParse<GamepadButton>(item, true, out var b) || b == GamepadButton.Unknown || !Enum.IsDefined(b)) { error = $"unknown gamepad button '{item}'"; return false; }
                        if (!buttons.Contains(b)) buttons.Add(b);
                        break;
                    case "axes":
                        char dir = item[^1];
                        if ((dir != '+' && dir != '-') || !Enum.TryParse<GamepadAxis>(item[..^1], true, out var a) || !Enum.IsDefined(a)) { error = $"unknown gamepad axis '{item}'"; return false; }
                        var pa = new PadAxis(a, dir == '-');
                        if (!axes.Contains(pa)) axes.Add(pa);
                        break;
                    default:
                        error = $"unknown part '{name}'";
                        return false;
                }
            }
        }
        binding = new Binding(keys, buttons, axes);
        return true;
    }

    public bool Equals(Binding? other) => other is not null && ToText() == other.ToText();
    public override int GetHashCode() => ToText().GetHashCode(StringComparison.Ordinal);
}

/// <summary>
/// The one table of driving and race keys, keyboard and gamepad. Each action is stored in the
/// settings store under "Bind_" + action; an absent or unreadable entry means the default. Read it
/// through <see cref="Get"/> (cached until the next <see cref="Set"/>), rebind with <see cref="Set"/>.
/// </summary>
public static class KeyBindings
{
    public const string Throttle = "Throttle", Brake = "Brake", SteerLeft = "SteerLeft", SteerRight = "SteerRight",
        Handbrake = "Handbrake", Reset = "Reset", Pause = "Pause", Camera = "Camera";

    public const string KeyPrefix = SettingsKeys.BindPrefix;

    private static readonly (string Action, Binding Default)[] Defaults =
    {
        (Throttle, Binding.Of(Key.W, Key.Up).WithAxes(new PadAxis(GamepadAxis.RightTrigger, false))),
        (Brake, Binding.Of(Key.S, Key.Down).WithAxes(new PadAxis(GamepadAxis.LeftTrigger, false))),
        (SteerLeft, Binding.Of(Key.A, Key.Left).WithButtons(GamepadButton.DpadLeft).WithAxes(new PadAxis(GamepadAxis.LeftX, true))),
        (SteerRight, Binding.Of(Key.D, Key.Right).WithButtons(GamepadButton.DpadRight).WithAxes(new PadAxis(GamepadAxis.LeftX, false))),
        (Handbrake, Binding.Of(Key.Space).WithButtons(GamepadButton.FaceDown)),
        (Reset, Binding.Of(Key.R).WithButtons(GamepadButton.FaceUp)),
        (Pause, Binding.Of(Key.Escape, Key.P).WithButtons(GamepadButton.Start, GamepadButton.FaceRight)),
        (Camera, Binding.Of(Key.K).WithButtons(GamepadButton.FaceLeft)),
    };

    public static IReadOnlyList<string> Actions { get; } = Defaults.Select(d => d.Action).ToArray();

    // Parsed bindings of the store last read; a different store (another data directory, a test) reads afresh.
    // One per engine, so engines (and tests beside each other) never share it.
    private sealed class Cache
    {
        public readonly Dictionary<string, Binding> Map = new(StringComparer.Ordinal);
        public SettingsStore? Store;
    }

    private static Cache C => EngineSlot<Cache>.GetOrCreate(Engine.Current, static _ => new Cache());

    public static Binding Default(string action)
    {
        foreach (var d in Defaults) if (d.Action == action) return d.Default;
        return Binding.None;
    }

    public static Binding Get(string action)
    {
        if (!Actions.Contains(action)) return Binding.None;
        var store = Settings.Store;
        var cache = C;
        if (!ReferenceEquals(store, cache.Store)) { cache.Map.Clear(); cache.Store = store; }
        if (cache.Map.TryGetValue(action, out var b)) return b;
        b = Default(action);
        string text = store.GetString(KeyPrefix + action);
        if (text.Length > 0)
        {
            if (Binding.TryParse(text, out var stored, out var error)) b = stored;
            else Log.Warn($"Key binding {action}: {error}; using the default");
        }
        cache.Map[action] = b;
        return b;
    }

    public static void Set(string action, Binding b)
    {
        if (!Actions.Contains(action)) { Log.Warn($"Key binding: unknown action '{action}'"); return; }
        ArgumentNullException.ThrowIfNull(b);
        Settings.SetString(KeyPrefix + action, b.ToText());
        C.Map.Remove(action);
    }

    public static void ResetDefaults()
    {
        foreach (var a in Actions) Settings.DeleteKey(KeyPrefix + a);
        C.Map.Clear();
    }

    /// <summary>Pairs of actions that share a key, a gamepad button or an axis direction.</summary>
    public static IEnumerable<(string A, string B)> Conflicts()
    {
        var list = Actions.Select(a => (a, Get(a))).ToArray();
        for (int i = 0; i < list.Length; i++)
            for (int j = i + 1; j < list.Length; j++)
            {
                var (a, x) = list[i];
                var (b, y) = list[j];
                if (x.Keys.Intersect(y.Keys).Any() || x.Buttons.Intersect(y.Buttons).Any() || x.Axes.Intersect(y.Axes).Any())
                    yield return (a, b);
            }
    }

    public static float Value(InputState s, string action) => Get(action).Value(s);
    public static bool Pressed(InputState s, string action) => Get(action).Pressed(s);

    /// <summary>A key any action uses (the race keeps these from the menus' keyboard focus).</summary>
    public static bool IsBound(Key k)
    {
        foreach (var a in Actions) if (Get(a).Uses(k)) return true;
        return false;
    }
}

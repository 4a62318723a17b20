using System.Numerics;

namespace Countersteer.Platform;

/// <summary>Keyboard keys; values match GLFW key codes so native sources can pass them straight through.</summary>
public enum Key
{
    None = 0, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad axes (values match raylib's).</summary>
public enum GamepadAxis { LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5 }

/// <summary>Gamepad buttons (values match raylib's).</summary>
public enum GamepadButton
{
    Unknown = 0, DpadUp = 1, DpadRight = 2, DpadDown = 3, DpadLeft = 4,
    FaceUp = 5, FaceRight = 6, FaceDown = 7, FaceLeft = 8,   // FaceDown = A / south, FaceRight = B / east
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Select = 13, Guide = 14, Start = 15, LeftThumb = 16, RightThumb = 17,
}

/// <summary>Feeds device state into <see cref="InputState"/> once per frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// Device input and the virtual-axis layer. Sources write the "current" arrays in BeginFrame;
/// tests can press keys and move the mouse directly.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = 512;
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    // What the last frame saw, so a key set between frames (a test, a replay) still reads as pressed.
    private readonly bool[] _seenKeys = new bool[KeyCount];
    // Keys that went down since the last frame, even if already up again: a quick tap still counts.
    private readonly bool[] _tapped = new bool[KeyCount];
    private readonly bool[] _tapPending = new bool[KeyCount];
    private bool _polling;
    private readonly bool[] _seenMouse = new bool[3];
    private readonly bool[] _seenPad = new bool[18];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly float[] _padAxes = new float[6];
    private readonly bool[] _pad = new bool[18];
    private readonly bool[] _prevPad = new bool[18];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private Vector2 _prevMousePos;
    private bool _hasPrevMouse;

    public List<IInputSource> Sources { get; } = new();
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; set; }
    public bool GamepadAvailable { get; set; }
    /// <summary>Stand-in accelerometer in g (x: tilt right positive), fed by a gamepad or keys.</summary>
    public Vector3 Acceleration { get; set; } = new(0, -1, 0);
    /// <summary>Characters typed this frame (text fields).</summary>
    public string TypedText { get; set; } = "";

    internal void BeginFrame()
    {
        Array.Copy(_seenKeys, _prevKeys, KeyCount);
        Array.Copy(_seenMouse, _prevMouse, _mouse.Length);
        Array.Copy(_seenPad, _prevPad, _pad.Length);
        MouseWheel = 0;
        TypedText = "";
        // Taps made between frames (tests, scripts) count in this one; taps the sources report count at once.
        Array.Copy(_tapPending, _tapped, KeyCount);
        Array.Clear(_tapPending);
        _polling = true;
        try { foreach (var s in Sources) s.Poll(this); }
        finally { _polling = false; }
        for (int i = 0; i < KeyCount; i++) _seenKeys[i] = _keys[i] | _tapped[i];
        Array.Copy(_mouse, _seenMouse, _mouse.Length);
        Array.Copy(_pad, _seenPad, _pad.Length);
        MouseDelta = _hasPrevMouse ? MousePosition - _prevMousePos : Vector2.Zero;
        _prevMousePos = MousePosition;
        _hasPrevMouse = true;
    }

    public void SetKey(Key k, bool down) { if ((int)k is > 0 and < KeyCount) _keys[(int)k] = down; }
    /// <summary>A key that went down and may have come up again within the frame: it reads as held for this frame.</summary>
    public void TapKey(Key k) { if ((int)k is > 0 and < KeyCount) (_polling ? _tapped : _tapPending)[(int)k] = true; }
    public bool GetKey(Key k) => (int)k is > 0 and < KeyCount && (_keys[(int)k] || _tapped[(int)k]);
    public bool GetKeyDown(Key k) => GetKey(k) && !_prevKeys[(int)k];
    public bool GetKeyUp(Key k) => (int)k is > 0 and < KeyCount && !_keys[(int)k] && _prevKeys[(int)k];

    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;
    public bool GetMouseButton(MouseButton b) => _mouse[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _mouse[(int)b] && !_prevMouse[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_mouse[(int)b] && _prevMouse[(int)b];

    public void SetGamepadAxis(GamepadAxis a, float v) => _padAxes[(int)a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];
    public void SetGamepadButton(GamepadButton b, bool down) => _pad[(int)b] = down;
    public bool GetGamepadButton(GamepadButton b) => _pad[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];

    /// <summary>Mouse as touch 0: down while the left button is held.</summary>
    public int TouchCount => _mouse[0] ? 1 : 0;

    // ---- virtual axes ----
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;
    public float GetAxisRaw(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool HasAxis(string name) => _axes.ContainsKey(name);
}

/// <summary>Static access to the current engine's input, as components use it.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;
    public static float MouseWheel => S.MouseWheel;
    public static int TouchCount => S.TouchCount;
    public static bool GamepadAvailable => S.GamepadAvailable;
    public static float GetGamepadAxis(GamepadAxis a) => S.GetGamepadAxis(a);
    public static bool GetGamepadButton(GamepadButton b) => S.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => S.GetGamepadButtonDown(b);
    public static Vector3 Acceleration => S.Acceleration;
    public static void SetAxis(string name, float value) => S.SetAxis(name, value);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
}

using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Keyboard and gamepad driving on the desktop, writing the same named axes as the on-screen
/// controls from the binding table (<see cref="KeyBindings"/>; by default W/Up or the right trigger
/// "Throttle", S/Down or the left trigger "Brake", A/D, Left/Right or the left stick "Horizontal",
/// Space or the A button "Handbrake"). The axes are set
/// at the start of every frame while in use; on-screen controls that are present fold these values
/// into their own (a key counts as a press), so the two never fight over an axis.
/// </summary>
public sealed class DesktopDrivingInput : Component
{
    public const string Throttle = "Throttle", Brake = "Brake", Steer = "Horizontal", Handbrake = "Handbrake";

    private static DesktopDrivingInput? s_active { get => EngineSlot<DesktopDrivingInput>.Current; set => EngineSlot<DesktopDrivingInput>.Current = value; }
    private Source? _source;
    private Engine? _engine;

    public float throttle, brake, steer, handbrake;

    /// <summary>The desktop value of a named axis this frame (0 when no desktop input is installed).</summary>
    public static float ValueOf(string axis)
    {
        var d = s_active;
        if (d == null) return 0f;
        return axis switch
        {
            Throttle => d.throttle,
            Brake => d.brake,
            Steer => d.steer,
            Handbrake => d.handbrake,
            _ => 0f,
        };
    }

    protected override void OnEnable()
    {
        _engine = GameObject.Engine;
        _source ??= new Source(this);
        if (!_engine.Input.Sources.Contains(_source)) _engine.Input.Sources.Add(_source);
        s_active = this;
    }

    protected override void OnDisable()
    {
        if (_source != null) _engine?.Input.Sources.Remove(_source);
        if (s_active == this) s_active = null;
        throttle = brake = steer = handbrake = 0f;
        digitalSteer = digitalThrottle = inUse = keysUsed = false;
    }

    /// <summary>Where this car's keys are read in the input poll (−1 when not installed).</summary>
    public int SourceIndex(InputState input) => _source == null ? -1 : input.Sources.IndexOf(_source);

    /// <summary>The desktop input of the current scene's car, if any.</summary>
    public static DesktopDrivingInput? Active => s_active;

    protected override void OnDestroy() => OnDisable();

    /// <summary>Steering came from keys or digital buttons this frame (not an analogue stick).</summary>
    public bool digitalSteer;

    /// <summary>Throttle came from a key or button this frame (all or nothing).</summary>
    public bool digitalThrottle;

    /// <summary>A driving key or digital pad button has been used since this input was switched on.</summary>
    public bool keysUsed;

    /// <summary>A driving key or pad control is held this frame.</summary>
    public bool inUse;

    internal void Read(InputState s)
    {
        throttle = KeyBindings.Value(s, KeyBindings.Throttle);
        brake = KeyBindings.Value(s, KeyBindings.Brake);
        float right = KeyBindings.Value(s, KeyBindings.SteerRight), left = KeyBindings.Value(s, KeyBindings.SteerLeft);
        steer = right - left;
        digitalSteer = IsDigital(s, KeyBindings.SteerLeft) || IsDigital(s, KeyBindings.SteerRight);
        digitalThrottle = IsDigital(s, KeyBindings.Throttle) || IsDigital(s, KeyBindings.Brake);
        keysUsed |= digitalSteer || digitalThrottle || IsDigital(s, KeyBindings.Handbrake);
        handbrake = KeyBindings.Value(s, KeyBindings.Handbrake);
        inUse = throttle != 0f || brake != 0f || steer != 0f || handbrake != 0f;
        Write(s, Throttle, throttle, ref _wroteThrottle);
        Write(s, Brake, brake, ref _wroteBrake);
        Write(s, Steer, steer, ref _wroteSteer);
        Write(s, Handbrake, handbrake, ref _wroteHandbrake);
    }

    /// <summary>A key or button of the action is held (an all-or-nothing control).</summary>
    private static bool IsDigital(InputState s, string action)
    {
        var b = KeyBindings.Get(action);
        foreach (var k in b.Keys) if (s.GetKey(k)) return true;
        if (s.GamepadAvailable) foreach (var pb in b.Buttons) if (s.GetGamepadButton(pb)) return true;
        return false;
    }

    private bool _wroteThrottle, _wroteBrake, _wroteSteer, _wroteHandbrake;

    /// <summary>
    /// Write while a key or pad is in use, and 0 once when it is let go; untouched keys leave the axis
    /// to whoever else writes it (phone tilt, on-screen buttons).
    /// </summary>
    private static void Write(InputState s, string axis, float value, ref bool wrote)
    {
        if (value != 0f) { s.SetAxis(axis, value); wrote = true; }
        else if (wrote) { s.SetAxis(axis, 0f); wrote = false; }
    }

    /// <summary>Runs after the device sources in the frame's input poll.</summary>
    private sealed class Source(DesktopDrivingInput owner) : IInputSource
    {
        public void Poll(InputState state) => owner.Read(state);
    }
}

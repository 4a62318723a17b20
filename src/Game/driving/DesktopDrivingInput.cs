using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Keyboard and gamepad driving on the desktop, writing the same named axes as the on-screen
/// controls: W/Up or the right trigger "Throttle", S/Down or the left trigger "Brake", A/D,
/// Left/Right or the left stick "Horizontal", Space or the A button "Handbrake". The axes are set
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
    }

    protected override void OnDestroy() => OnDisable();

    internal void Read(InputState s)
    {
        bool pad = s.GamepadAvailable;
        float keyThrottle = s.GetKey(Key.W) || s.GetKey(Key.Up) ? 1f : 0f;
        float keyBrake = s.GetKey(Key.S) || s.GetKey(Key.Down) ? 1f : 0f;
        float keySteer = (s.GetKey(Key.D) || s.GetKey(Key.Right) ? 1f : 0f) - (s.GetKey(Key.A) || s.GetKey(Key.Left) ? 1f : 0f);
        float keyHandbrake = s.GetKey(Key.Space) ? 1f : 0f;
        throttle = MathF.Max(keyThrottle, pad ? s.GetGamepadAxis(GamepadAxis.RightTrigger) : 0f);
        brake = MathF.Max(keyBrake, pad ? s.GetGamepadAxis(GamepadAxis.LeftTrigger) : 0f);
        float stick = pad ? s.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        steer = keySteer != 0f ? keySteer : stick;
        handbrake = MathF.Max(keyHandbrake, pad && s.GetGamepadButton(GamepadButton.FaceDown) ? 1f : 0f);
        Write(s, Throttle, throttle, ref _wroteThrottle);
        Write(s, Brake, brake, ref _wroteBrake);
        Write(s, Steer, steer, ref _wroteSteer);
        Write(s, Handbrake, handbrake, ref _wroteHandbrake);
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

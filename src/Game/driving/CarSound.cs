using Countersteer.Platform;
using Countersteer.Platform.Audio;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// The car's sound: an engine note whose pitch follows the rpm and whose loudness follows the load,
/// and a tyre squeal that follows the slip. Quieter with distance from the camera; silent while the
/// game is paused.
/// </summary>
public sealed class CarSound : Component
{
    public float engineVolume = 0.6f;
    public float squealVolume = 0.45f;
    /// <summary>Distance (m) from the camera at which the car is heard at half loudness.</summary>
    public float halfDistance = 30f;
    /// <summary>Slip below this squeal level stays quiet (scrubbing tyres hiss, they do not squeal).</summary>
    public float squealThreshold = 0.12f;

    private Vehicle? _vehicle;
    private AudioSystem? _audio;

    public EngineVoice EngineNote { get; } = new();
    public SquealVoice SquealNote { get; } = new();

    protected override void Start()
    {
        _vehicle = GetComponent<CarVehicle>()?.Vehicle;
        if (_vehicle == null) { Enabled = false; return; }
        EngineNote.Rpm = _vehicle.Drivetrain.IdleRpm;
        Hook();
        Follow();
    }

    protected override void OnEnable() { if (_vehicle != null) Hook(); }
    protected override void OnDisable() => Unhook();
    protected override void OnDestroy() => Unhook();

    private void Hook()
    {
        _audio ??= AudioSystem.Of(GameObject.Engine);
        _audio.Add(EngineNote);
        _audio.Add(SquealNote);
    }

    private void Unhook()
    {
        _audio?.Remove(EngineNote);
        _audio?.Remove(SquealNote);
    }

    protected override void Update() => Follow();

    /// <summary>Copy the vehicle's sound values into the voices (every frame).</summary>
    public void Follow()
    {
        var v = _vehicle;
        if (v == null) return;
        EngineNote.Rpm = v.EngineSoundRpm;
        EngineNote.Load = v.EngineSoundLoad;
        float slip = Math.Clamp((v.TireSqueal - squealThreshold) / (1f - squealThreshold), 0f, 1f);
        SquealNote.Intensity = slip;
        float gain = Time.TimeScale < 0.01f ? 0f : Audibility();
        EngineNote.Volume = engineVolume * gain;
        SquealNote.Volume = squealVolume * gain;
    }

    private float Audibility()
    {
        var cam = Camera.Main;
        if (cam == null || halfDistance <= 0f) return 1f;
        float d = System.Numerics.Vector3.Distance(cam.Transform.Position, Transform.Position);
        return halfDistance / (halfDistance + d);
    }
}

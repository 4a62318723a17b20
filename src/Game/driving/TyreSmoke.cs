using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// Tyre smoke: each wheel puffs soft particles at its contact patch while its smoke intensity is up
/// (more and bigger puffs the harder it slips); they are carried a little by the car, rise and fade.
/// </summary>
public sealed class TyreSmoke : Component
{
    /// <summary>Puffs per second from one wheel at full intensity.</summary>
    public float rate = 30f;
    public float life = 2.2f;
    /// <summary>Puff size at birth (half width, metres) and its growth per second.</summary>
    public float size = 0.32f, growth = 0.7f;
    /// <summary>Puffs this close to the camera (metres past their size) fade away rather than fog the lens.</summary>
    public float nearFade = 2.5f;
    public Color color = new(0.9f, 0.9f, 0.92f, 0.5f);
    /// <summary>Share of the car's velocity a puff starts with.</summary>
    public float carried = 0.3f;
    public int capacity = 240;

    private Vehicle? _vehicle;
    private ParticleSystem? _particles;
    private GameObject? _holder;
    private readonly float[] _owed = new float[8];
    private readonly Random _rng = new(7);

    public ParticleSystem? Particles => _particles;

    protected override void Start()
    {
        _vehicle = GetComponent<CarVehicle>()?.Vehicle;
        if (_vehicle == null) { Enabled = false; return; }
        // World-space puffs stay where they were blown: their object is not a child of the car.
        _holder = new GameObject($"{GameObject.Name}_TyreSmoke");
        _particles = _holder.AddComponent<ParticleSystem>();
        _particles.Capacity = capacity;
        _particles.Drag = 1.6f;
        _particles.Acceleration = new Vector3(0f, 0.9f, 0f);
        _particles.NearFade = nearFade;
        _particles.Material.Color = Shade();
    }

    /// <summary>Smoke reads white by day; at night it only shows where light falls, so it is dimmed.</summary>
    private static Color Shade()
    {
        var a = RenderSettings.AmbientColor;
        float lum = Math.Clamp((a.R + a.G + a.B) / 3f * 1.6f + 0.25f, 0.35f, 1f);
        return new Color(lum, lum, lum, 1f);
    }

    protected override void OnEnable() { if (_holder is { IsDestroyed: false }) _holder.SetActive(true); }
    protected override void OnDisable() { if (_holder is { IsDestroyed: false }) _holder.SetActive(false); }
    protected override void OnDestroy() { if (_holder is { IsDestroyed: false }) GameObject.Destroy(_holder); }

    protected override void Update() => Emit(Time.DeltaTime);

    /// <summary>Puff from the slipping wheels for dt seconds of driving.</summary>
    public void Emit(float dt)
    {
        var v = _vehicle;
        var ps = _particles;
        if (v == null || ps == null || !(dt > 0f)) return;
        var carVel = v.Velocity;
        var wheels = v.Wheels;
        for (int i = 0; i < wheels.Count && i < _owed.Length; i++)
        {
            var w = wheels[i];
            float k = w.SmokeIntensity;
            if (!w.IsGrounded || k <= 0.02f) { _owed[i] = MathF.Min(_owed[i], 0.5f); continue; }
            _owed[i] += rate * k * dt;
            int n = (int)_owed[i];
            _owed[i] -= n;
            for (int j = 0; j < n; j++)
            {
                // spread the puffs of one frame along the way the wheel moved
                float along = (j + (float)_rng.NextDouble()) / n;
                var pos = w.ContactPoint - carVel * (dt * along) + w.ContactNormal * (0.18f + 0.1f * (float)_rng.NextDouble());
                pos += new Vector3(Jitter(0.25f), 0f, Jitter(0.25f));
                var vel = carVel * carried + w.ContactNormal * (0.5f + 0.6f * (float)_rng.NextDouble()) + new Vector3(Jitter(0.8f), 0f, Jitter(0.8f));
                float s = size * (0.75f + 0.5f * (float)_rng.NextDouble()) * (0.6f + 0.4f * k);
                var c = color;
                c.A *= 0.45f + 0.55f * k;
                ps.Emit(pos, vel, s, growth * (0.8f + 0.4f * (float)_rng.NextDouble()), life * (0.75f + 0.5f * (float)_rng.NextDouble()), c,
                    (float)_rng.NextDouble() * MathF.Tau, Jitter(1.2f));
            }
        }
    }

    private float Jitter(float r) => ((float)_rng.NextDouble() * 2f - 1f) * r;
}

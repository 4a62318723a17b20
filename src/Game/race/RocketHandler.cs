using System.Collections;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// The finish celebration: up to five firework displays, each shown after its own delay (game
/// time, so slow motion and pause hold them back) from the moment the handler is first enabled.
/// The delays alone decide the order; equal delays show together.
/// </summary>
public sealed class RocketHandler : Component
{
    public GameObject? displayOne, displayTwo, displayThree, displayFour, displayFive;
    public float delayOne, delayTwo, delayThree, delayFour, delayFive;

    protected override void Start()
    {
        StartSequence(IShow(displayOne, delayOne));
        StartSequence(IShow(displayTwo, delayTwo));
        StartSequence(IShow(displayThree, delayThree));
        StartSequence(IShow(displayFour, delayFour));
        StartSequence(IShow(displayFive, delayFive));
    }

    private static IEnumerator IShow(GameObject? display, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (display != null && !display.IsDestroyed) display.SetActive(true);
    }

    private static readonly Vector4[] Palette =
    {
        new(1f, 0.75f, 0.2f, 1f), new(0.35f, 0.75f, 1f, 1f), new(1f, 0.3f, 0.35f, 1f), new(0.5f, 1f, 0.45f, 1f), new(0.95f, 0.5f, 1f, 1f),
    };

    /// <summary>
    /// A show of five displays around <paramref name="position"/>, half a second apart; it starts when
    /// the returned (inactive) object is switched on.
    /// </summary>
    public static GameObject CreateShow(Transform? parent, Vector3 position, int seed = 1)
    {
        var root = new GameObject("Fireworks", parent);
        root.SetActive(false);
        root.Transform.Position = position;
        var rng = new Random(seed);
        var h = root.AddComponent<RocketHandler>();
        var displays = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var d = new GameObject("Display" + (i + 1), root.Transform);
            d.Transform.LocalPosition = new Vector3((i - 2) * 9f + (rng.NextSingle() - 0.5f) * 4f, 0f, (rng.NextSingle() - 0.5f) * 8f);
            var fw = d.AddComponent<FireworkBurst>();
            fw.color = Palette[i % Palette.Length];
            fw.seed = seed * 31 + i;
            fw.riseTime = 0.8f + rng.NextSingle() * 0.4f;
            d.SetActive(false);
            displays[i] = d;
        }
        (h.displayOne, h.displayTwo, h.displayThree, h.displayFour, h.displayFive) = (displays[0], displays[1], displays[2], displays[3], displays[4]);
        (h.delayOne, h.delayTwo, h.delayThree, h.delayFour, h.delayFive) = (0f, 0.5f, 1f, 1.5f, 2f);
        return root;
    }
}

/// <summary>
/// One firework display: a rocket climbs from the object's position, then bursts into a sphere of
/// sparks that slow, fall and fade. It fires each time its object is shown.
/// </summary>
public sealed class FireworkBurst : Component
{
    public int sparks = 120;
    public float riseSpeed = 20f;
    public float riseTime = 1f;
    public float burstSpeed = 12f;
    public float sparkLife = 1.8f;
    public float gravity = 6f;
    /// <summary>Velocity kept per second (air drag on the sparks).</summary>
    public float drag = 0.35f;
    public Vector4 color = new(1f, 0.75f, 0.2f, 1f);
    public int seed;

    /// <summary>The live particles: the rocket first, then the sparks.</summary>
    public readonly List<Spark> particles = new();
    public bool Burst { get; private set; }
    public bool Finished { get; private set; }

    private float _age;
    private Random _rng = new(0);

    public struct Spark
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age, Life;
        public Vector4 Color;
        public float Size;
        /// <summary>Opacity 1 → 0 over its life.</summary>
        public readonly float Alpha => Life <= 0f ? 0f : Math.Clamp(1f - Age / Life, 0f, 1f);
    }

    protected override void OnEnable()
    {
        _rng = new Random(seed == 0 ? Environment.TickCount : seed);
        _age = 0f;
        Burst = false;
        Finished = false;
        particles.Clear();
        particles.Add(new Spark
        {
            Position = Vector3.Zero, // particles live in the display's own space
            Velocity = new Vector3(0f, riseSpeed, 0f),
            Life = riseTime,
            Color = new Vector4(1f, 0.95f, 0.8f, 1f),
            Size = 0.6f,
        });
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    // ---- drawing: one mesh of camera-facing quads, rewritten in place every frame ----

    private Mesh? _mesh;
    private Vector3[] _v = Array.Empty<Vector3>();
    private Color[] _c = Array.Empty<Color>();
    private int _capacity;

    private static Texture2D? s_dot;

    /// <summary>A soft round spark.</summary>
    private static Texture2D Dot()
    {
        if (s_dot != null && !s_dot.IsDisposed) return s_dot;
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * 255f);
            }
        return s_dot = new Texture2D(n, n, px) { Name = "FireworkSpark" };
    }

    private void EnsureMesh()
    {
        int capacity = Math.Max(1, sparks);
        if (_mesh != null && capacity == _capacity) return;
        _capacity = capacity;
        _v = new Vector3[capacity * 4];
        _c = new Color[capacity * 4];
        var normals = new Vector3[capacity * 4];
        var uv = new Vector2[capacity * 4];
        var tris = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4;
            uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(1, 0); uv[v + 2] = new Vector2(1, 1); uv[v + 3] = new Vector2(0, 1);
            for (int k = 0; k < 4; k++) normals[v + k] = -Vector3.UnitZ;
            int t = q * 6;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
        }
        _mesh?.Dispose();
        _mesh = new Mesh("FireworkBurst", _v, normals, uv, tris, _c);
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        renderer.Mesh = _mesh;
        renderer.Material ??= new Material("FireworkSparks", ShaderKind.Unlit) { Transparent = true, MainTexture = Dot() };
    }

    protected override void LateUpdate()
    {
        EnsureMesh();
        // Quads face the camera: its right and up, in this display's own space.
        var cam = Camera.Main;
        var right = Transform.InverseTransformDirection(cam != null ? cam.Transform.Right : Vector3.UnitX);
        var up = Transform.InverseTransformDirection(cam != null ? cam.Transform.Up : Vector3.UnitY);
        for (int q = 0; q < _capacity; q++)
        {
            int v = q * 4;
            if (q < particles.Count)
            {
                var p = particles[q];
                float a = p.Alpha, size = p.Size * (0.5f + 0.5f * a);
                var r = right * size;
                var u = up * size;
                _v[v] = p.Position - r - u; _v[v + 1] = p.Position + r - u; _v[v + 2] = p.Position + r + u; _v[v + 3] = p.Position - r + u;
                var col = new Color(p.Color.X, p.Color.Y, p.Color.Z, p.Color.W * a);
                _c[v] = _c[v + 1] = _c[v + 2] = _c[v + 3] = col;
            }
            else
            {
                _v[v] = _v[v + 1] = _v[v + 2] = _v[v + 3] = Vector3.Zero;
                _c[v] = _c[v + 1] = _c[v + 2] = _c[v + 3] = Color.Clear;
            }
        }
        _mesh!.SetColors(_c); // marks the edited vertices for upload too
    }

    protected override void OnDestroy()
    {
        _mesh?.Dispose();
        _mesh = null;
    }

    /// <summary>Advance the display by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (Finished || dt <= 0f) return;
        _age += dt;
        float keep = MathF.Pow(drag, dt);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            p.Velocity = Burst ? p.Velocity * keep + new Vector3(0f, -gravity * dt, 0f) : p.Velocity;
            p.Position += p.Velocity * dt;
            particles[i] = p;
            if (p.Age >= p.Life && Burst) particles.RemoveAt(i);
        }
        if (!Burst && _age >= riseTime)
        {
            var at = particles.Count > 0 ? particles[0].Position : Vector3.Zero;
            particles.Clear();
            Burst = true;
            for (int i = 0; i < sparks; i++)
            {
                // Even directions on a sphere, speeds a little varied.
                float u = _rng.NextSingle() * 2f - 1f, phi = _rng.NextSingle() * MathF.Tau, r = MathF.Sqrt(1f - u * u);
                var dir = new Vector3(r * MathF.Cos(phi), u, r * MathF.Sin(phi));
                float tint = 0.8f + _rng.NextSingle() * 0.2f;
                particles.Add(new Spark
                {
                    Position = at,
                    Velocity = dir * burstSpeed * (0.75f + _rng.NextSingle() * 0.25f),
                    Life = sparkLife * (0.7f + _rng.NextSingle() * 0.3f),
                    Color = new Vector4(color.X * tint, color.Y * tint, color.Z * tint, color.W),
                    Size = 0.5f,
                });
            }
        }
        if (Burst && particles.Count == 0) Finished = true;
    }
}

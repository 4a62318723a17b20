using System.Numerics;

namespace Countersteer.Platform.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Half the quad's width when born (metres).</summary>
    public float Size;
    /// <summary>Size gained per second of age.</summary>
    public float Growth;
    public float Age;
    public float Life;
    /// <summary>Quad roll in the picture plane (radians) and its rate.</summary>
    public float Rotation, Spin;
    public Color Color;

    /// <summary>0 at birth and end of life, 1 in between: a quick fade-in, a long fade-out.</summary>
    public readonly float Fade
    {
        get
        {
            float t = Life > 0f ? Age / Life : 1f;
            if (t >= 1f) return 0f;
            float fadeIn = Math.Clamp(t / 0.12f, 0f, 1f);
            float fadeOut = 1f - t;
            return fadeIn * fadeOut * fadeOut;
        }
    }

    public readonly float CurrentSize => Size + Growth * Age;
}

/// <summary>
/// Soft camera-facing particles (tyre smoke, dust): the owner emits them, they slow down in the air,
/// drift with <see cref="Acceleration"/> (smoke rises), grow and fade. World-space whatever the
/// object's transform; drawn as one dynamic mesh of quads rewritten in place each frame, so a frame
/// allocates nothing. When full, a new particle takes the place of the oldest.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] _particles = new Particle[256];
    private int _count, _drawnQuads;
    private Mesh? _mesh;
    private MeshRenderer? _renderer;
    private Vector3[] _v = [];
    private Color[] _c = [];
    private static Texture2D? s_puff;

    /// <summary>Most particles alive at once; changing it drops the live ones.</summary>
    public int Capacity
    {
        get => _particles.Length;
        set
        {
            int n = Math.Clamp(value, 1, MeshChunks.MaxVertices / 4);
            if (n == _particles.Length) return;
            _particles = new Particle[n];
            _count = 0;
            DropMesh();
        }
    }

    /// <summary>Share of velocity lost per second to the air (exponential).</summary>
    public float Drag { get; set; } = 1.5f;
    /// <summary>Constant acceleration (m/s²): buoyancy up for smoke, gravity down for debris.</summary>
    public Vector3 Acceleration { get; set; } = new(0f, 1.2f, 0f);
    /// <summary>
    /// Particles closer to the camera than this (metres, plus their size) fade out and are not drawn:
    /// a cloud right in front of the lens looks like fog on the glass and costs the most to fill.
    /// </summary>
    public float NearFade { get; set; }
    /// <summary>Simulate with the scaled frame time in <see cref="Update"/> (off: the owner calls <see cref="Simulate"/>).</summary>
    public bool AutoSimulate { get; set; } = true;
    /// <summary>Drawn with this material; default unlit, see-through, with a soft round puff.</summary>
    public Material Material { get; set; } = new("Particles", ShaderKind.Unlit) { Transparent = true, DoubleSided = true, MainTexture = SoftPuff };

    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    public Mesh? Mesh => _mesh;

    public void Emit(in Particle p)
    {
        if (!(p.Life > 0f) || !float.IsFinite(p.Position.X + p.Position.Y + p.Position.Z)) return;
        int slot = _count;
        if (_count < _particles.Length) _count++;
        else
        {
            // full: the particle nearest its end gives way
            slot = 0;
            float worst = -1f;
            for (int i = 0; i < _count; i++)
            {
                float t = _particles[i].Age / _particles[i].Life;
                if (t > worst) { worst = t; slot = i; }
            }
        }
        var q = p;
        q.Age = MathF.Max(0f, q.Age);
        _particles[slot] = q;
    }

    public void Emit(Vector3 position, Vector3 velocity, float size, float growth, float life, Color color, float rotation = 0f, float spin = 0f) =>
        Emit(new Particle { Position = position, Velocity = velocity, Size = size, Growth = growth, Life = life, Color = color, Rotation = rotation, Spin = spin });

    public void Clear() => _count = 0;

    /// <summary>Advance every particle by dt seconds; dead ones are removed.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        float keep = MathF.Exp(-MathF.Max(0f, Drag) * dt);
        var acc = Acceleration * dt;
        for (int i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { p = _particles[--_count]; continue; }
            p.Velocity = p.Velocity * keep + acc;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    protected override void Update()
    {
        if (AutoSimulate) Simulate(Time.DeltaTime);
    }

    // Headless nothing is drawn, so the quads are not written (tests call BuildMesh themselves).
    protected override void LateUpdate() { if (!GameObject.Engine.Renderer.IsHeadless) BuildMesh(); }

    protected override void OnDisable() { if (_renderer != null) _renderer.Visible = false; }

    protected override void OnDestroy() => DropMesh();

    /// <summary>Write the live particles as camera-facing quads (called every frame; tests may call it).</summary>
    public void BuildMesh()
    {
        EnsureMesh();
        var cam = Camera.Main;
        var right = cam != null ? cam.Transform.Right : Vector3.UnitX;
        var up = cam != null ? cam.Transform.Up : Vector3.UnitY;
        var eye = cam != null ? cam.Transform.Position : Vector3.Zero;
        float nearFade = cam != null ? MathF.Max(0f, NearFade) : 0f;
        var world = Transform.WorldMatrix;
        bool local = !world.IsIdentity;
        if (local && Matrix4x4.Invert(world, out var inv))
        {
            right = Vector3.TransformNormal(right, inv);
            up = Vector3.TransformNormal(up, inv);
        }
        else { local = false; inv = Matrix4x4.Identity; }

        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var c = local ? Vector3.Transform(p.Position, inv) : p.Position;
            float s = p.CurrentSize;
            float near = 1f;
            if (nearFade > 0f)
            {
                float clear = Vector3.Distance(p.Position, eye) - s;
                near = Math.Clamp(clear / nearFade - 0.25f, 0f, 1f);
                if (near <= 0f) s = 0f; // collapsed: nothing to fill
            }
            var col = p.Color;
            col.A *= p.Fade * near;
            // all but invisible (the end of its life): not worth the pixels it would cover
            if (col.A < 0.02f) { s = 0f; col.A = 0f; }
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var r = (right * cos + up * sin) * s;
            var u = (up * cos - right * sin) * s;
            int v = i * 4;
            _v[v] = c - r - u; _v[v + 1] = c + r - u; _v[v + 2] = c + r + u; _v[v + 3] = c - r + u;
            _c[v] = _c[v + 1] = _c[v + 2] = _c[v + 3] = col;
            var ext = new Vector3(s * 1.5f);
            mn = Vector3.Min(mn, c - ext); mx = Vector3.Max(mx, c + ext);
        }
        // quads no longer alive collapse onto a point inside the bounds
        var rest = _count > 0 ? _v[0] : Vector3.Zero;
        for (int i = _count; i < _drawnQuads; i++)
        {
            int v = i * 4;
            _v[v] = _v[v + 1] = _v[v + 2] = _v[v + 3] = rest;
            _c[v] = _c[v + 1] = _c[v + 2] = _c[v + 3] = Color.Clear;
        }
        int touched = Math.Max(_count, _drawnQuads);
        _drawnQuads = _count;
        if (touched > 0) _mesh!.MarkVerticesChanged(0, touched * 4);
        _mesh!.SetBounds(_count > 0 ? Bounds.FromMinMax(mn, mx) : new Bounds(rest, Vector3.Zero));
        _renderer!.Visible = _count > 0;
        _renderer.Material = Material;
    }

    private void EnsureMesh()
    {
        if (_mesh != null) return;
        int n = _particles.Length;
        _v = new Vector3[n * 4];
        _c = new Color[n * 4];
        var normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var tris = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4;
            uv[v] = new Vector2(0, 1); uv[v + 1] = new Vector2(1, 1); uv[v + 2] = new Vector2(1, 0); uv[v + 3] = new Vector2(0, 0);
            for (int k = 0; k < 4; k++) normals[v + k] = Vector3.UnitY;
            int t = q * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        _mesh = new Mesh($"{GameObject.Name}/particles", _v, normals, uv, tris, _c) { Dynamic = true };
        _drawnQuads = 0;
        _renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = _mesh;
        _renderer.Material = Material;
    }

    private void DropMesh()
    {
        _mesh?.Dispose();
        _mesh = null;
        if (_renderer != null) _renderer.Mesh = null;
    }

    /// <summary>A soft white puff: a few overlapping round blobs, so smoke does not read as discs.</summary>
    public static Texture2D SoftPuff
    {
        get
        {
            if (s_puff != null && !s_puff.IsDisposed) return s_puff;
            const int n = 64;
            var px = new byte[n * n * 4];
            ReadOnlySpan<float> blobs = [0f, 0f, 0.62f, -0.28f, 0.18f, 0.42f, 0.3f, -0.22f, 0.4f, 0.05f, 0.32f, 0.38f];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                    float a = 0f;
                    for (int b = 0; b < blobs.Length; b += 3)
                    {
                        float ex = dx - blobs[b], ey = dy - blobs[b + 1], r = blobs[b + 2];
                        float k = Math.Clamp(1f - MathF.Sqrt(ex * ex + ey * ey) / r, 0f, 1f);
                        a = MathF.Max(a, k * k * (3f - 2f * k));
                    }
                    // no hard edge where the quad ends
                    float edge = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) / 0.25f, 0f, 1f);
                    int i = (y * n + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = 255;
                    px[i + 3] = (byte)(a * edge * 255f);
                }
            return s_puff = new Texture2D(n, n, px) { Name = "SoftPuff" };
        }
    }
}

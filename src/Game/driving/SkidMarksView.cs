using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.Vehicle;

namespace Countersteer;

/// <summary>
/// Draws the car's skid marks: one dark translucent quad per segment the vehicle model lays, kept in
/// a ring that mirrors the model's <see cref="SkidMarkBuffer"/>, so only new segments are written to
/// the mesh (no allocation per frame). Marks fade after <see cref="fadeStart"/> seconds, and the
/// oldest fade out before the ring reuses their place, so nothing pops.
/// </summary>
public sealed class SkidMarksView : Component
{
    public Color markColor = new(0.035f, 0.035f, 0.04f, 1f);
    /// <summary>Opacity of a mark laid at full skid intensity.</summary>
    public float maxAlpha = 0.72f;
    public float fadeStart = 25f;
    public float fadeLength = 12f;
    /// <summary>Share of the ring (oldest first) that fades out before being reused.</summary>
    public float ringFade = 0.2f;
    /// <summary>Longer segments are not drawn (a jump the model did not report as a teleport).</summary>
    public float maxSegment = 4f;

    private const float RecolourInterval = 0.2f;
    private SkidMarkBuffer? _buffer;
    private GameObject? _holder;
    private MeshRenderer? _renderer;
    private Mesh? _mesh;
    private Vector3[] _v = [];
    private Color[] _c = [];
    private float[] _alphaFrom = [], _alphaTo = [], _birth = [];
    private long[] _seq = [];
    private long _counter, _seenVersion = -1;
    private int _cursor, _live, _seenCount;
    private float _nextRecolour;
    private bool _hasBounds;
    private Bounds _bounds;

    /// <summary>The drawn marks (null until the car has a vehicle model).</summary>
    public Mesh? Mesh => _mesh;
    /// <summary>Segments currently in the ring (laid and not yet reused).</summary>
    public int LiveSegments => _live;

    protected override void Start()
    {
        var vehicle = GetComponent<CarVehicle>()?.Vehicle;
        if (vehicle == null) { Enabled = false; return; }
        Bind(vehicle.SkidMarks);
    }

    /// <summary>Follow a skid-mark buffer (done by Start from the car's vehicle model).</summary>
    public void Bind(SkidMarkBuffer buffer)
    {
        _buffer = buffer;
        int n = buffer.Capacity;
        _v = new Vector3[n * 4];
        _c = new Color[n * 4];
        var normals = new Vector3[n * 4];
        var uv = new Vector2[n * 4];
        var tris = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4;
            for (int k = 0; k < 4; k++) normals[v + k] = Vector3.UnitY;
            uv[v] = new Vector2(0, 0); uv[v + 1] = new Vector2(1, 0); uv[v + 2] = new Vector2(1, 1); uv[v + 3] = new Vector2(0, 1);
            int t = q * 6;
            tris[t] = v; tris[t + 1] = v + 1; tris[t + 2] = v + 2;
            tris[t + 3] = v; tris[t + 4] = v + 2; tris[t + 5] = v + 3;
        }
        _alphaFrom = new float[n]; _alphaTo = new float[n]; _birth = new float[n]; _seq = new long[n];
        _mesh?.Dispose();
        _mesh = new Mesh($"{GameObject.Name}/skidmarks", _v, normals, uv, tris, _c) { Dynamic = true };
        _mesh.SetBounds(default);
        if (_holder == null || _holder.IsDestroyed)
        {
            // World-space marks stay where they were laid: their object is not a child of the car.
            _holder = new GameObject($"{GameObject.Name}_SkidMarks");
            _holder.SetActive(IsActiveAndEnabled);
            // See-through without writing depth, so crossing marks darken evenly; drawn before the
            // other see-through things, so smoke always lands on top of them.
            _renderer = MeshRenderer.Add(_holder, _mesh, new Material("SkidMarks", ShaderKind.Unlit) { DoubleSided = true, Transparent = true, SortOrder = -10 });
        }
        else if (_renderer != null) _renderer.Mesh = _mesh;
        _cursor = _live = _seenCount = 0;
        _counter = 0;
        _hasBounds = false;
        _seenVersion = -1;
    }

    protected override void OnEnable() { if (_holder is { IsDestroyed: false }) _holder.SetActive(true); }
    protected override void OnDisable() { if (_holder is { IsDestroyed: false }) _holder.SetActive(false); }

    protected override void OnDestroy()
    {
        if (_holder is { IsDestroyed: false }) GameObject.Destroy(_holder);
        _mesh?.Dispose();
        _mesh = null;
    }

    protected override void LateUpdate() => Refresh(Time.GameTime);

    /// <summary>Take in what the model laid since the last call and age the marks (per frame; tests call it).</summary>
    public void Refresh(float now)
    {
        var b = _buffer;
        if (b == null || _mesh == null) return;
        long delta = b.Version - _seenVersion;
        if (_seenVersion < 0 || delta > b.Count || delta > b.Capacity || b.Count < _seenCount && b.Count < b.Capacity)
            Rebuild(b, now);
        else if (delta > 0)
        {
            int first = _cursor;
            for (int i = b.Count - (int)delta; i < b.Count; i++) Write(b[i], now);
            int written = (int)delta;
            if (first + written <= b.Capacity) _mesh.MarkVerticesChanged(first * 4, written * 4);
            else { _mesh.MarkVerticesChanged(first * 4, (b.Capacity - first) * 4); _mesh.MarkVerticesChanged(0, (first + written - b.Capacity) * 4); }
        }
        _seenVersion = b.Version;
        _seenCount = b.Count;
        if (now >= _nextRecolour && _live > 0)
        {
            _nextRecolour = now + RecolourInterval;
            Recolour(now);
        }
        if (_hasBounds) _mesh.SetBounds(_bounds);
        if (_renderer != null) _renderer.Visible = _live > 0;
    }

    private void Rebuild(SkidMarkBuffer b, float now)
    {
        Array.Clear(_v); Array.Clear(_c); Array.Clear(_alphaFrom); Array.Clear(_alphaTo);
        _cursor = _live = 0;
        _counter = 0;
        _hasBounds = false;
        for (int i = 0; i < b.Count; i++) Write(b[i], now);
        _mesh!.MarkVerticesChanged(0, _v.Length);
    }

    private void Write(in SkidMarkPoint p, float now)
    {
        int slot = _cursor;
        _cursor = (_cursor + 1) % _seq.Length;
        if (_live < _seq.Length) _live++;
        _seq[slot] = ++_counter;
        _birth[slot] = now;
        int v = slot * 4;
        bool draw = !p.StartsStrip && Vector3.DistanceSquared(p.Position, p.PreviousPosition) <= maxSegment * maxSegment;
        if (!draw)
        {
            _v[v] = _v[v + 1] = _v[v + 2] = _v[v + 3] = p.Position;
            _alphaFrom[slot] = _alphaTo[slot] = 0f;
        }
        else
        {
            float hw = p.Width * 0.5f;
            _v[v] = p.PreviousPosition - p.PreviousSide * hw;
            _v[v + 1] = p.PreviousPosition + p.PreviousSide * hw;
            _v[v + 2] = p.Position + p.Side * hw;
            _v[v + 3] = p.Position - p.Side * hw;
            _alphaFrom[slot] = Math.Clamp(p.PreviousIntensity, 0f, 1f) * maxAlpha;
            _alphaTo[slot] = Math.Clamp(p.Intensity, 0f, 1f) * maxAlpha;
            var ext = new Vector3(hw);
            var mn = Vector3.Min(p.Position, p.PreviousPosition) - ext;
            var mx = Vector3.Max(p.Position, p.PreviousPosition) + ext;
            if (!_hasBounds) { _bounds = Bounds.FromMinMax(mn, mx); _hasBounds = true; }
            else { _bounds.Encapsulate(mn); _bounds.Encapsulate(mx); }
        }
        Colour(slot, 1f);
    }

    private void Colour(int slot, float k)
    {
        int v = slot * 4;
        var from = markColor; from.A = _alphaFrom[slot] * k;
        var to = markColor; to.A = _alphaTo[slot] * k;
        _c[v] = _c[v + 1] = from;
        _c[v + 2] = _c[v + 3] = to;
    }

    /// <summary>
    /// Fade with age and with nearness to being reused. Slots are walked oldest first: both fades
    /// only grow with age, so the first mark at full strength ends the walk.
    /// </summary>
    private void Recolour(float now)
    {
        int n = _seq.Length;
        float ringSpan = MathF.Max(1f, n * Math.Clamp(ringFade, 0f, 1f));
        int oldest = _live < n ? 0 : _cursor;
        for (int k = 0; k < _live; k++)
        {
            int slot = (oldest + k) % n;
            float f = FadeFactor(now - _birth[slot], _counter - _seq[slot], n, ringSpan);
            if (f >= 1f) break;
            if (_alphaFrom[slot] <= 0f && _alphaTo[slot] <= 0f) continue;
            _mesh!.MarkVerticesChanged(slot * 4, 4);
            Colour(slot, f);
        }
    }

    internal float FadeFactor(float age, long fromNewest, int capacity, float ringSpan)
    {
        float byAge = fadeLength > 0f ? Math.Clamp(1f - (age - fadeStart) / fadeLength, 0f, 1f) : age < fadeStart ? 1f : 0f;
        float byRing = Math.Clamp((capacity - 1 - fromNewest) / ringSpan, 0f, 1f);
        return byAge * byRing;
    }
}

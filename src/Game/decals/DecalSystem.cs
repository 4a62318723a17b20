using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>
/// A car's decals: the records (the first pack of the selected car's save record once loaded) and
/// one decal object per record under the car's "Decals" object, in the same order. Decals are cut
/// from the body's triangles and cut again when the body's parts change, so they follow the car's
/// look. A decal just made waits outside the records until it is saved, so nothing half-placed
/// reaches the save file.
/// </summary>
public sealed class DecalSystem : Component
{
    public const string RootName = "Decals";
    public const string PackName = "sampleDecals";
    public const int MinId = -1_000_000, MaxIdExclusive = 1_000_000;
    /// <summary>Size of a new decal's box: width (height follows the image), and depth along the projection.</summary>
    public const float NewWidth = 0.55f, NewDepth = 0.3f;

    /// <summary>Where images come from, by name (the game's "Decals/" resources).</summary>
    public static Func<string, Texture2D?> LoadImage { get; set; } = name => Resources.LoadImage("Decals/" + name);

    public List<Decal> decals = new();
    public GameObject? decalRoot;
    public DecalController? decal;
    /// <summary>Draw all decals as one mesh over one atlas (a race car: many decals, none edited).</summary>
    public bool drawAsOne;

    private DecalBatch? _batch;
    private bool _batchDirty;

    private Decal? _pending;
    private GameObject? _pendingObject;
    private DecalSurface _surface = DecalSurface.Empty;
    private int _surfaceVersion;
    private long _surfaceKey = long.MinValue;
    private Transform? _body;
    private List<MeshRenderer>? _bodyRenderers;

    /// <summary>The body the decals are cut from, in the decal root's space.</summary>
    public DecalSurface Surface { get { RefreshSurface(); return _surface; } }

    /// <summary>The decal made from the catalogue that has not been saved yet, if any.</summary>
    public Decal? Pending => _pending;

    protected override void Start() => EnsureRoot();

    /// <summary>The "Decals" object under the car, made on first need at the car's origin.</summary>
    public GameObject EnsureRoot()
    {
        if (decalRoot == null || decalRoot.IsDestroyed)
        {
            decalRoot = new GameObject(RootName, Transform);
            decalRoot.Transform.LocalPosition = Vector3.Zero;
            decalRoot.Transform.LocalRotation = Quaternion.Identity;
        }
        return decalRoot;
    }

    private DecalController Template()
    {
        if (decal != null && !decal.IsDestroyed) return decal;
        // Above the roof, so a new decal drops onto the top of the car.
        var go = new GameObject("DecalTemplate", Transform);
        go.Transform.LocalPosition = new Vector3(0, 3f, 0);
        go.Transform.LocalScale = new Vector3(NewWidth, NewWidth, NewDepth);
        decal = go.AddComponent<DecalController>();
        go.SetActive(false);
        return decal;
    }

    private static CarData? SelectedCar() => CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID);

    public void SaveDecals()
    {
        var car = SelectedCar();
        if (car == null) return;
        if (car.decalPacks.Count == 0) car.decalPacks.Add(new DecalPack { decals = decals, packName = PackName });
        else car.decalPacks[0].decals = decals;
        GameData.SaveData();
    }

    public void LoadDecals()
    {
        var car = SelectedCar();
        if (car == null) return;
        if (car.decalPacks.Count > 0)
        {
            if (car.decalPacks[0].decals == null) return;
            decals = car.decalPacks[0].decals;
        }
        else if (decals == null) return;
        RemoveDecals();
        var root = EnsureRoot();
        foreach (var d in decals)
        {
            d.rot = Decal.CleanRotation(d.rot);
            var go = MakeObject(root, d);
            go.Transform.LocalPosition = d.pos;
            go.Transform.LocalRotation = d.rot;
            // The editor scales and mirrors decals, so the stored scale is part of the pose.
            if (UsableSize(d.size)) go.Transform.LocalScale = d.size;
            go.GetComponent<DecalController>()!.SetTexture(LoadImage(d.textureName));
        }
        Relook();
        RefreshAll(force: true);
    }

    /// <summary>Destroy every decal object (the records stay).</summary>
    public void RemoveDecals()
    {
        _batchDirty = true;
        _pending = null;
        _pendingObject = null;
        if (decalRoot == null || decalRoot.IsDestroyed) return;
        for (int i = decalRoot.Transform.ChildCount - 1; i >= 0; i--)
        {
            var c = decalRoot.Transform.GetChild(i).GameObject;
            // Out of the root at once, so the child order matches the records again this frame.
            c.SetActive(false);
            c.Transform.SetParent(null, keepWorld: false);
            GameObject.Destroy(c);
        }
    }

    /// <summary>
    /// A new decal object from a catalogue tile, dropped onto the body below the template. Its record
    /// is kept aside until <see cref="Commit"/> (the editor's Save); an id already in use is drawn again
    /// and written back to the tile.
    /// </summary>
    public GameObject CreateDecal(DecalElement decalElement)
    {
        if (_pending != null) Discard(_pending.id);
        if (IdInUse(decalElement.id)) decalElement.id = DrawId(Random.Shared);
        var record = new Decal { textureName = decalElement.imageName, decalName = decalElement.decalName ?? "", id = decalElement.id };
        var template = Template();
        var root = EnsureRoot();
        var go = MakeObject(root, record);
        go.Transform.Position = template.Transform.Position;
        go.Transform.LocalRotation = template.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var tex = LoadImage(record.textureName);
        var scale = template.Transform.LocalScale;
        if (tex != null && tex.Width > 0) scale.Y = scale.X * tex.Height / tex.Width;
        go.Transform.LocalScale = scale;
        go.GetComponent<DecalController>()!.SetTexture(tex);
        DropAlongForward(go.Transform);
        _pending = record;
        _pendingObject = go;
        Relook();
        RefreshAll(force: false);
        return go;
    }

    /// <summary>The decal object of the first record with this id (or of the unsaved decal); null when there is none.</summary>
    public GameObject? FindDecal(int id)
    {
        int i = IndexOf(id);
        if (i >= 0)
            return decalRoot != null && i < decalRoot.Transform.ChildCount ? decalRoot.Transform.GetChild(i).GameObject : null;
        return _pending != null && _pending.id == id ? _pendingObject : null;
    }

    /// <summary>The record with this id, saved or waiting.</summary>
    public Decal? FindRecord(int id)
    {
        int i = IndexOf(id);
        return i >= 0 ? decals[i] : _pending != null && _pending.id == id ? _pending : null;
    }

    public int IndexOf(int id) => decals.FindIndex(d => d.id == id);

    public void UpdateDataOfDecal(int id)
    {
        var go = FindDecal(id);
        var record = FindRecord(id);
        if (go == null || record == null) return;
        record.pos = go.Transform.LocalPosition;
        record.rot = go.Transform.LocalRotation;
        record.size = go.Transform.LocalScale;
    }

    /// <summary>The waiting decal joins the records (its object is already last under the root).</summary>
    public void Commit(int id)
    {
        if (_pending == null || _pending.id != id) return;
        decals.Add(_pending);
        _pending = null;
        _pendingObject = null;
        Relook();
    }

    /// <summary>Throw the waiting decal away: no record, no object.</summary>
    public void Discard(int id)
    {
        if (_pending == null || _pending.id != id) return;
        _batchDirty = true;
        var go = _pendingObject;
        _pending = null;
        _pendingObject = null;
        if (go != null)
        {
            go.SetActive(false);
            go.Transform.SetParent(null, keepWorld: false);
            GameObject.Destroy(go);
        }
    }

    public void DeleteDecal(int id)
    {
        int i = IndexOf(id);
        if (i < 0) { Discard(id); return; }
        var go = FindDecal(id);
        decals.RemoveAt(i);
        if (go != null)
        {
            go.SetActive(false);
            go.Transform.SetParent(null, keepWorld: false);
            GameObject.Destroy(go);
        }
        Relook();
    }

    /// <summary>A saved copy of a saved layer with a fresh id, moved beside it on the body; its id, or null.</summary>
    public int? Duplicate(int id)
    {
        int i = IndexOf(id);
        if (i < 0) return null;
        UpdateDataOfDecal(id);
        var copy = decals[i].Copy();
        copy.id = DrawId(Random.Shared);
        var go = MakeObject(EnsureRoot(), copy);
        go.Transform.LocalPosition = copy.pos;
        go.Transform.LocalRotation = copy.rot;
        if (UsableSize(copy.size)) go.Transform.LocalScale = copy.size;
        go.GetComponent<DecalController>()!.SetTexture(LoadImage(copy.textureName));
        // Beside the original: half a decal to its right, dropped back onto the body.
        var t = go.Transform;
        var right = Vector3.Transform(Vector3.UnitX, t.LocalRotation) * MathF.Abs(t.LocalScale.X) * 0.6f;
        var fwd = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        var hit = Surface.Raycast(t.LocalPosition + right - fwd * 0.5f, fwd, 1.5f);
        if (hit is { } h) t.LocalRotation = PoseOnSurface(h.Normal, t.LocalRotation);
        if (hit is { } h2) t.LocalPosition = h2.Point;
        // Keep the object's place in step with the records: pending stays last.
        if (_pendingObject != null) { _pendingObject.Transform.SetParent(null, false); _pendingObject.Transform.SetParent(decalRoot!.Transform, false); }
        decals.Add(copy);
        UpdateDataOfDecal(copy.id);
        Relook();
        return copy.id;
    }

    /// <summary>A fresh id in −1000000..999999 that no layer of this car (nor the waiting one) has.</summary>
    public int DrawId(Random random)
    {
        for (int tries = 0; tries < 1000; tries++)
        {
            int id = random.Next(MinId, MaxIdExclusive);
            if (!IdInUse(id)) return id;
        }
        // Only reachable with a broken random source: walk to the first free id.
        for (int id = MinId; id < MaxIdExclusive; id++) if (!IdInUse(id)) return id;
        return MinId;
    }

    public bool IdInUse(int id) => IndexOf(id) >= 0 || (_pending != null && _pending.id == id);

    /// <summary>Put a decal object where a ray (in the root's space) meets the body; false when it misses.</summary>
    public bool PlaceOnBody(Transform decalObject, Vector3 origin, Vector3 direction, float castLength)
    {
        var hit = Surface.Raycast(origin, direction, castLength);
        if (hit is not { } h) return false;
        decalObject.LocalPosition = h.Point;
        decalObject.LocalRotation = PoseOnSurface(h.Normal, decalObject.LocalRotation);
        return true;
    }

    private void DropAlongForward(Transform t)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        PlaceOnBody(t, t.LocalPosition, fwd, 20f);
    }

    /// <summary>
    /// Facing into the surface, turned about its axis as much as before. The turn is measured from
    /// the car's up seen on the surface (the car's front where the surface faces straight up), so a
    /// decal stands upright on the sides and keeps the player's turn as it is dragged around the body.
    /// </summary>
    public static Quaternion PoseOnSurface(Vector3 normal, Quaternion previous)
    {
        if (!(normal.LengthSquared() > 1e-12f)) return previous;
        var forward = -Vector3.Normalize(normal);
        var oldForward = Vector3.Transform(Vector3.UnitZ, previous);
        var oldUp = Vector3.Transform(Vector3.UnitY, previous);
        var oldRef = Reference(oldForward);
        float roll = MathF.Atan2(Vector3.Dot(Vector3.Cross(oldRef, oldUp), oldForward), Vector3.Dot(oldRef, oldUp));
        var up = Vector3.Transform(Reference(forward), Quaternion.CreateFromAxisAngle(forward, roll));
        return MathUtil.LookRotation(forward, up);
    }

    /// <summary>The car's up laid onto the plane across <paramref name="forward"/> (leaning to the car's front, which takes over where up vanishes).</summary>
    private static Vector3 Reference(Vector3 forward)
    {
        var u = Vector3.UnitY - forward * Vector3.Dot(Vector3.UnitY, forward);
        // Where the surface faces nearly straight up, the car's front fades in to take over.
        float w = Math.Clamp(1f - u.Length() / 0.2f, 0f, 1f);
        u += (Vector3.UnitZ - forward * Vector3.Dot(Vector3.UnitZ, forward)) * w;
        if (u.LengthSquared() < 1e-8f) u = Vector3.UnitX - forward * Vector3.Dot(Vector3.UnitX, forward);
        return Vector3.Normalize(u);
    }

    private static bool UsableSize(Vector3 s) =>
        float.IsFinite(s.X + s.Y + s.Z) && MathF.Abs(s.X) > 1e-4f && MathF.Abs(s.Y) > 1e-4f && MathF.Abs(s.Z) > 1e-4f;

    private GameObject MakeObject(GameObject root, Decal record)
    {
        var go = new GameObject(string.IsNullOrEmpty(record.decalName) ? record.textureName : record.decalName, root.Transform);
        var t = Template().Transform;
        go.Transform.LocalScale = t.LocalScale;
        var c = go.AddComponent<DecalController>();
        c.record = record;
        return go;
    }

    /// <summary>Tint and layer order of every object from its record.</summary>
    public void Relook()
    {
        _batchDirty = true;
        if (decalRoot == null) return;
        var kids = decalRoot.Transform.Children;
        for (int i = 0; i < kids.Count; i++) kids[i].GameObject.GetComponent<DecalController>()?.ApplyLook(i);
    }

    protected override void LateUpdate()
    {
        if (decalRoot != null && decalRoot.Transform.ChildCount > 0) RefreshAll(force: false);
        if (_batchDirty && drawAsOne) RebuildBatch();
    }

    private void RebuildBatch()
    {
        _batchDirty = false;
        var root = EnsureRoot();
        if (_batch == null || _batch.IsDestroyed)
        {
            var go = new GameObject("DecalsDrawn", Transform);
            _batch = go.AddComponent<DecalBatch>();
        }
        _batch.Transform.LocalPosition = root.Transform.LocalPosition;
        _batch.Transform.LocalRotation = root.Transform.LocalRotation;
        _batch.Transform.LocalScale = root.Transform.LocalScale;
        var kids = root.Transform.Children;
        var list = new List<(int Order, int Index, DecalController C)>();
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].GameObject.GetComponent<DecalController>() is { } c) list.Add((c.record?.order ?? 0, i, c));
        list.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        _batch.Rebuild(list.Select(x => x.C).ToList());
    }

    /// <summary>The batch that draws this car's decals when <see cref="drawAsOne"/> is on.</summary>
    public DecalBatch? Batch => _batch;

    private void RefreshAll(bool force)
    {
        if (decalRoot == null) return;
        RefreshSurface();
        var kids = decalRoot.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].GameObject.GetComponent<DecalController>();
            if (c == null) continue;
            if (force) { c.Rebuild(_surface, _surfaceVersion); _batchDirty = true; }
            else if (c.Refresh(_surface, _surfaceVersion)) _batchDirty = true;
        }
    }

    /// <summary>Gather the body's triangles again when its shown parts changed (visual tuning, a model built late).</summary>
    private void RefreshSurface()
    {
        if (_body == null || _body.GameObject.IsDestroyed)
        {
            _body = FindBody();
            _bodyRenderers = null;
            if (_body == null) return;
        }
        _bodyRenderers ??= _body.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => decalRoot == null || !IsUnder(r.Transform, decalRoot.Transform)).ToList();
        long key = 17;
        for (int i = 0; i < _bodyRenderers.Count; i++)
        {
            var r = _bodyRenderers[i];
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh == null) continue;
            key = key * 31 + i + 1;
            key = key * 31 + r.Mesh.Version + r.Mesh.GetHashCode();
        }
        if (key == _surfaceKey) return;
        _surfaceKey = key;
        var root = EnsureRoot();
        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        var corners = new List<Vector3>(4096);
        foreach (var r in _bodyRenderers)
        {
            if (!r.IsActiveAndEnabled || !r.Visible || r.Mesh == null) continue;
            DecalSurface.Append(corners, r.Mesh.Vertices, r.Mesh.Triangles, r.Transform.WorldMatrix * toRoot);
        }
        _surface = new DecalSurface(corners);
        _surfaceVersion++;
    }

    /// <summary>The car model's "Body" (shell, cabin, parts and lights; wheels turn, so decals stay off them).</summary>
    private Transform? FindBody()
    {
        var body = Transform.Find("Body");
        return body != null && (decalRoot == null || !IsUnder(body, decalRoot.Transform)) ? body : null;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}

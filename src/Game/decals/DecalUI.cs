using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The garage's decal editor: the car's layers, the catalogue to add from, and the editor that
/// places the chosen decal through the decal camera. In the editor the decal is dragged over the
/// body, turned, scaled, mirrored, tinted, copied, moved between layers and deleted, with 50 steps
/// of undo. Leaving the screen saves a decal that lies on the body, so a placed decal is never lost;
/// CANCEL throws a new one away (or puts an edited one back as it was).
/// </summary>
public sealed class DecalUI : Component
{
    public enum CurrentState { Layers = 0, Edit = 1, AddNewLayer = 2 }

    public const int HistoryDepth = 50;
    public const float RotateStep = 15f, ScaleStep = 1.1f, MinWidth = 0.08f, MaxWidth = 2.5f;

    /// <summary>Tints offered in the editor, white first.</summary>
    public static readonly string[] Palette =
        { "", "111111", "E23B3B", "F28C28", "F5D033", "3BBF5A", "2EC4D6", "2F6FE0", "8A4FD8", "F06AB0", "B8BEC6", "D4A43A" };

    public static DecalUI? instance { get => Countersteer.Platform.EngineSlot<DecalUI>.Current; set => Countersteer.Platform.EngineSlot<DecalUI>.Current = value; }

    public CurrentState currentState = CurrentState.Layers;
    public List<DecalCatalogue.Entry> textures = new();
    /// <summary>Makes one tile (a catalogue image or a layer) under a grid; the scene supplies it.</summary>
    public Func<GameObject, DecalElement>? exampleUIDecal;
    public GameObject? decalGrid, layersGrid;
    public FadeGroup? addLayersPanel, layersPanel, editPanel;
    public DecalSystem? decalSystem;
    public GameObject? mainCam, decalCam;
    public int editID;

    /// <summary>The screen's panel: opening it switches to the decal camera, leaving it switches back (and saves).</summary>
    public FadeGroup? panel;
    public DecalRayPositioner? positioner;
    public MenuText? hint;
    /// <summary>Layer tiles shown per page, and the page's buttons.</summary>
    public int layersPerPage = 30;
    public int layersPage;
    public GameObject? prevLayers, nextLayers;
    /// <summary>The ADD DECAL button and the layer list's caption: without an owned car there is nothing to decorate.</summary>
    public GameObject? addButton;
    public MenuText? layersCaption;
    /// <summary>The turntable is held still while decals are placed.</summary>
    public Turntable? turntable;

    private bool _open;
    private bool _editing;
    private DecalController? _editObject;
    private readonly List<Pose> _history = new();
    private int _historyAt = -1;
    private bool _gesture;
    private bool _dragDecal, _dragCamera;
    private float _turntableYaw;
    private float _turntableSpeed;

    /// <summary>Everything an edit can change on one decal.</summary>
    public readonly record struct Pose(Vector3 Pos, Quaternion Rot, Vector3 Size, string Tint, int Order);

    public bool IsOpen => _open;
    public bool IsEditing => _editing;
    public int UndoSteps => _historyAt;
    public int RedoSteps => _history.Count - 1 - _historyAt;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // The menu going away mid-edit (the game closing) keeps a decal that lies on the body.
        // Children go first, so the decal is read from the object held since the editor opened.
        if (_editing && decalSystem != null && _editObject is { OnBody: true } c && decalSystem.FindRecord(editID) is { } r)
        {
            (r.pos, r.rot, r.size) = (c.Transform.LocalPosition, c.Transform.LocalRotation, c.Transform.LocalScale);
            decalSystem.Commit(editID);
            decalSystem.SaveDecals();
        }
        _editing = false;
        if (instance == this) instance = null;
    }

    // ---- opening and closing ----

    public void OpenDecals()
    {
        _open = true;
        mainCam.Hide();
        decalCam.Show();
        if (turntable != null)
        {
            // Square to the decal camera and still, so a drag lands where it is aimed.
            _turntableSpeed = turntable.speed;
            _turntableYaw = turntable.Transform.LocalEulerAngles.Y;
            turntable.speed = 0f;
            turntable.Transform.LocalRotation = Quaternion.Identity;
        }
        currentState = CurrentState.Layers;
        layersPage = 0;
        bool owned = CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID) != null;
        addButton.Show(owned);
        layersCaption.Set(owned ? "YOUR LAYERS - pick one to edit it" : "BUY A CAR FIRST");
        ShowOnly(layersPanel);
        UpdateLayersList();
    }

    public void CloseDecals()
    {
        // Leaving keeps what the player made: a decal on the body is saved, one that is not is dropped.
        if (_editing) LeaveEditor(save: Current?.OnBody == true);
        if (currentState == CurrentState.AddNewLayer) currentState = CurrentState.Layers;
        _open = false;
        mainCam.Show();
        decalCam.Hide();
        if (turntable != null)
        {
            turntable.speed = _turntableSpeed;
            turntable.Transform.LocalEulerAngles = new Vector3(0, _turntableYaw, 0);
        }
    }

    // ---- lists ----

    public void UpdateLayersList()
    {
        if (layersGrid == null) return;
        Clear(layersGrid);
        var list = decalSystem?.decals;
        int count = list?.Count ?? 0;
        int pages = Math.Max(1, (count + layersPerPage - 1) / layersPerPage);
        layersPage = Math.Clamp(layersPage, 0, pages - 1);
        prevLayers.Show(layersPage > 0);
        nextLayers.Show(layersPage < pages - 1);
        if (list == null || exampleUIDecal == null) return;
        for (int i = layersPage * layersPerPage; i < Math.Min(count, (layersPage + 1) * layersPerPage); i++)
        {
            var d = list[i];
            var e = exampleUIDecal(layersGrid);
            e.GameObject.Name = d.decalName;
            e.Transform.LocalScale = Vector3.One;
            if (e.GetComponent<RectTransform>() is { } rt) rt.SetSize(75, 75);
            e.id = d.id;
            e.imageName = d.textureName;
            e.decalName = d.decalName;
            e.tex = DecalSystem.LoadImage(d.textureName);
            e.SetTexture();
        }
    }

    public void NextLayersPage() { layersPage++; UpdateLayersList(); }
    public void PrevLayersPage() { layersPage--; UpdateLayersList(); }

    public void UpdateDecalList()
    {
        if (decalGrid == null) return;
        Clear(decalGrid);
        if (exampleUIDecal == null) return;
        var drawn = new HashSet<int>();
        foreach (var entry in textures)
        {
            var e = exampleUIDecal(decalGrid);
            e.GameObject.Name = entry.name;
            e.Transform.LocalScale = Vector3.One;
            int id;
            do id = decalSystem?.DrawId(Random.Shared) ?? Random.Shared.Next(DecalSystem.MinId, DecalSystem.MaxIdExclusive);
            while (!drawn.Add(id));
            e.id = id;
            e.imageName = entry.name;
            e.decalName = entry.decalName;
            e.tex = entry.texture;
            e.SetTexture();
        }
    }

    private static void Clear(GameObject grid)
    {
        for (int i = grid.Transform.ChildCount - 1; i >= 0; i--)
        {
            var c = grid.Transform.GetChild(i).GameObject;
            c.SetActive(false);
            c.Transform.SetParent(null, keepWorld: false);
            GameObject.Destroy(c);
        }
    }

    // ---- states ----

    public void AddNewLayer()
    {
        if (_editing) return;
        UpdateDecalList();
        currentState = CurrentState.AddNewLayer;
        layersPanel?.Fade(0.1f);
        if (addLayersPanel != null) { addLayersPanel.GameObject.SetActive(true); addLayersPanel.UnFade(0.1f); }
    }

    public void CloseAddLayers()
    {
        currentState = CurrentState.Layers;
        addLayersPanel?.Fade(0.1f);
        if (layersPanel != null) { layersPanel.GameObject.SetActive(true); layersPanel.UnFade(0.1f); }
    }

    public void OnClick(DecalElement decalElement)
    {
        switch (currentState)
        {
            case CurrentState.AddNewLayer:
                addLayersPanel?.Fade(0.1f);
                AddedLayer(decalElement);
                break;
            case CurrentState.Layers:
                OpenEditor(decalElement);
                break;
        }
    }

    public void AddedLayer(DecalElement decalElement)
    {
        if (decalSystem == null) { CloseAddLayers(); return; }
        decalSystem.CreateDecal(decalElement);
        OpenEditor(decalElement);
    }

    public void OpenEditor(DecalElement decalElement)
    {
        if (decalSystem == null || _editing) return;
        editID = decalElement.id;
        var go = decalSystem.FindDecal(editID);
        if (go == null)
        {
            Log.Warn($"Decal {editID} is not on this car");
            return;
        }
        _editObject = go.GetComponent<DecalController>();
        if (positioner != null)
        {
            positioner.decalSystem = decalSystem;
            positioner.projection = _editObject;
        }
        _editing = true;
        _history.Clear();
        _historyAt = -1;
        Push();
        layersPanel?.Fade(0.1f);
        if (editPanel != null) { editPanel.GameObject.SetActive(true); editPanel.UnFade(0.1f); }
    }

    public void Save()
    {
        if (positioner != null) positioner.projection = null;
        if (decalSystem != null)
        {
            decalSystem.UpdateDataOfDecal(editID);
            decalSystem.Commit(editID);
            decalSystem.SaveDecals();
        }
        _editing = false;
        currentState = CurrentState.Layers;
        BackToLayers();
    }

    public void Delete()
    {
        if (positioner != null) positioner.projection = null;
        decalSystem?.DeleteDecal(editID);
        _editing = false;
        currentState = CurrentState.Layers;
        editPanel?.Fade(0.1f);
        if (layersPanel != null) { layersPanel.GameObject.SetActive(true); layersPanel.UnFade(0.1f); }
        decalSystem?.SaveDecals();
        UpdateLayersList();
    }

    /// <summary>Leave the editor without keeping the changes: a new decal goes, an edited one is put back.</summary>
    public void Cancel()
    {
        if (!_editing) return;
        LeaveEditor(save: false);
    }

    private void LeaveEditor(bool save)
    {
        if (save) { Save(); return; }
        if (positioner != null) positioner.projection = null;
        if (decalSystem?.Pending is { } p && p.id == editID) decalSystem.Discard(editID);
        else if (_history.Count > 0) Restore(_history[0]);
        _editing = false;
        currentState = CurrentState.Layers;
        BackToLayers();
    }

    private void BackToLayers()
    {
        editPanel?.Fade(0.1f);
        if (layersPanel != null) { layersPanel.GameObject.SetActive(true); layersPanel.UnFade(0.1f); }
        UpdateLayersList();
    }

    private void ShowOnly(FadeGroup? shown)
    {
        foreach (var p in new[] { layersPanel, addLayersPanel, editPanel })
        {
            if (p == null) continue;
            if (p == shown) { p.GameObject.SetActive(true); p.UnFade(0.1f); }
            else p.GameObject.SetActive(false);
        }
    }

    // ---- editing ----

    /// <summary>The decal being edited.</summary>
    public DecalController? Current => _editing ? decalSystem?.FindDecal(editID)?.GetComponent<DecalController>() : null;

    private Decal? CurrentRecord => _editing ? decalSystem?.FindRecord(editID) : null;

    public Pose? CurrentPose()
    {
        var c = Current; var r = CurrentRecord;
        if (c == null || r == null) return null;
        var t = c.Transform;
        return new Pose(t.LocalPosition, t.LocalRotation, t.LocalScale, r.tint, r.order);
    }

    private void Restore(Pose p)
    {
        var c = Current; var r = CurrentRecord;
        if (c == null || r == null) return;
        c.Transform.LocalPosition = p.Pos;
        c.Transform.LocalRotation = p.Rot;
        c.Transform.LocalScale = p.Size;
        r.tint = p.Tint;
        r.order = p.Order;
        decalSystem!.Relook();
    }

    /// <summary>Remember the current pose as one undo step (only when it differs from the last).</summary>
    private void Push()
    {
        if (CurrentPose() is not { } p) return;
        if (_historyAt >= 0 && _history[_historyAt] == p) return;
        if (_historyAt < _history.Count - 1) _history.RemoveRange(_historyAt + 1, _history.Count - _historyAt - 1);
        _history.Add(p);
        if (_history.Count > HistoryDepth + 1) _history.RemoveAt(0);
        _historyAt = _history.Count - 1;
    }

    public void Undo()
    {
        if (!_editing || _historyAt <= 0) return;
        _historyAt--;
        Restore(_history[_historyAt]);
    }

    public void Redo()
    {
        if (!_editing || _historyAt >= _history.Count - 1) return;
        _historyAt++;
        Restore(_history[_historyAt]);
    }

    /// <summary>Turn the decal about its projection axis (degrees, counter-clockwise as seen).</summary>
    public void Rotate(float degrees)
    {
        if (Current is not { } c) return;
        c.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathUtil.Deg2Rad);
        Push();
    }

    /// <summary>Scale width and height by a factor, within sensible sizes for a car.</summary>
    public void Scale(float factor)
    {
        if (Current is not { } c || !(factor > 0f) || !float.IsFinite(factor)) return;
        var s = c.Transform.LocalScale;
        float w = MathF.Abs(s.X);
        float k = Math.Clamp(w * factor, MinWidth, MaxWidth) / MathF.Max(w, 1e-4f);
        c.Transform.LocalScale = new Vector3(s.X * k, s.Y * k, s.Z);
        Push();
    }

    public void Mirror()
    {
        if (Current is not { } c) return;
        var s = c.Transform.LocalScale;
        c.Transform.LocalScale = new Vector3(-s.X, s.Y, s.Z);
        Push();
    }

    public void Tint(string hex)
    {
        if (CurrentRecord is not { } r) return;
        r.tint = hex ?? "";
        decalSystem!.Relook();
        Push();
    }

    public void NextTint()
    {
        if (CurrentRecord is not { } r) return;
        int i = Array.IndexOf(Palette, r.tint);
        Tint(Palette[(i + 1) % Palette.Length]);
    }

    /// <summary>Move the decal up (+1) or down (−1) the layers: higher orders draw over lower ones.</summary>
    public void Layer(int step)
    {
        if (CurrentRecord is not { } r) return;
        r.order = Math.Clamp(r.order + step, -99, 99);
        decalSystem!.Relook();
        Push();
    }

    /// <summary>Save this decal and go on editing a copy of it laid beside it.</summary>
    public void Duplicate()
    {
        if (!_editing || decalSystem == null) return;
        decalSystem.UpdateDataOfDecal(editID);
        decalSystem.Commit(editID);
        if (decalSystem.Duplicate(editID) is not { } copy) return;
        decalSystem.SaveDecals();
        editID = copy;
        _editObject = Current;
        if (positioner != null) positioner.projection = _editObject;
        _history.Clear();
        _historyAt = -1;
        Push();
    }

    /// <summary>Lay the decal where the ray through a screen point meets the body (one undo step per gesture).</summary>
    public bool MoveTo(Vector2 screenPoint, bool endOfGesture = true)
    {
        if (positioner == null || Current == null) return false;
        positioner.projection = Current;
        bool hit = positioner.Aim(screenPoint);
        if (endOfGesture) Push(); else _gesture = true;
        return hit;
    }

    // ---- input ----

    protected override void Update()
    {
        WatchPanel();
        if (!_open) return;
        float dt = Time.UnscaledDeltaTime;
        var cam = decalCam?.GetComponent<DecalCamera>();
        if (cam != null && panel?.GetComponent<RectTransform>() is { } column && Screen.Width > 0)
            cam.leftCover = Math.Clamp(column.ScreenRect.X + column.ScreenRect.Width, 0f, Screen.Width) / Screen.Width;
        var events = EventSystem.Current;
        bool overUI = events != null && events.IsPointerOverUI;

        // Pointer: a press on the held decal's body drags it, elsewhere off the interface turns the camera.
        if (Input.GetMouseButtonDown(MouseButton.Left) && !overUI)
        {
            _dragDecal = _editing && HitsCar(Input.MousePosition);
            _dragCamera = !_dragDecal;
        }
        if (Input.GetMouseButton(MouseButton.Left))
        {
            if (_dragDecal) MoveTo(Input.MousePosition, endOfGesture: false);
            else if (_dragCamera && Input.MouseDelta != Vector2.Zero) cam?.Orbit(Input.MouseDelta);
        }
        else { _dragDecal = _dragCamera = false; }
        if (Input.GetMouseButton(MouseButton.Right) && !overUI && Input.MouseDelta != Vector2.Zero) cam?.Orbit(Input.MouseDelta);
        if (Input.MouseWheel != 0 && !overUI)
        {
            if (_editing) Scale(MathF.Pow(ScaleStep, Input.MouseWheel));
            else cam?.Zoom(Input.MouseWheel);
        }

        // Gamepad: the right stick orbits, or moves the decal over the body while editing.
        var rs = new Vector2(Input.GetGamepadAxis(GamepadAxis.RightX), Input.GetGamepadAxis(GamepadAxis.RightY));
        if (rs.Length() < 0.2f) rs = Vector2.Zero;
        if (!_editing && rs != Vector2.Zero) cam?.Orbit(rs * 240f * dt);
        float zoom = Input.GetGamepadAxis(GamepadAxis.RightTrigger) - Input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        if (!_editing && MathF.Abs(zoom) > 0.2f) cam?.Zoom(zoom * 4f * dt);

        if (!_editing) { EndGesture(); return; }

        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var nudge = Vector2.Zero;
        if (!ctrl)
        {
            if (Input.GetKey(Key.W)) nudge.Y -= 1;
            if (Input.GetKey(Key.S)) nudge.Y += 1;
            if (Input.GetKey(Key.A)) nudge.X -= 1;
            if (Input.GetKey(Key.D)) nudge.X += 1;
        }
        nudge += rs;
        if (nudge != Vector2.Zero && positioner != null)
        {
            if (!_gesture) positioner.aim = positioner.DecalOnScreen();
            MoveTo(positioner.aim + nudge * 260f * dt * (Screen.Height / 720f), endOfGesture: false);
        }

        float step = shift ? 5f : RotateStep;
        if (Input.GetKeyDown(Key.Q) || Input.GetGamepadButtonDown(GamepadButton.LeftBumper)) Rotate(step);
        if (Input.GetKeyDown(Key.E) || Input.GetGamepadButtonDown(GamepadButton.RightBumper)) Rotate(-step);
        if (Input.GetKeyDown(Key.R) || Input.GetKeyDown(Key.Period)) Scale(ScaleStep);
        if (Input.GetKeyDown(Key.F) || Input.GetKeyDown(Key.Comma)) Scale(1f / ScaleStep);
        float trig = Input.GetGamepadAxis(GamepadAxis.RightTrigger) - Input.GetGamepadAxis(GamepadAxis.LeftTrigger);
        if (MathF.Abs(trig) > 0.2f) ScaleContinuous(MathF.Pow(ScaleStep, trig * dt * 6f));
        if (Input.GetKeyDown(Key.M) || Input.GetGamepadButtonDown(GamepadButton.FaceLeft)) Mirror();
        if (Input.GetKeyDown(Key.C)) NextTint();
        if (Input.GetKeyDown(Key.PageUp)) Layer(1);
        if (Input.GetKeyDown(Key.PageDown)) Layer(-1);
        if ((ctrl && Input.GetKeyDown(Key.D)) || Input.GetGamepadButtonDown(GamepadButton.FaceUp)) Duplicate();
        if (ctrl && Input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); }
        if ((ctrl && Input.GetKeyDown(Key.Y)) || Input.GetGamepadButtonDown(GamepadButton.Start)) Redo();
        if (Input.GetGamepadButtonDown(GamepadButton.Select)) Undo();
        if (ctrl && Input.GetKeyDown(Key.S)) { Save(); return; }
        if (Input.GetKeyDown(Key.Delete)) { Delete(); return; }

        bool continuing = _dragDecal || nudge != Vector2.Zero || MathF.Abs(trig) > 0.2f;
        if (!continuing) EndGesture();
    }

    private void ScaleContinuous(float factor)
    {
        if (Current is not { } c) return;
        var s = c.Transform.LocalScale;
        float w = MathF.Abs(s.X);
        float k = Math.Clamp(w * factor, MinWidth, MaxWidth) / MathF.Max(w, 1e-4f);
        c.Transform.LocalScale = new Vector3(s.X * k, s.Y * k, s.Z);
        _gesture = true;
    }

    private void EndGesture()
    {
        if (!_gesture) return;
        _gesture = false;
        Push();
    }

    private bool HitsCar(Vector2 screen)
    {
        var cam = decalCam?.GetComponent<Camera>();
        if (cam == null || decalSystem?.decalRoot == null) return false;
        var ray = cam.ScreenPointToRay(screen);
        if (!Matrix4x4.Invert(decalSystem.decalRoot.Transform.WorldMatrix, out var toRoot)) return false;
        var d = Vector3.TransformNormal(ray.Direction, toRoot);
        return decalSystem.Surface.Raycast(Vector3.Transform(ray.Origin, toRoot), d, 50f * d.Length()) != null;
    }

    /// <summary>The screen opens with its panel and closes the moment the panel starts to leave.</summary>
    private void WatchPanel()
    {
        if (panel == null) return;
        bool shown = panel.GameObject.ActiveInHierarchy && (panel.canvasGroup?.Interactable ?? true);
        if (shown && !_open) OpenDecals();
        else if (!shown && _open) CloseDecals();
    }
}

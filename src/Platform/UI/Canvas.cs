using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view: every UI element is a GameObject below it.
/// Canvases draw in <see cref="SortingOrder"/> order (higher on top). A <see cref="CanvasScaler"/>
/// on the same object sets the scale from screen pixels to canvas units. Creating a canvas creates
/// the scene's <see cref="EventSystem"/> when there is none.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private int _sortingOrder;

    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; UISystem.Of(GameObject.Engine).CanvasOrderDirty = true; } }
    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;
    /// <summary>Canvas size in canvas units (screen size / scale factor).</summary>
    public Vector2 Size => RectTransform.Rect.Size;
    internal int CreationIndex;

    protected override void OnEnable() => EventSystem.Ensure(GameObject.Engine);

    private protected override void Register(RectTransform rt, bool add)
    {
        rt.Canvas = add ? this : null;
        var ui = UISystem.Of(GameObject.Engine);
        if (add)
        {
            CreationIndex = ui.NextCanvasIndex++;
            RenderWorld.Add(ui.Canvases, this);
            ui.CanvasOrderDirty = true;
            EventSystem.Ensure(GameObject.Engine);
        }
        else ui.Canvases.Remove(this);
    }

    internal float ComputeScale(int screenW, int screenH)
    {
        var scaler = GetComponent<CanvasScaler>();
        return scaler != null && scaler.Enabled ? scaler.ComputeScale(screenW, screenH) : 1f;
    }
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    /// <summary>The whole reference resolution always fits: the canvas grows along the screen's longer side.</summary>
    Expand,
}

/// <summary>
/// Scales a canvas to the screen: with ScaleWithScreenSize the canvas behaves as ReferenceResolution,
/// matching the screen's width (match 0), height (1) or a log-blend between them.
/// </summary>
public sealed class CanvasScaler : Component
{
    private float _match = 0.5f;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);
    /// <summary>0 = match width, 1 = match height; clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _match; }
    /// <summary>Scale used in ConstantPixelSize mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public float ComputeScale(int screenW, int screenH)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenW < 1 || screenH < 1) return 1f;
        if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(screenW / ReferenceResolution.X, screenH / ReferenceResolution.Y);
        float lw = MathF.Log2(screenW / ReferenceResolution.X), lh = MathF.Log2(screenH / ReferenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _match);
    }
}

/// <summary>
/// Group switch over an element and its children: opacity, interactivity and whether it can be hit by
/// the pointer. Nested groups multiply opacity and AND the switches, unless IgnoreParentGroups.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    private protected override void Register(RectTransform rt, bool add) => rt.Group = add ? this : null;
}

/// <summary>Clips its children's drawing and pointer hits to its screen rect (scroll lists).</summary>
public sealed class RectMask : UIBehaviour
{
    private protected override void Register(RectTransform rt, bool add) => rt.Mask = add ? this : null;
}

/// <summary>
/// A modal part of the UI (a dialog): while it is active, keyboard and gamepad focus stays inside it.
/// The topmost active scope wins.
/// </summary>
public sealed class FocusScope : UIBehaviour
{
    private protected override void Register(RectTransform rt, bool add)
    {
        var ui = UISystem.Of(GameObject.Engine);
        if (add) { if (!ui.FocusScopes.Contains(this)) ui.FocusScopes.Add(this); }
        else ui.FocusScopes.Remove(this);
    }

    /// <summary>Whether t is this scope's object or below it.</summary>
    public bool Contains(Transform t)
    {
        for (var x = t; x != null; x = x.Parent) if (x == Transform) return true;
        return false;
    }
}

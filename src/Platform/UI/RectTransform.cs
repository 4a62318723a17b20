using System.Numerics;

namespace Countersteer.Platform.UI;

/// <summary>
/// Layout rectangle of a UI element, relative to its parent's rectangle. Coordinates are canvas units
/// (1920×1080 reference), origin top-left, y down: anchor (0,0) is the parent's top-left corner, (1,1)
/// its bottom-right. Size = (anchorMax − anchorMin) × parent size + SizeDelta; the pivot point sits at
/// the anchor reference point + AnchoredPosition. The object's Transform adds scale (x, y) and rotation
/// about Z (degrees, counter-clockwise) around the pivot; its position is not used by UI.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100), _anchoredPosition;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = Finite(value, _anchorMin); }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = Finite(value, _anchorMax); }
    public Vector2 Pivot { get => _pivot; set => _pivot = Finite(value, _pivot); }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = Finite(value, _sizeDelta); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = Finite(value, _anchoredPosition); }

    /// <summary>Distance of the rect's top-left corner from the anchorMin reference point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set { var d = value - OffsetMin; _sizeDelta -= d; _anchoredPosition += d * (Vector2.One - _pivot); }
    }

    /// <summary>Distance of the rect's bottom-right corner from the anchorMax reference point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set { var d = value - OffsetMax; _sizeDelta += d; _anchoredPosition += d * _pivot; }
    }

    /// <summary>Fill the parent, inset by margin on every side.</summary>
    public RectTransform Stretch(float margin = 0f)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * margin); _anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>A fixed-size rect: anchor and pivot at the same normalised point of the parent, offset by position.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = position; _sizeDelta = size;
        return this;
    }

    public RectTransform SetSize(float width, float height) { _sizeDelta = new Vector2(width, height); return this; }

    // ---- computed by the layout pass each frame ----

    /// <summary>The rect in the parent's space (canvas units), as of the last layout pass.</summary>
    public Rect Rect { get; internal set; }
    public Vector2 Size => Rect.Size;
    /// <summary>Element space (origin at the rect's top-left) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Axis-aligned screen-pixel bounds of the rect (after scale and rotation).</summary>
    public Rect ScreenRect
    {
        get
        {
            var m = LocalToScreen; var s = Rect.Size;
            Vector2 a = Vector2.Transform(Vector2.Zero, m), b = Vector2.Transform(new Vector2(s.X, 0), m),
                    c = Vector2.Transform(s, m), d = Vector2.Transform(new Vector2(0, s.Y), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public Vector2 ScreenCenter => Vector2.Transform(Rect.Size * 0.5f, LocalToScreen);

    /// <summary>A screen pixel in element space (origin top-left); false if the transform is degenerate.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (!Matrix3x2.Invert(LocalToScreen, out var inv)) return false;
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) =>
        ScreenToLocal(screen, out var p) && p.X >= 0 && p.Y >= 0 && p.X <= Rect.Width && p.Y <= Rect.Height;

    // ---- set by layout groups ----
    internal bool Driven;
    internal Rect DrivenRect;
    internal long DrivenFrame;

    // ---- UI components on this object (registered by them) ----
    internal Graphic? Graphic;
    internal CanvasGroup? Group;
    internal LayoutGroup? Layout;
    internal LayoutElement? Element;
    internal Selectable? Selectable;
    internal RectMask? Mask;
    internal Canvas? Canvas;
    internal bool HasHandlers;

    /// <summary>The element's RectTransform, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    private static Vector2 Finite(Vector2 v, Vector2 old) => float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : old;
}

/// <summary>Base for components that belong to a UI element and register with its RectTransform.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rect;
    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    protected sealed override void Awake() { Register(RectTransform, true); OnAwake(); }
    protected sealed override void OnDestroy() { OnDestroyed(); if (_rect != null) Register(_rect, false); }
    protected virtual void OnAwake() { }
    protected virtual void OnDestroyed() { }
    private protected abstract void Register(RectTransform rt, bool add);
}

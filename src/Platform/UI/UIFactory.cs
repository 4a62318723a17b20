/*
 * Assembles ready-styled UI objects from GameObjects, RectTransforms and visual components. The
 * element builders go through CreateElement for the object and its rect, then add graphics
 * coloured and sized from Theme; composite controls nest further elements and hand them to the
 * control component. Nothing is positioned on screen here: anchors, sizes and layout settings are
 * stored, and UISystem's next pass turns them into rectangles. Child order matters throughout,
 * because that pass paints a parent before its children and siblings from first to last, while hit
 * testing runs the other way. Clone and SetAsLastSibling work on elements that already exist.
 */
using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

/// <summary>
/// Builds themed UI elements so every screen looks alike. Each call makes a GameObject with a
/// RectTransform under parent (centred, fixed size unless said otherwise); adjust the returned
/// component's RectTransform to place it.
/// </summary>
public static class UIFactory
{
    /// <summary>A screen-space canvas scaled from the 1920×1080 reference (match 0.5 until a WideScreenSupporter drives it).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var scaler = go.AddComponent<CanvasScaler>();
        // These settings feed the scale that UISystem asks the canvas for on each pass; that scale
        // divides the screen size to give the canvas its own units.
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.ScaleMode = CanvasScaleMode.Expand;
        var c = go.AddComponent<Canvas>();
        // Higher orders paint later and are hit first. Canvases with equal orders are ranked by
        // their creation index.
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Without a size, SizeDelta keeps the RectTransform's default. SizeDelta is added to the span
    /// between the anchors, so it equals the element's size just while both anchors coincide; after
    /// stretching it is a difference from the parent's size.
    /// </summary>
    public static RectTransform CreateElement(string name, Transform? parent, Vector2? size = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        if (size is { } s) rt.SizeDelta = s;
        return rt;
    }

    /// <summary>A rounded translucent panel (optionally with a soft shadow behind it).</summary>
    public static Image Panel(Transform parent, string name, PanelStyle style = PanelStyle.Surface, bool shadow = false)
    {
        var rt = CreateElement(name, parent, new Vector2(800, 600));
        if (shadow)
        {
            var sh = CreateElement("Shadow", rt.Transform);
            sh.Stretch(-28); sh.AnchoredPosition = new Vector2(0, 10);
            var si = sh.GameObject.AddComponent<Image>();
            // The shadow is a child, and children are hit-tested before their parent. As a raycast
            // target it would take pointer hits in the panel's place.
            si.Sprite = Theme.ShadowSprite; si.Type = ImageType.Sliced; si.RaycastTarget = false;
            // Keeps the shadow out of the arrangement if the panel is later given a layout group,
            // where it would otherwise take a slot like any content child.
            sh.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        }
        var img = rt.GameObject.AddComponent<Image>();
        // A scrim has no sprite and so no rounded corners, which suits a flat cover over a whole
        // area.
        img.Sprite = style == PanelStyle.Scrim ? null : Theme.RoundedSprite;
        img.Type = ImageType.Sliced;
        img.Color = style switch
        {
            PanelStyle.Raised => Theme.SurfaceRaised,
            PanelStyle.Scrim => Theme.Scrim,
            PanelStyle.Accent => Theme.Accent,
            _ => Theme.Surface,
        };
        return img;
    }

    /// <summary>
    /// Without a size the element is 100 by 100; the sprite's own dimensions are not consulted.
    /// </summary>
    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(100, 100));
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color; img.Sprite = sprite;
        // A bordered sprite such as RoundedSprite has to be sliced, or its corners would stretch
        // with the element. A null sprite or one made without a border, such as CircleSprite,
        // keeps the default type.
        if (sprite?.HasBorder == true) img.Type = ImageType.Sliced;
        return img;
    }

    public static RawImage RawImage(Transform parent, string name, Texture? texture, Vector2? size = null)
    {
        // The texture's pixel size becomes the size in canvas units, so a 256 by 128 texture gives
        // a 256 by 128 element. A null texture falls back to 100 by 100.
        var rt = CreateElement(name, parent, size ?? new Vector2(texture?.Width ?? 100, texture?.Height ?? 100));
        var img = rt.GameObject.AddComponent<RawImage>();
        img.Texture = texture;
        return img;
    }

    /// <summary>A text in one of the theme's styles; not a pointer target.</summary>
    public static Text Label(Transform parent, string name, string text, TextStyle style = TextStyle.Body, TextAlignment alignment = TextAlignment.MiddleLeft, Vector2? size = null)
    {
        float fs = Theme.SizeFor(style);
        // The default height is 1.4 times the font size, which leaves room around one line: 50.4
        // for Body at 36, 140 for Title at 100.
        var rt = CreateElement(name, parent, size ?? new Vector2(600, fs * 1.4f));
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = Theme.FontFor(style);
        t.FontSize = fs;
        t.Color = Theme.TextColorFor(style);
        t.Alignment = alignment;
        t.Value = text;
        // Hit testing looks at children first, so a label that took raycasts would be returned in
        // place of the button or row it sits on.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label (child "Label").</summary>
    public static Button Button(Transform parent, string name, string label, ButtonStyle style = ButtonStyle.Primary, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(420, Theme.ButtonHeight));
        var bg = rt.GameObject.AddComponent<Image>();
        // This image sits on the same object as the Button and is its one raycast target, so a hit
        // anywhere on the face returns the object that holds the control.
        bg.Sprite = Theme.RoundedSprite; bg.Type = ImageType.Sliced;
        bg.Color = style switch
        {
            ButtonStyle.Primary => Theme.Accent,
            ButtonStyle.Danger => Theme.Negative,
            ButtonStyle.Ghost => new Color(1, 1, 1, 0.06f),
            _ => Theme.SurfaceRaised,
        };
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = bg;
        var t = Label(rt.Transform, "Label", label, TextStyle.Button, TextAlignment.MiddleCenter);
        t.RectTransform.Stretch(Theme.SpaceS);
        // Overrides the colour Label has just set, so it must come after that call. Dark text is
        // used on the orange accent alone; the other styles keep the light one.
        t.Color = style == ButtonStyle.Primary ? Theme.OnAccent : Theme.TextPrimary;
        // Lets a long caption shrink to fit the stretched rect, down to size 18.
        t.AutoSize = true; t.MinFontSize = 18;
        return b;
    }

    /// <summary>A horizontal slider: track, accent fill and round handle.</summary>
    public static Slider Slider(Transform parent, string name, float min, float max, float value, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(520, 56));
        var hit = rt.GameObject.AddComponent<Image>();
        // A fully clear image still counts for hit testing, which checks the raycast flag and the
        // rect but not the colour. The track, fill and handle turn their flags off so that hits
        // land on this object, which holds the Slider.
        hit.Color = Color.Clear; // the whole row takes the pointer
        var track = Image(rt.Transform, "Track", new Color(1, 1, 1, 0.14f), Theme.PillSprite);
        track.RaycastTarget = false;
        // The anchors span the row's width at mid-height, so the size delta of (0, 12) means full
        // width and 12 high: 520 by 12 in a default row.
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f); track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(0, 12);
        // Fill and handle are children of the track, so their anchors are fractions of the track's
        // width and follow it when the slider is resized.
        var fill = Image(track.RectTransform.Transform, "Fill", Theme.Accent, Theme.PillSprite);
        fill.RaycastTarget = false;
        // Both anchors start at the left edge and span the height, so the fill has zero width
        // until the control moves them.
        fill.RectTransform.AnchorMin = Vector2.Zero; fill.RectTransform.AnchorMax = new Vector2(0, 1); fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        var handle = Image(track.RectTransform.Transform, "Handle", Theme.TextPrimary, Theme.CircleSprite, new Vector2(40, 40));
        handle.RaycastTarget = false;
        handle.RectTransform.AnchorMin = handle.RectTransform.AnchorMax = new Vector2(0, 0.5f);
        var s = rt.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.RectTransform; s.HandleRect = handle.RectTransform;
        // The range goes in before the value, so the value is applied against its final limits.
        s.MinValue = min; s.MaxValue = max;
        // Sets the starting value without raising a change event, so building a screen doesn't
        // look like user input; the visuals are then refreshed explicitly.
        s.SetValueWithoutNotify(value);
        s.UpdateVisuals();
        return s;
    }

    /// <summary>A switch with a label on its left; child "Check" is the on-mark.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(520, 64));
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var text = Label(rt.Transform, "Label", label, TextStyle.Body, TextAlignment.MiddleLeft);
        // Ends the text 110 units before the right edge, which clears the 96-wide box and leaves a
        // gap of 14.
        text.RectTransform.Stretch(); text.RectTransform.OffsetMax = new Vector2(-110, 0);
        var box = Image(rt.Transform, "Box", Theme.SurfaceRaised, Theme.PillSprite, new Vector2(96, 52));
        box.RectTransform.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(96, 52));
        box.RaycastTarget = false;
        var check = Image(box.RectTransform.Transform, "Check", Theme.Accent, Theme.PillSprite);
        check.RectTransform.Stretch(6);
        check.RaycastTarget = false;
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        // Shows or hides the mark to match the starting state, since the value was set without
        // notification.
        check.GameObject.SetActive(isOn);
        return t;
    }

    /// <summary>
    /// Children are positioned by the layout component during UISystem's pass, so their own anchors
    /// have no effect while it drives them. The same holds for Column and Grid.
    /// </summary>
    public static HorizontalLayout Row(Transform parent, string name, float spacing = Theme.SpaceM, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(800, 100));
        var l = rt.GameObject.AddComponent<HorizontalLayout>();
        l.Spacing = spacing; l.ChildAlignment = TextAlignment.MiddleCenter;
        return l;
    }

    public static VerticalLayout Column(Transform parent, string name, float spacing = Theme.SpaceM, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(600, 800));
        var l = rt.GameObject.AddComponent<VerticalLayout>();
        l.Spacing = spacing; l.ChildAlignment = TextAlignment.UpperCenter;
        return l;
    }

    public static GridLayout Grid(Transform parent, string name, Vector2 cell, Vector2 spacing, Vector2? size = null)
    {
        var rt = CreateElement(name, parent, size ?? new Vector2(1200, 800));
        var g = rt.GameObject.AddComponent<GridLayout>();
        g.CellSize = cell; g.Spacing = spacing; g.ChildAlignment = TextAlignment.UpperCenter;
        return g;
    }

    /// <summary>
    /// Copy a UI element and its children under parent: rect, scale, rotation, active flags and the
    /// visual components (images, raw images, texts, groups, layout data). Controls are copied as
    /// plain visuals (no listeners).
    /// </summary>
    public static GameObject Clone(GameObject source, Transform parent)
    {
        // The parent must lie outside source's own tree. The new object becomes a child of it at
        // once, and the walk over the children below would otherwise meet its own copies.
        var go = new GameObject(source.Name, parent);
        go.Tag = source.Tag; go.Layer = source.Layer;
        go.Transform.LocalScale = source.Transform.LocalScale;
        go.Transform.LocalRotation = source.Transform.LocalRotation;
        go.Transform.LocalPosition = source.Transform.LocalPosition;
        if (source.GetComponent<RectTransform>() is { } srt)
        {
            var rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = srt.AnchorMin; rt.AnchorMax = srt.AnchorMax; rt.Pivot = srt.Pivot;
            rt.SizeDelta = srt.SizeDelta; rt.AnchoredPosition = srt.AnchoredPosition;
            // Copies the computed geometry as well, so the clone has a usable rect and matrix
            // before the next layout pass replaces them.
            rt.Rect = srt.Rect; rt.LocalToScreen = srt.LocalToScreen;
        }
        foreach (var c in source.Components)
        {
            // Component types without a case here are dropped, which is how a cloned button
            // becomes a plain image with a label. A new visual component, or a new property on one
            // of these, needs adding here to survive cloning.
            switch (c)
            {
                case Image i:
                    var ni = go.AddComponent<Image>();
                    ni.Color = i.Color; ni.Sprite = i.Sprite; ni.Type = i.Type; ni.FillMethod = i.FillMethod; ni.FillAmount = i.FillAmount;
                    ni.FillOrigin = i.FillOrigin; ni.FillClockwise = i.FillClockwise; ni.PreserveAspect = i.PreserveAspect;
                    ni.BorderScale = i.BorderScale; ni.RaycastTarget = i.RaycastTarget; ni.Enabled = i.Enabled;
                    break;
                case RawImage r:
                    var nr = go.AddComponent<RawImage>();
                    nr.Color = r.Color; nr.Texture = r.Texture; nr.UvRect = r.UvRect; nr.RaycastTarget = r.RaycastTarget; nr.Enabled = r.Enabled;
                    break;
                case Text t:
                    var nt = go.AddComponent<Text>();
                    nt.Font = t.Font; nt.FontSize = t.FontSize; nt.Color = t.Color; nt.Alignment = t.Alignment; nt.Wrap = t.Wrap;
                    nt.RichText = t.RichText; nt.LineSpacing = t.LineSpacing; nt.AutoSize = t.AutoSize; nt.MinFontSize = t.MinFontSize;
                    nt.MaxFontSize = t.MaxFontSize; nt.Value = t.Value; nt.RaycastTarget = t.RaycastTarget; nt.Enabled = t.Enabled;
                    break;
                case CanvasGroup g:
                    var ng = go.AddComponent<CanvasGroup>();
                    ng.Alpha = g.Alpha; ng.Interactable = g.Interactable; ng.BlocksRaycasts = g.BlocksRaycasts; ng.IgnoreParentGroups = g.IgnoreParentGroups;
                    break;
                case LayoutElement e:
                    var ne = go.AddComponent<LayoutElement>();
                    ne.IgnoreLayout = e.IgnoreLayout; ne.PreferredWidth = e.PreferredWidth; ne.PreferredHeight = e.PreferredHeight;
                    ne.MinWidth = e.MinWidth; ne.MinHeight = e.MinHeight; ne.FlexibleWidth = e.FlexibleWidth; ne.FlexibleHeight = e.FlexibleHeight;
                    break;
            }
        }
        // Inactive children are copied too, and each one gets its own active flag back at the end
        // of its call.
        foreach (var child in source.Transform.Children) Clone(child.GameObject, go.Transform);
        // Done last, so an inactive source is built in full before its copy is switched off.
        go.SetActive(source.ActiveSelf);
        return go;
    }

    /// <summary>Move an element to the end of its parent's children so it draws over its siblings.</summary>
    public static void SetAsLastSibling(Transform t)
    {
        var parent = t.Parent;
        // Returns early for a root, which has no siblings, and for an element already at the end,
        // which spares it a detach.
        if (parent == null || parent.Children[^1] == t) return;
        // Detaching and attaching again appends the element to the end of the list. With keepWorld
        // off, its local placement is left as it was.
        t.SetParent(null, keepWorld: false);
        t.SetParent(parent, keepWorld: false);
    }
}

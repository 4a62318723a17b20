/*
 * Turns the tree of UI objects into screen geometry once per pass and answers queries against that
 * result. Pass walks the canvases from back to front and sends each tree through LayoutChildren
 * and Node, which call each other; they store a rect and a matrix on every RectTransform they
 * reach, push group state down to controls and, when given a draw list, emit its commands. Raycast
 * and the Topmost searches walk the same trees from front to back, so the last thing painted is
 * the first found. They read what the latest pass stored, so a layout has to run before their
 * answers reflect a change.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

/// <summary>
/// Per-engine UI pass: lays out every canvas (rects, matrices, group state), builds the draw list, and
/// answers "what is under this screen point". Allocation-free once lists have grown.
/// </summary>
public sealed class UISystem
{
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Selectable> Selectables = new();
    /// <summary>
    /// Must be set whenever a canvas is added or its SortingOrder changes; otherwise SortCanvases
    /// returns early and the old order stays in use.
    /// </summary>
    internal bool CanvasOrderDirty;
    internal int NextCanvasIndex;
    internal EventSystem? EventSystemInstance;
    /// <summary>
    /// Number of the current pass. Layout groups receive it in Arrange, and Node compares it with
    /// DrivenFrame to tell a fresh rect from a stale one.
    /// </summary>
    private long _pass;
    private readonly UIDrawList _drawList = new();
    private Rect _screenClip;

    public static UISystem Of(Engine e) => e.Services.UI;
    public static UISystem? Current => Engine.CurrentOrNull is { } e ? Of(e) : null;

    /// <summary>The commands of the last <see cref="BuildDrawList"/>.</summary>
    public UIDrawList DrawList => _drawList;
    public int CanvasCount => Canvases.Count;
    /// <summary>Elements visited by the last pass (for benchmarks).</summary>
    public int LastElementCount { get; private set; }

    private void SortCanvases()
    {
        if (!CanvasOrderDirty) return;
        // List.Sort is not stable, so equal sorting orders need the creation index to keep
        // canvases from swapping places between sorts.
        Canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.CreationIndex.CompareTo(b.CreationIndex));
        CanvasOrderDirty = false;
    }

    /// <summary>Lay out every active canvas for the current screen size.</summary>
    public void Layout() => Pass(null);

    /// <summary>Lay out and build this frame's draw list (returned; reused next frame).</summary>
    public UIDrawList BuildDrawList()
    {
        _drawList.Clear();
        Pass(_drawList);
        // The ring goes in after the whole pass, so it lies over everything and outside any mask's
        // clip. It also relies on the pass for the control's matrix and GroupAlpha.
        var es = EventSystem.Current;
        if (es != null && es.Navigating && es.SelectedSelectable is { } sel && sel.IsActiveAndEnabled && sel.GroupAlpha > 0.01f)
            DrawFocusRing(_drawList, sel.RectTransform);
        return _drawList;
    }

    /// <summary>
    /// With a null list the pass does layout alone and draws nothing.
    /// </summary>
    private void Pass(UIDrawList? list)
    {
        SortCanvases();
        _pass++;
        LastElementCount = 0;
        int w = Screen.Width, h = Screen.Height;
        _screenClip = new Rect(0, 0, w, h);
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // a canvas inside another canvas's tree is laid out as part of it
            if (c.Transform.Parent != null && c.Transform.Parent.GameObject.GetComponentInParent<Canvas>() != null) continue;
            float sf = c.ComputeScale(w, h);
            // Written as a negated comparison so that NaN is caught along with zero and negatives;
            // infinity is caught by the second test. The scale is a divisor just below, so 1 is
            // used instead.
            if (!(sf > 0) || !float.IsFinite(sf)) sf = 1f;
            c.ScaleFactor = sf;
            var rt = c.RectTransform;
            // The root rect is the screen in canvas units and its matrix scales back to pixels: a
            // 3840 by 2160 screen at scale 2 gives a 1920 by 1080 rect.
            rt.Rect = new Rect(0, 0, w / sf, h / sf);
            rt.LocalToScreen = Matrix3x2.CreateScale(sf);
            float alpha = 1f; bool inter = true, blocks = true;
            ApplyGroup(rt, ref alpha, ref inter, ref blocks);
            // An invisible canvas is still laid out, without a list, so its rects and control
            // states stay current.
            if (alpha <= 0f && list != null) { LayoutChildren(c.Transform, rt, null, alpha, inter, blocks); continue; }
            if (rt.Graphic is { Enabled: true } g && list != null) g.Populate(list, rt.LocalToScreen, rt.Rect.Size, alpha);
            LayoutChildren(c.Transform, rt, list, alpha, inter, blocks);
        }
    }

    private static void ApplyGroup(RectTransform rt, ref float alpha, ref bool inter, ref bool blocks)
    {
        if (rt.Group is not { Enabled: true } g) return;
        // Replaces the inherited state in place of combining with it. Otherwise alpha multiplies,
        // 0.5 inside 0.5 giving 0.25, and one false flag above is enough to turn off the whole
        // branch.
        if (g.IgnoreParentGroups) { alpha = g.Alpha; inter = g.Interactable; blocks = g.BlocksRaycasts; }
        else { alpha *= g.Alpha; inter &= g.Interactable; blocks &= g.BlocksRaycasts; }
    }

    private void LayoutChildren(Transform t, RectTransform parent, UIDrawList? list, float alpha, bool inter, bool blocks)
    {
        // Runs before the children are visited, because it hands them the driven rects that Node
        // picks up in this same pass.
        if (parent.Layout is { Enabled: true } lg) lg.Arrange(parent.Rect.Size, _pass);
        bool masked = list != null && parent.Mask is { Enabled: true };
        // Clips the children but not the parent's own graphic, which is already in the list.
        // PopClip below must balance this under the same condition.
        if (masked) list!.PushClip(parent.ScreenRect);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            if (!ct.GameObject.ActiveInHierarchy) continue;
            Node(ct, parent, list, alpha, inter, blocks);
        }
        if (masked) list!.PopClip();
    }

    private void Node(Transform t, RectTransform parent, UIDrawList? list, float alpha, bool inter, bool blocks)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt == null)
        {
            // a plain object inside the UI passes its parent's rect through
            var children = t.Children;
            // Plain objects aren't counted in LastElementCount, and their own transform adds
            // nothing to the matrix.
            for (int i = 0; i < children.Count; i++)
                if (children[i].GameObject.ActiveInHierarchy) Node(children[i], parent, list, alpha, inter, blocks);
            return;
        }
        LastElementCount++;
        var ps = parent.Rect.Size;
        Rect r;
        // A driven rect counts just in the pass that wrote it. Clearing the flag below returns an
        // element to its anchors once no layout group places it.
        if (rt.Driven && rt.DrivenFrame == _pass) r = rt.DrivenRect;
        else
        {
            var aMin = parent.Rect.Size * rt.AnchorMin;
            var aMax = ps * rt.AnchorMax;
            // The anchors give a span inside the parent and SizeDelta is added to it. In an
            // 800-wide parent, anchors 0 and 1 with a delta of -32 give a width of 768; with pivot
            // 0.5 the pivot lands at 400 and the left edge at 16.
            var size = aMax - aMin + rt.SizeDelta;
            var pivotPos = aMin + (aMax - aMin) * rt.Pivot + rt.AnchoredPosition;
            r = new Rect(pivotPos.X - size.X * rt.Pivot.X, pivotPos.Y - size.Y * rt.Pivot.Y, size.X, size.Y);
        }
        rt.Driven = false;
        if (rt.Layout is { Enabled: true } lg && (lg.FitWidth || lg.FitHeight))
        {
            // Fitting the width measures with unlimited room; fitting the height alone measures
            // within the width already found.
            var p = lg.Preferred(lg.FitWidth ? float.PositiveInfinity : r.Width);
            // Shifts the edge so the pivot stays put: shrinking from 400 to 300 with pivot 0.5
            // moves X right by 50.
            if (lg.FitWidth) { r.X += (r.Width - p.X) * rt.Pivot.X; r.Width = p.X; }
            if (lg.FitHeight) { r.Y += (r.Height - p.Y) * rt.Pivot.Y; r.Height = p.Y; }
        }
        rt.Rect = r;

        var tr = t;
        var scale = tr.LocalScale;
        var q = tr.LocalRotation;
        var pivot = new Vector2(r.Width * rt.Pivot.X, r.Height * rt.Pivot.Y);
        float sx = scale.X, sy = scale.Y;
        // The shrink is applied to the matrix alone. The rect keeps its size, so layout around a
        // held control doesn't move.
        if (rt.Selectable is { IsPressed: true } && Theme.PressedScale != 1f) { sx *= Theme.PressedScale; sy *= Theme.PressedScale; }
        Matrix3x2 local = Matrix3x2.CreateTranslation(r.X, r.Y);
        bool rotated = q.Z != 0f;
        if (sx != 1f || sy != 1f || rotated)
        {
            // counter-clockwise on screen for positive Z (y points down)
            float angle = rotated ? -2f * MathF.Atan2(q.Z, q.W) : 0f;
            // Vectors multiply from the left, so the steps apply in reading order: pivot to the
            // origin, scale, rotate, pivot back, then the offset in the parent. The angle is
            // recovered from a turn about Z, so 90 degrees (Z and W both about 0.707) becomes -90
            // here. An unscaled, unrotated element skips all this.
            local = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivot) * local;
        }
        var m = local * parent.LocalToScreen;
        rt.LocalToScreen = m;

        ApplyGroup(rt, ref alpha, ref inter, ref blocks);
        if (rt.Selectable is { } sel)
        {
            // Controls keep the combined group state, which this class's focus and back-button
            // searches read later.
            sel.GroupAlpha = alpha; sel.GroupsInteractable = inter; sel.GroupsBlockRaycasts = blocks;
        }
        if (list != null && alpha > 0.001f && rt.Graphic is { Enabled: true } g) g.Populate(list, m, r.Size, alpha);
        // Below the visibility cutoff the children get no list but are still laid out.
        LayoutChildren(t, rt, alpha > 0.001f ? list : null, alpha, inter, blocks);
    }

    private static void DrawFocusRing(UIDrawList list, RectTransform rt)
    {
        var m = rt.LocalToScreen;
        float pad = Theme.FocusRingPadding;
        var size = rt.Rect.Size;
        var sprite = Theme.RingSprite;
        // sliced ring around the rect, in element space
        var img = s_ringImage ??= new RingPainter();
        // Grows the rect by the padding on each side in element space, so the ring follows the
        // control's scale and rotation: a 420 by 88 button gets a 432 by 100 ring.
        img.Paint(list, m, new Vector2(-pad), size + new Vector2(pad), sprite, Theme.Accent.Packed);
    }

    private static RingPainter? s_ringImage;

    private sealed class RingPainter
    {
        public void Paint(UIDrawList list, in Matrix3x2 m, Vector2 min, Vector2 max, Sprite sprite, uint color)
        {
            var tex = sprite.Texture;
            var b = sprite.Border;
            float k = 1f / sprite.PixelsPerUnit;
            float l = b.X * k, t = b.Y * k, r = b.Z * k, bt = b.W * k;
            Span<float> xs = stackalloc float[] { min.X, min.X + l, max.X - r, max.X };
            Span<float> ys = stackalloc float[] { min.Y, min.Y + t, max.Y - bt, max.Y };
            // Texture cuts matching the borders: with a border of 24 on a 64-pixel texture they
            // fall at 0.375 and 0.625.
            Span<float> us = stackalloc float[] { 0, b.X / tex.Width, 1 - b.Z / tex.Width, 1 };
            Span<float> vs = stackalloc float[] { 0, b.Y / tex.Height, 1 - b.W / tex.Height, 1 };
            for (int y = 0; y < 3; y++)
                for (int x = 0; x < 3; x++)
                {
                    // The middle cell of the ring sprite is empty, so drawing it would add
                    // nothing.
                    if (x == 1 && y == 1) continue;
                    // On an element smaller than its two borders the inner cuts cross, and the
                    // collapsed middle strips are dropped.
                    if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                    list.AddRect(tex, m, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), color);
                }
        }
    }

    // ---- hit testing ----

    /// <summary>The topmost element with a raycast-target graphic under a screen point, or null. Uses the last layout.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        SortCanvases();
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.Transform.Parent != null && c.Transform.Parent.GameObject.GetComponentInParent<Canvas>() != null) continue;
            bool blocks = true;
            if (c.RectTransform.Group is { Enabled: true } g) blocks = g.BlocksRaycasts;
            var hit = RaycastNode(c.Transform, c.RectTransform, screen, blocks, true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? RaycastNode(Transform t, RectTransform? rt, Vector2 screen, bool blocks, bool inClip)
    {
        if (rt != null)
        {
            // A false value doesn't end the walk, because a group further down may ignore its
            // parents and block raycasts again.
            if (rt.Group is { Enabled: true } g) blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            if (rt.Mask is { Enabled: true } && !rt.ContainsScreenPoint(screen)) inClip = false;
        }
        var children = t.Children;
        // Last child first and children before the element itself, the reverse of painting, so the
        // first hit is the one on top.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var ct = children[i];
            if (!ct.GameObject.ActiveInHierarchy) continue;
            var hit = RaycastNode(ct, ct.GameObject.GetComponent<RectTransform>(), screen, blocks, inClip);
            if (hit != null) return hit;
        }
        if (rt != null && blocks && inClip && rt.Graphic is { Enabled: true, RaycastTarget: true } && rt.ContainsScreenPoint(screen))
            return t.GameObject;
        return null;
    }

    internal readonly List<FocusScope> FocusScopes = new();

    /// <summary>The topmost active focus scope (the open dialog), or null.</summary>
    internal FocusScope? TopmostScope()
    {
        SortCanvases();
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // The alpha tested is that of the CanvasGroup on the scope's own object, counted as 1
            // if it has none, so a dialog that has faded out no longer holds the focus.
            var s = FindTop<FocusScope>(c.Transform, static (_, f) => f.IsActiveAndEnabled && (f.GetComponent<CanvasGroup>()?.Alpha ?? 1f) > 0.01f);
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>The topmost active, interactable control marked as the screen's primary action.</summary>
    internal Selectable? TopmostPreferred(FocusScope? scope)
    {
        SortCanvases();
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            // A null scope sets no limit. GroupAlpha comes from the last pass, so a control inside
            // a faded group is passed over.
            var s = FindTop<Selectable>(c.Transform, (t, sel) => sel.PreferredFocus && sel.IsInteractable() && sel.GroupAlpha > 0.01f &&
                                                               (scope == null || scope.Contains(t)));
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>
    /// Searches depth first from the last child, and tests an object after its descendants, so a
    /// match deeper in the tree wins over its ancestor. The starting object's active state is left
    /// to the caller.
    /// </summary>
    private static T? FindTop<T>(Transform t, Func<Transform, T, bool> accept) where T : Component
    {
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var ct = children[i];
            if (!ct.GameObject.ActiveInHierarchy) continue;
            var found = FindTop(ct, accept);
            if (found != null) return found;
        }
        var c = t.GameObject.GetComponent<T>();
        return c != null && accept(t, c) ? c : null;
    }

    /// <summary>Visit active buttons marked as back buttons, topmost first; stops when visit returns true.</summary>
    internal Button? TopmostBackButton()
    {
        SortCanvases();
        for (int i = Canvases.Count - 1; i >= 0; i--)
        {
            var c = Canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            var b = FindBack(c.Transform);
            if (b != null) return b;
        }
        return null;
    }

    private static Button? FindBack(Transform t)
    {
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var ct = children[i];
            if (!ct.GameObject.ActiveInHierarchy) continue;
            var b = FindBack(ct);
            if (b != null) return b;
        }
        var rt = t.GameObject.GetComponent<RectTransform>();
        // An object without a RectTransform fails the pattern and simply yields no match. Disabled
        // or faded buttons are skipped, so the search goes on to the next one behind.
        if (rt?.Selectable is Button { IsBackButton: true } btn && btn.IsInteractable() && btn.GroupAlpha > 0.01f) return btn;
        return null;
    }
}

/*
 * Sizes and places the child elements of rows, columns and grids. Measuring runs bottom up:
 * Preferred on a group asks PreferredOf for its children's sizes, and PreferredOf calls Preferred
 * again on a nested group, so a parent's size reflects its whole subtree. Placing goes one level
 * at a time: Arrange takes the group's final size and hands each direct child a rect through
 * Drive, without descending further. Both directions filter children with Participates, which
 * keeps measured and placed children in step. Components find each other through the Layout,
 * Element and Graphic links on RectTransform, and no measurement is cached between calls.
 */
using System.Numerics;

namespace Countersteer.Platform.UI;

/// <summary>Inner margins of a layout group, canvas units.</summary>
public struct Padding
{
    public float Left, Top, Right, Bottom;
    public Padding(float all) { Left = Top = Right = Bottom = all; }
    public Padding(float horizontal, float vertical) { Left = Right = horizontal; Top = Bottom = vertical; }
    public Padding(float left, float top, float right, float bottom) { Left = left; Top = top; Right = right; Bottom = bottom; }
}

/// <summary>Overrides how a layout group sizes this element.</summary>
public sealed class LayoutElement : UIBehaviour
{
    /// <summary>Left out of its parent's layout (keeps its own anchors).</summary>
    public bool IgnoreLayout { get; set; }
    /// <summary>Preferred size; a negative value means "not set" (use the content or the rect).</summary>
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float MinWidth { get; set; } = -1;
    public float MinHeight { get; set; } = -1;
    /// <summary>Share of leftover space (0 = none).</summary>
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }

    private protected override void Register(RectTransform rt, bool add) => rt.Element = add ? this : null;
}

/// <summary>Arranges the active children of its element. Children's own anchors are ignored while they are laid out.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    public Padding Padding { get; set; }
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.UpperLeft;
    /// <summary>Resize this element to its content along the axes set.</summary>
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; }

    /// <summary>
    /// The link is cleared only while it still points here, so removing a group that has been
    /// replaced doesn't unhook its successor.
    /// </summary>
    private protected override void Register(RectTransform rt, bool add) { if (add) rt.Layout = this; else if (rt.Layout == this) rt.Layout = null; }

    /// <summary>Set the children's rects inside a rect of the given size.</summary>
    internal abstract void Arrange(Vector2 size, long frame);
    /// <summary>Content size for a given width limit.</summary>
    internal abstract Vector2 Preferred(float widthLimit);

    /// <summary>
    /// Looks at the child's own active flag, not its parents'. IgnoreLayout counts only while its
    /// LayoutElement is enabled. When this returns true, rt is not null, which the callers' rt!
    /// relies on.
    /// </summary>
    internal static bool Participates(Transform t, out RectTransform? rt)
    {
        rt = null;
        if (!t.GameObject.ActiveSelf) return false;
        rt = t.GameObject.GetComponent<RectTransform>();
        return rt != null && !(rt.Element is { IgnoreLayout: true } e && e.Enabled);
    }

    /// <summary>The size a child asks for: layout element, nested group, content (text, sprite), else its own rect size.</summary>
    internal static Vector2 PreferredOf(RectTransform rt, float widthLimit)
    {
        // Later steps override earlier ones: the rect size is the fallback, an enabled group or
        // else an enabled Text replaces it, and an enabled LayoutElement has the last word. Among
        // graphics only Text is measured here.
        var own = rt.SizeDelta;
        float w = own.X, h = own.Y;
        if (rt.Layout is { Enabled: true } lg) { var p = lg.Preferred(widthLimit); w = p.X; h = p.Y; }
        else if (rt.Graphic is Text { Enabled: true } txt) { var p = txt.PreferredSizeFor(widthLimit); w = p.X; h = p.Y; }
        if (rt.Element is { Enabled: true } e)
        {
            if (e.PreferredWidth >= 0) w = e.PreferredWidth;
            if (e.PreferredHeight >= 0) h = e.PreferredHeight;
            // Minimums come after the preferred sizes, so they win: preferred 40 with minimum 60
            // gives 60. The -1 default fails the test and leaves the size alone.
            if (e.MinWidth >= 0) w = MathF.Max(w, e.MinWidth);
            if (e.MinHeight >= 0) h = MathF.Max(h, e.MinHeight);
        }
        return new Vector2(w, h);
    }

    internal static void Drive(RectTransform rt, Rect r, long frame)
    {
        // The rect is in the parent's space, measured from its left and top edges, and is stamped
        // with the frame it was computed for.
        rt.Driven = true; rt.DrivenRect = r; rt.DrivenFrame = frame;
    }

    /// <summary>
    /// Reads the alignment's numeric value as a cell in rows of three: the remainder is the column
    /// and the quotient the row, each turned into 0, 0.5 or 1. Value 5 gives AlignX 1 and AlignY
    /// 0.5, so reordering that enum would move children.
    /// </summary>
    protected float AlignX => ((int)ChildAlignment % 3) * 0.5f;
    protected float AlignY => ((int)ChildAlignment / 3) * 0.5f;
}

/// <summary>A row (horizontal) or column (vertical) of children with spacing.</summary>
public abstract class LinearLayout : LayoutGroup
{
    private float _spacing;

    /// <summary>
    /// A non-finite value is ignored and the old spacing kept, since NaN would spread through pos
    /// to the following children. Negative spacing is accepted and makes children overlap.
    /// </summary>
    public float Spacing { get => _spacing; set => _spacing = float.IsFinite(value) ? value : _spacing; }
    /// <summary>Set the children's size along the row from their preferred sizes (else keep their rect sizes).</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }
    /// <summary>Stretch children to fill the row's length / thickness.</summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }
    public bool ReverseArrangement { get; set; }

    protected abstract bool Horizontal { get; }

    /// <summary>
    /// Sums children along the main axis and takes the largest across it. Three 50-wide children in
    /// a row with spacing 10 and side padding 5 need 150 + 20 + 10 = 180. A row's children are
    /// measured without a width limit; a column passes its limit on, less the padding.
    /// </summary>
    internal override Vector2 Preferred(float widthLimit)
    {
        var t = Transform;
        float along = 0, across = 0; int n = 0;
        float innerLimit = widthLimit - Padding.Left - Padding.Right;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            var p = PreferredOf(rt!, Horizontal ? float.PositiveInfinity : innerLimit);
            along += Horizontal ? p.X : p.Y;
            across = MathF.Max(across, Horizontal ? p.Y : p.X);
            n++;
        }
        if (n > 1) along += _spacing * (n - 1);
        return Horizontal
            ? new Vector2(along + Padding.Left + Padding.Right, across + Padding.Top + Padding.Bottom)
            : new Vector2(across + Padding.Left + Padding.Right, along + Padding.Top + Padding.Bottom);
    }

    internal override void Arrange(Vector2 size, long frame)
    {
        var t = Transform;
        bool hz = Horizontal;
        float innerW = MathF.Max(0, size.X - Padding.Left - Padding.Right), innerH = MathF.Max(0, size.Y - Padding.Top - Padding.Bottom);
        float innerAlong = hz ? innerW : innerH, innerAcross = hz ? innerH : innerW;
        bool controlAlong = hz ? ControlChildWidth : ControlChildHeight, controlAcross = hz ? ControlChildHeight : ControlChildWidth;
        bool expandAlong = hz ? ChildForceExpandWidth : ChildForceExpandHeight, expandAcross = hz ? ChildForceExpandHeight : ChildForceExpandWidth;

        // pass 1: sizes along and total flex
        float total = 0, flex = 0; int n = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            var p = controlAlong ? PreferredOf(rt!, hz ? float.PositiveInfinity : innerW) : rt!.SizeDelta;
            total += hz ? p.X : p.Y;
            flex += FlexOf(rt!, hz, expandAlong);
            n++;
        }
        if (n == 0) return;
        // Kept apart from total because spacing never shrinks; only the children's lengths do.
        float content = total;
        total += _spacing * (n - 1);
        float extra = innerAlong - total;
        // too long for the row: controlled children shrink in proportion (not below their minimum)
        float shrink = controlAlong && extra < 0 && content > 0 ? MathF.Max(0f, (innerAlong - _spacing * (n - 1)) / content) : 1f;
        // Leftover space is shared only when the group controls the length, so force-expand along
        // the main axis has no effect without the matching ControlChild flag. Extra 60 with flex 1
        // and 2 adds 20 and 40.
        bool distribute = controlAlong && extra > 0 && flex > 0;
        // Sharing uses up the leftover space, so children start at 0; otherwise alignment shifts
        // the whole run. An overflowing run starts at the leading edge.
        float pos = distribute ? 0 : MathF.Max(0, extra) * (hz ? AlignX : AlignY);
        if (!distribute && extra < 0) pos = 0;

        for (int k = 0; k < t.ChildCount; k++)
        {
            // Reversal changes only the placing order; the totals from the first pass don't depend
            // on order.
            int i = ReverseArrangement ? t.ChildCount - 1 - k : k;
            if (!Participates(t.GetChild(i), out var rt)) continue;
            // Must measure with the same limit as the first pass, or the lengths would no longer
            // match total and shrink.
            var p = controlAlong || controlAcross ? PreferredOf(rt!, hz ? float.PositiveInfinity : innerW) : rt!.SizeDelta;
            float len = controlAlong ? (hz ? p.X : p.Y) : (hz ? rt!.SizeDelta.X : rt!.SizeDelta.Y);
            if (distribute) len += extra * FlexOf(rt!, hz, expandAlong) / flex;
            if (shrink < 1f)
            {
                // A minimum can push the run past the end, because the other children don't shrink
                // further to compensate.
                float min = rt!.Element is { Enabled: true } le ? (hz ? le.MinWidth : le.MinHeight) : -1f;
                len = MathF.Max(len * shrink, min);
            }
            float thick = controlAcross ? (expandAcross ? innerAcross : MathF.Min(innerAcross, hz ? p.Y : p.X)) : (hz ? rt!.SizeDelta.Y : rt!.SizeDelta.X);
            if (!controlAcross && expandAcross) thick = innerAcross;
            // Negative when an uncontrolled child is thicker than the space: 120 in 100, centred,
            // starts at -10 and overhangs both sides equally.
            float acrossPos = (innerAcross - thick) * (hz ? AlignY : AlignX);
            var r = hz
                ? new Rect(Padding.Left + pos, Padding.Top + acrossPos, len, thick)
                : new Rect(Padding.Left + acrossPos, Padding.Top + pos, thick, len);
            Drive(rt!, r, frame);
            pos += len + _spacing;
        }
    }

    private static float FlexOf(RectTransform rt, bool hz, bool expand)
    {
        // A positive flexible value beats the implied 1 from force-expand, so a child with 3 gets
        // three times the share of a plain one. Setting 0 doesn't opt a child out of force-expand.
        float f = rt.Element is { Enabled: true } e ? (hz ? e.FlexibleWidth : e.FlexibleHeight) : 0f;
        return f > 0 ? f : expand ? 1f : 0f;
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayout : LinearLayout
{
    protected override bool Horizontal => true;
}

/// <summary>Children stacked, top to bottom.</summary>
public sealed class VerticalLayout : LinearLayout
{
    protected override bool Horizontal => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in equal cells, row by row.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    public int ConstraintCount { get; set; } = 2;

    private int Columns(float innerW, int n)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            // Division rounded up: 7 children in 3 rows need 3 columns. Filling still goes row by
            // row, so the count is an upper bound: 4 children give 2 columns and use only 2 rows.
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                // Without a finite width everything goes in one row, which also avoids casting
                // infinity to int.
                if (!float.IsFinite(innerW)) return Math.Max(1, n);
                // One spacing is added because k columns have only k - 1 gaps: width 320, cell 100
                // and spacing 10 give 330 / 110 = 3. The lower bound on the divisor guards against
                // zero or negative cell steps.
                return Math.Max(1, (int)((innerW + Spacing.X) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
        }
    }

    private int Count()
    {
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++) if (Participates(Transform.GetChild(i), out _)) n++;
        return n;
    }

    internal override Vector2 Preferred(float widthLimit)
    {
        int n = Count();
        // An empty grid still counts as one column, so it asks for one cell's width but no row
        // height.
        int cols = Math.Min(Math.Max(1, n), Columns(widthLimit - Padding.Left - Padding.Right, n));
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return new Vector2(
            Padding.Left + Padding.Right + cols * CellSize.X + Math.Max(0, cols - 1) * Spacing.X,
            Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y);
    }

    internal override void Arrange(Vector2 size, long frame)
    {
        int n = Count();
        if (n == 0) return;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        // Capping at n makes the block as wide as the columns in use, so alignment acts on real
        // cells. Two 100-wide cells with spacing 10 in 430 form a 210 block, and centring offsets
        // it by 110.
        int cols = Math.Min(n, Columns(innerW, n));
        int rows = (n + cols - 1) / cols;
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X, blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + MathF.Max(0, innerW - blockW) * AlignX, y0 = Padding.Top + MathF.Max(0, innerH - blockH) * AlignY;
        int k = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (!Participates(Transform.GetChild(i), out var rt)) continue;
            // k counts only participating children, so skipped ones leave no hole. With 3 columns,
            // k = 4 lands in column 1 of row 1, both counted from 0.
            int c = k % cols, r = k / cols;
            Drive(rt!, new Rect(x0 + c * (CellSize.X + Spacing.X), y0 + r * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y), frame);
            k++;
        }
    }
}

using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Scenes;

/// <summary>
/// Pieces the menu's larger panels share: a panel stretched to the height the window gives (so it
/// fits from 4:3 up to ultra-wide), fill bars, and a scrolling list.
/// </summary>
internal static class PanelKit
{
    /// <summary>Anchor a rect between two parent points with insets (left, top, right, bottom).</summary>
    public static RectTransform Span(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, float left, float top, float right, float bottom)
    {
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.OffsetMin = new Vector2(left, top);
        rt.OffsetMax = new Vector2(-right, -bottom);
        return rt;
    }

    /// <summary>
    /// Make a menu panel a fixed width, stretched from below the balances to the bottom edge. The
    /// canvas is at least 1666 units wide (4:3) and 935 high (21:9).
    /// </summary>
    public static void Tall(FadeGroup panel, float width = 1560f)
    {
        var rt = RectTransform.Of(panel.GameObject);
        rt.Span(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), 0, 140, 0, 24);
        rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        // The title sits higher so the content can start at 110.
        if (panel.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>() is { } title)
            title.Place(new Vector2(0.5f, 0f), new Vector2(0, 14), new Vector2(900, 84));
    }

    /// <summary>A horizontal bar: a dim track and a filled image over it (returned).</summary>
    public static Image Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null)
    {
        var track = UIFactory.Image(parent.Transform, name, new Color(1, 1, 1, 0.12f));
        track.RectTransform.Place(anchor, position, size);
        track.RaycastTarget = false;
        var bar = UIFactory.Image(track.RectTransform.Transform, "Fill", fill ?? Theme.Accent);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        return bar;
    }

    /// <summary>A clipped viewport with a vertical list inside that the mouse wheel scrolls; returns the list.</summary>
    public static GameObject ScrollList(GameObject parent, string name, float left, float top, float right, float bottom, float spacing)
    {
        var view = UIFactory.Image(parent.Transform, name, new Color(0, 0, 0, 0.001f));
        view.RectTransform.Span(Vector2.Zero, Vector2.One, left, top, right, bottom);
        view.GameObject.AddComponent<RectMask>();
        var col = UIFactory.Column(view.RectTransform.Transform, "Content", spacing);
        var crt = col.RectTransform;
        crt.AnchorMin = new Vector2(0, 0); crt.AnchorMax = new Vector2(1, 0); crt.Pivot = new Vector2(0.5f, 0f);
        crt.SizeDelta = new Vector2(0, 10); crt.AnchoredPosition = Vector2.Zero;
        col.ControlChildWidth = true;
        col.FitHeight = true;
        var scroller = view.GameObject.AddComponent<WheelScroll>();
        scroller.content = crt;
        return col.GameObject;
    }

    /// <summary>Scrolls its content with the wheel over it, and to keep the focused control in view.</summary>
    private sealed class WheelScroll : Component
    {
        public RectTransform? content;
        private const float Step = 90f;

        protected override void LateUpdate()
        {
            if (content == null) return;
            var view = RectTransform.Of(GameObject);
            float overflow = MathF.Max(0f, content.Rect.Height - view.Rect.Height);
            float y = -content.AnchoredPosition.Y;
            if (Input.MouseWheel != 0f && view.ContainsScreenPoint(Input.MousePosition))
                y -= Input.MouseWheel * Step;
            if (EventSystem.Current?.Selected is { } sel && IsUnder(sel.Transform, content.Transform))
            {
                var srt = sel.GetComponent<RectTransform>();
                if (srt != null)
                {
                    // Focus moved by keys: bring the control into the viewport.
                    var vr = view.ScreenRect; var r = srt.ScreenRect;
                    float scale = view.Rect.Height > 0 ? vr.Height / view.Rect.Height : 1f;
                    if (scale > 0 && r.Y < vr.Y) y -= (vr.Y - r.Y) / scale;
                    else if (scale > 0 && r.Y + r.Height > vr.Y + vr.Height) y += (r.Y + r.Height - vr.Y - vr.Height) / scale;
                }
            }
            y = Math.Clamp(y, 0f, overflow);
            content.AnchoredPosition = new Vector2(0, -y);
        }

        private static bool IsUnder(Transform t, Transform root)
        {
            for (var p = t.Parent; p != null; p = p.Parent) if (p == root) return true;
            return false;
        }
    }
}

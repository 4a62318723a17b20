/*
 * Tests the UI from canvas scaling and layout through hit testing, clicks, focus navigation and
 * text to the final draw list. Most classes derive from a fixture that owns an engine, a canvas
 * and a scripted input source; the scaling tests make only an engine. Tests build elements with
 * UIFactory, then either call UI.Layout for geometry or step Engine.Frame so that input is polled
 * and events fire. Rects are in canvas units relative to the parent, with Y growing downward,
 * while ScreenRect and pointer positions are in screen pixels. At the default 1920×1080 size the
 * two units coincide.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.UI;

/// <summary>A headless engine with one 1920×1080 reference canvas on a screen of the given size.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly Engine Engine;
    protected readonly Canvas Canvas;

    protected readonly ScriptedInput Scripted = new();

    /// <summary>
    /// The default size equals the canvas reference, giving a scale of 1, so tests can use the same
    /// numbers for units and pixels. Pass another size to make the two differ.
    /// </summary>
    protected UIFixture(int w = 1920, int h = 1080)
    {
        Engine = new Engine();
        Screen.SetSize(w, h);
        Engine.Input.Sources.Add(Scripted);
        Canvas = UIFactory.CreateCanvas();
    }

    /// <summary>Device state the next frames see (state set directly would count as already held).</summary>
    protected sealed class ScriptedInput : IInputSource
    {
        public Vector2 Pointer;
        public bool Down;
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<GamepadButton> Pad = new();
        private static readonly Key[] AllKeys = Enum.GetValues<Key>();
        private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();
        /// <summary>
        /// Writes the state of every key and button, not only the held ones, so that removing an
        /// entry from a set is seen as a release on the next poll.
        /// </summary>
        public void Poll(InputState s)
        {
            s.MousePosition = Pointer;
            s.SetMouseButton(MouseButton.Left, Down);
            foreach (var k in AllKeys) s.SetKey(k, Keys.Contains(k));
            foreach (var b in AllButtons) s.SetGamepadButton(b, Pad.Contains(b));
        }
    }

    protected UISystem UI => UISystem.Of(Engine);

    /// <summary>
    /// Anchors and pivot at zero make x and y the offset of the box's top-left corner from that of
    /// its parent. Boxes added later under the same parent lie on top of earlier ones.
    /// </summary>
    protected Image Box(Transform parent, string name, float x, float y, float w, float h)
    {
        var img = UIFactory.Image(parent, name, Color.White);
        img.RectTransform.AnchorMin = img.RectTransform.AnchorMax = img.RectTransform.Pivot = Vector2.Zero;
        img.RectTransform.AnchoredPosition = new Vector2(x, y);
        img.RectTransform.SizeDelta = new Vector2(w, h);
        return img;
    }

    /// <summary>
    /// One call is one frame. Repeating it with down still true moves a held pointer, which is how
    /// the drag tests work.
    /// </summary>
    protected void Press(Vector2 p, bool down)
    {
        Scripted.Pointer = p;
        Scripted.Down = down;
        Engine.Frame();
    }

    protected void Tap(Vector2 p) { Press(p, true); Press(p, false); }

    /// <summary>
    /// Uses two frames, one held and one released, so that pressing the same key again counts as a
    /// new press. In derived classes this method hides the Key enum in expressions, which is why
    /// they write the enum's full name.
    /// </summary>
    protected void Key(Key k) { Scripted.Keys.Add(k); Engine.Frame(); Scripted.Keys.Remove(k); Engine.Frame(); }

    protected void Pad(GamepadButton b) { Scripted.Pad.Add(b); Engine.Frame(); Scripted.Pad.Remove(b); Engine.Frame(); }

    /// <summary>
    /// Screen size is static and outlives the engine, so it is set to 1280×720 rather than left at
    /// this test's size.
    /// </summary>
    public void Dispose() { Screen.SetSize(1280, 720); Engine.Dispose(); }
}

public class CanvasScalingTests
{
    /// <summary>
    /// The scale comes from the ratios w/1920 and h/1080. At 1280×720 both are 2/3, so the match
    /// value makes no difference. At 1024×768 they are about 0.533 and 0.711, and match 0 or 1
    /// selects one of them.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(1280, 720, 0.5f, 2f / 3f)]
    [InlineData(2560, 1440, 0f, 4f / 3f)]
    [InlineData(1024, 768, 0f, 1024f / 1920f)]   // match width
    [InlineData(1024, 768, 1f, 768f / 1080f)]    // match height
    public void ScaleBlendsWidthAndHeightLogarithmically(int w, int h, float match, float expected)
    {
        using var engine = new Engine();
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ComputeScale(w, h), 4);
    }

    [Fact]
    public void MatchIsClampedAndNonFiniteIgnored()
    {
        using var engine = new Engine();
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = 3f; Assert.Equal(1f, scaler.MatchWidthOrHeight);
        // NaN comes after the clamped 3 so that keeping the previous value, 1, can be told from a
        // reset to 0.
        scaler.MatchWidthOrHeight = float.NaN; Assert.Equal(1f, scaler.MatchWidthOrHeight);
        scaler.MatchWidthOrHeight = -1f; Assert.Equal(0f, scaler.MatchWidthOrHeight);
    }
}

public class LayoutTests : UIFixture
{
    public LayoutTests() : base(1280, 720) { }

    [Fact]
    public void AnchorsPivotAndOffsetsPlaceTheRectInCanvasUnits()
    {
        var panel = UIFactory.CreateElement("Panel", Canvas.Transform);
        // Y grows downward, so anchor and pivot 1 tie the panel's bottom edge to the canvas's
        // bottom edge, and the offset of -20 lifts it.
        panel.AnchorMin = new Vector2(0.5f, 1f); panel.AnchorMax = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.SizeDelta = new Vector2(400, 100);
        panel.AnchoredPosition = new Vector2(0, -20);
        var child = UIFactory.CreateElement("Child", panel.Transform).Stretch(10);
        UI.Layout();
        // canvas is 1920×1080 units on a 1280×720 screen
        Assert.Equal(new Vector2(1920, 1080), Canvas.Size);
        // X is 1920 × 0.5 - 400 × 0.5 = 760, and Y is 1080 - 20 - 100 = 960. The child's rect
        // below starts at 10 because it is measured from the panel, not from the canvas.
        Assert.Equal(new Rect(760, 960, 400, 100), panel.Rect);
        Assert.Equal(new Rect(10, 10, 380, 80), child.Rect);
        var sr = child.ScreenRect;
        // Parent offsets add up before scaling: 760 + 10 = 770 units, times 2/3 for the 1280 pixel
        // wide screen.
        Assert.Equal(770 * 2f / 3f, sr.X, 3);
        Assert.Equal(970 * 2f / 3f, sr.Y, 3);
    }

    [Fact]
    public void ScaleAndRotationApplyAroundThePivot()
    {
        var e = UIFactory.CreateElement("E", Canvas.Transform, new Vector2(200, 100));
        e.Transform.LocalScale = new Vector3(0.5f);
        UI.Layout();
        var r = e.ScreenRect;
        // centred pivot: half size around the same centre (960, 540) units
        Assert.Equal(new Vector2(960, 540) * (2f / 3f), r.Center);
        Assert.Equal(100 * (2f / 3f), r.Width, 3);
        e.Transform.LocalScale = Vector3.One;
        e.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        UI.Layout();
        r = e.ScreenRect;
        // After a quarter turn the 200×100 element covers 100×200, so ScreenRect is the upright
        // box around the rotated corners.
        Assert.Equal(100 * (2f / 3f), r.Width, 2);
        Assert.Equal(200 * (2f / 3f), r.Height, 2);
    }

    [Fact]
    public void RowPlacesChildrenWithSpacingAndAlignment()
    {
        var row = UIFactory.Row(Canvas.Transform, "Row", spacing: 10, size: new Vector2(500, 100));
        row.ChildAlignment = TextAlignment.MiddleCenter;
        row.Padding = new Padding(5);
        var a = UIFactory.CreateElement("A", row.Transform, new Vector2(100, 40));
        var b = UIFactory.CreateElement("B", row.Transform, new Vector2(50, 60));
        // Far wider than the row, so the positions below would shift visibly if an inactive child
        // were still counted.
        var hidden = UIFactory.CreateElement("Hidden", row.Transform, new Vector2(999, 10));
        hidden.GameObject.SetActive(false);
        UI.Layout();
        // content 160 wide centred in 490: starts at 5 + 165
        Assert.Equal(new Rect(170, 30, 100, 40), a.Rect);
        Assert.Equal(new Rect(280, 20, 50, 60), b.Rect);
        row.Spacing = 40;
        UI.Layout();
        // The 30 extra units widen the content to 190, so centring moves its start left by 15, to
        // 155. B then lands at 155 + 100 + 40 = 295.
        Assert.Equal(170 + 100 + 40 - 15, b.Rect.X, 3);
    }

    [Fact]
    public void RowExpandsFlexibleChildrenAndColumnSizesTextToContent()
    {
        var row = UIFactory.Row(Canvas.Transform, "Row", spacing: 0, size: new Vector2(600, 50));
        // Force-expand gives A a share of the spare width although it has no LayoutElement; B's
        // FlexibleWidth of 3 raises its part to three shares.
        row.ControlChildWidth = true; row.ChildForceExpandWidth = true;
        var a = UIFactory.CreateElement("A", row.Transform, new Vector2(100, 50));
        var b = UIFactory.CreateElement("B", row.Transform, new Vector2(100, 50));
        b.GameObject.AddComponent<LayoutElement>().FlexibleWidth = 3;
        UI.Layout();
        // 400 spare: one share to A, three to B
        Assert.Equal(200, a.Rect.Width, 3);
        Assert.Equal(400, b.Rect.Width, 3);

        // too long: shrink in proportion to fit
        row.RectTransform.SizeDelta = new Vector2(150, 50);
        a.SizeDelta = new Vector2(200, 50); b.SizeDelta = new Vector2(100, 50);
        row.Spacing = 30;
        UI.Layout();
        // Spacing is kept in full and only the children shrink: 150 - 30 leaves 120 for a wanted
        // 300, a factor of 0.4, so 200 becomes 80 and 100 becomes 40.
        Assert.Equal(80, a.Rect.Width, 3);
        Assert.Equal(40, b.Rect.Width, 3);
        Assert.Equal(150, b.Rect.XMax, 3);

        var col = UIFactory.Column(Canvas.Transform, "Col", spacing: 0, size: new Vector2(300, 800));
        col.ControlChildHeight = true;
        // The column's own height of 800 is replaced by the height of its content, which the last
        // check compares with the sum of both labels.
        col.FitHeight = true;
        var t1 = UIFactory.Label(col.Transform, "T1", "one line", TextStyle.Body);
        var t2 = UIFactory.Label(col.Transform, "T2", "a much longer text that has to wrap over several lines here", TextStyle.Body);
        UI.Layout();
        float line = Theme.BodyFont.LineHeight(Theme.BodySize);
        Assert.Equal(line, t1.RectTransform.Rect.Height, 2);
        Assert.True(t2.RectTransform.Rect.Height >= 2 * line - 0.01f);
        Assert.Equal(t1.RectTransform.Rect.Height + t2.RectTransform.Rect.Height, col.RectTransform.Rect.Height, 2);
    }

    [Fact]
    public void GridFillsRowsWithAFixedColumnCount()
    {
        var grid = UIFactory.Grid(Canvas.Transform, "Grid", new Vector2(100, 50), new Vector2(10, 20), new Vector2(1000, 1000));
        // At 1000 units wide, nine cells of 100 with gaps of 10 would fit, so it is the fixed
        // count that breaks the row after three.
        grid.Constraint = GridConstraint.FixedColumnCount; grid.ConstraintCount = 3;
        grid.ChildAlignment = TextAlignment.UpperLeft;
        var cells = Enumerable.Range(0, 5).Select(i => UIFactory.CreateElement("C" + i, grid.Transform)).ToArray();
        UI.Layout();
        Assert.Equal(new Rect(0, 0, 100, 50), cells[0].Rect);
        Assert.Equal(new Rect(220, 0, 100, 50), cells[2].Rect);
        // Index 4 is row 1, column 1: X is 1 × (100 + 10) and Y is 1 × (50 + 20).
        Assert.Equal(new Rect(110, 70, 100, 50), cells[4].Rect);
    }
}

public class HitTestTests : UIFixture
{
    [Fact]
    public void TopmostTargetWinsAndNonTargetsAreTransparent()
    {
        var back = Box(Canvas.Transform, "Back", 0, 0, 500, 500);
        var front = Box(Canvas.Transform, "Front", 100, 100, 100, 100);
        UI.Layout();
        Assert.Equal(front.GameObject, UI.Raycast(new Vector2(150, 150)));
        Assert.Equal(back.GameObject, UI.Raycast(new Vector2(50, 50)));
        // Outside both boxes nothing is hit, so the canvas itself does not count as a target.
        Assert.Null(UI.Raycast(new Vector2(600, 50)));
        front.RaycastTarget = false;
        Assert.Equal(back.GameObject, UI.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void NestedGroupsBlockHitsUnlessTheInnerGroupIgnoresParents()
    {
        var outer = UIFactory.CreateElement("Outer", Canvas.Transform).Stretch();
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        var inner = UIFactory.CreateElement("Inner", outer.Transform).Stretch();
        var ig = inner.GameObject.AddComponent<CanvasGroup>();
        var target = Box(inner.Transform, "Target", 0, 0, 100, 100);
        var p = new Vector2(50, 50);
        UI.Layout();
        // The four steps change one flag at a time. The outer group first removes the target from
        // hit testing, ignoring parents brings it back, and then the inner group's own flag
        // removes it again.
        Assert.Equal(target.GameObject, UI.Raycast(p));
        og.BlocksRaycasts = false;
        Assert.Null(UI.Raycast(p));
        ig.IgnoreParentGroups = true;
        Assert.Equal(target.GameObject, UI.Raycast(p));
        ig.BlocksRaycasts = false;
        Assert.Null(UI.Raycast(p));
    }

    [Fact]
    public void GroupOpacityMultipliesIntoDrawnColour()
    {
        var outer = UIFactory.CreateElement("Outer", Canvas.Transform).Stretch();
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UIFactory.CreateElement("Inner", outer.Transform).Stretch();
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var img = Box(inner.Transform, "Img", 0, 0, 10, 10);
        img.Color = new Color(1, 1, 1, 0.8f);
        var list = UI.BuildDrawList();
        // Single also checks that the groups draw nothing themselves: the image gives the only
        // quad.
        var quad = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Quad);
        // Opacity is 0.5 × 0.5 × 0.8 = 0.2. Alpha sits in the top byte of the packed colour, and
        // adding 0.5 before the cast rounds to the nearest value, here 51.
        Assert.Equal((byte)(0.2f * 255 + 0.5f), (byte)(quad.Color >> 24));
    }

    [Fact]
    public void ClickNeedsPressAndReleaseOverTheSameButtonAndAnInteractableGroup()
    {
        var group = UIFactory.CreateElement("Group", Canvas.Transform).Stretch();
        var cg = group.GameObject.AddComponent<CanvasGroup>();
        var button = UIFactory.Button(group.Transform, "Play", "PLAY");
        int clicks = 0, presses = 0, releases = 0;
        button.onClick.AddListener(() => clicks++);
        button.onPress.AddListener(() => presses++);
        button.onRelease.AddListener(() => releases++);
        // Lays out the new button first, since its screen centre is read on the next line.
        Engine.Frame();
        var c = button.RectTransform.ScreenCenter;
        Tap(c);
        Assert.Equal((1, 1, 1), (clicks, presses, releases));
        // press on the button, release elsewhere: no click
        Press(c, true); Press(new Vector2(5, 5), false);
        // Release is reported to the button that was pressed even when the pointer has left it, so
        // presses and releases stay paired while clicks stays at 1.
        Assert.Equal((1, 2, 2), (clicks, presses, releases));
        // a non-interactable group still catches the pointer but nothing fires
        cg.Interactable = false;
        Tap(c);
        Assert.Equal((1, 2, 2), (clicks, presses, releases));
        Assert.True(EventSystem.Current!.IsPointerOverUI);
        Assert.False(EventSystem.Click(button.GameObject));
    }

    [Fact]
    public void ClickFromCodeRefusesCoveredHiddenOrDisabledButtons()
    {
        var button = UIFactory.Button(Canvas.Transform, "Ok", "OK");
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Assert.True(EventSystem.Click(button.GameObject));
        var cover = Box(Canvas.Transform, "Cover", 0, 0, 1920, 1080);
        Assert.False(EventSystem.Click(button.GameObject));
        // Each obstacle is lifted before the next is set up, so each refusal has a single cause:
        // covered, then disabled, then inactive.
        cover.GameObject.SetActive(false);
        button.Interactable = false;
        Assert.False(EventSystem.Click(button.GameObject));
        button.Interactable = true;
        button.GameObject.SetActive(false);
        Assert.False(EventSystem.Click(button.GameObject));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DragThatStartsOverUIIsFlagged()
    {
        Box(Canvas.Transform, "Panel", 0, 0, 200, 200);
        Engine.Frame();
        Press(new Vector2(50, 50), true);
        Assert.True(EventSystem.Current!.PressStartedOverUI);
        // The pointer is now off the panel but still held. The flag describes where the press
        // began, so it stays true until a new press starts elsewhere.
        Press(new Vector2(900, 500), true);
        Assert.True(EventSystem.Current!.PressStartedOverUI);
        Press(new Vector2(900, 500), false);
        Press(new Vector2(900, 500), true);
        Assert.False(EventSystem.Current!.PressStartedOverUI);
    }

    [Fact]
    public void SliderFollowsTheDrag()
    {
        var slider = UIFactory.Slider(Canvas.Transform, "Volume", 0, 10, 0, new Vector2(1000, 60));
        slider.WholeNumbers = true;
        // Starts outside the slider's range, so a listener that never ran cannot pass for a real
        // value.
        float last = -1;
        slider.onValueChanged.AddListener(v => last = v);
        Engine.Frame();
        var r = slider.RectTransform.ScreenRect;
        Press(new Vector2(r.X + r.Width * 0.3f, r.Center.Y), true);
        Assert.Equal(3, slider.Value);
        Press(new Vector2(r.X + r.Width * 0.81f, r.Center.Y), true);
        Press(new Vector2(r.X + r.Width * 0.81f, r.Center.Y), false);
        // 81 % of the range is 8.1, which whole numbers turn into 8. The fill follows the rounded
        // value, hence 0.8 and not 0.81.
        Assert.Equal(8, slider.Value);
        Assert.Equal(8, last);
        Assert.Equal(0.8f, slider.FillRect!.AnchorMax.X, 4);
    }
}

public class NavigationTests : UIFixture
{
    [Fact]
    public void ArrowsMoveFocusEnterPressesEscapeGoesBack()
    {
        var col = UIFactory.Column(Canvas.Transform, "Menu", 20, new Vector2(500, 600));
        var play = UIFactory.Button(col.Transform, "Play", "PLAY");
        var garage = UIFactory.Button(col.Transform, "Garage", "GARAGE");
        var back = UIFactory.Button(col.Transform, "Back", "BACK", ButtonStyle.Secondary);
        back.IsBackButton = true;
        var clicked = new List<string>();
        foreach (var b in new[] { play, garage, back }) { var n = b.Name; b.onClick.AddListener(() => clicked.Add(n)); }
        Engine.Frame();
        var es = EventSystem.Current!;
        Key(Countersteer.Platform.Key.Down);         // first key picks the top control
        Assert.Equal(play.GameObject, es.Selected);
        Key(Countersteer.Platform.Key.Down);
        Assert.Equal(garage.GameObject, es.Selected);
        Key(Countersteer.Platform.Key.Enter);
        // Enter leaves the focus on Garage, so Up moves from there to Play.
        Key(Countersteer.Platform.Key.Up);
        Assert.Equal(play.GameObject, es.Selected);
        garage.Interactable = false;
        Key(Countersteer.Platform.Key.Down);         // skips the disabled one
        Assert.Equal(back.GameObject, es.Selected);
        // Escape clicks the button marked as back. Play was focused but never pressed, so the list
        // holds only Garage and Back, in that order.
        Key(Countersteer.Platform.Key.Escape);
        Assert.Equal(new[] { "Garage", "Back" }, clicked);
        Assert.True(es.Navigating);
    }

    [Fact]
    public void GamepadBackClicksTheTopmostVisibleBackButton()
    {
        var under = UIFactory.Button(Canvas.Transform, "Under", "X"); under.IsBackButton = true;
        var popup = UIFactory.CreateElement("Popup", Canvas.Transform).Stretch();
        var pg = popup.GameObject.AddComponent<CanvasGroup>();
        var close = UIFactory.Button(popup.Transform, "Close", "X"); close.IsBackButton = true;
        // Moved away from the default position it would otherwise share with the first button, so
        // the two do not sit exactly on top of each other.
        close.RectTransform.AnchoredPosition = new Vector2(0, 300);
        string? hit = null;
        under.onClick.AddListener(() => hit = "under");
        close.onClick.AddListener(() => hit = "close");
        Engine.Frame();
        Pad(GamepadButton.FaceRight);
        Assert.Equal("close", hit);
        pg.Alpha = 0; // faded-out popups do not count
        // Only the group's alpha has changed since the last press, so the choice moves to the
        // other button because of visibility alone.
        Pad(GamepadButton.FaceRight);
        Assert.Equal("under", hit);
    }
}

public class TextTests : UIFixture
{
    [Fact]
    public void MeasuresWithRealFontMetrics()
    {
        var f = Theme.BodyFont;
        // Checked first, because the width comparisons are meant for a real proportional font,
        // where W is much wider than i.
        Assert.False(f.IsFallback);
        Assert.True(f.MeasureWidth("WWWW", 32) > 2 * f.MeasureWidth("iiii", 32));
        Assert.Equal(2 * f.MeasureWidth("Drift", 20), f.MeasureWidth("Drift", 40), 3);
    }

    [Fact]
    public void WrapsAtWordsAndAlignsLines()
    {
        var t = UIFactory.Label(Canvas.Transform, "T", "", TextStyle.Body, TextAlignment.UpperRight);
        var font = t.Font;
        float wordW = font.MeasureWidth("drift", t.FontSize);
        // Room for two words and the space between them but not for a third, so three words must
        // take exactly two lines.
        t.RectTransform.SizeDelta = new Vector2(wordW * 2.5f, 400);
        t.Value = "drift drift drift";
        UI.Layout();
        t.EnsureLayout(t.RectTransform.Rect.Width, t.RectTransform.Rect.Height);
        var lines = t.Glyphs.Select(g => g.Line).Distinct().Count();
        Assert.Equal(2, lines);
        // right aligned: the last glyph of each line ends at the right edge
        foreach (var line in t.Glyphs.GroupBy(g => g.Line))
        {
            // Skips a space left at the end of a wrapped line, which would otherwise be measured
            // in place of the last visible letter.
            var last = line.Last(g => g.Codepoint != ' ');
            Assert.Equal(t.RectTransform.Rect.Width, last.Pos.X + font.Advance(last.Codepoint, last.Size), 2);
        }
    }

    [Fact]
    public void SizeTagChangesGlyphSizeAndUnknownTagsStayVisible()
    {
        var t = UIFactory.Label(Canvas.Transform, "Ghost", "", TextStyle.Body);
        t.FontSize = 30;
        t.Value = "Ghost <size=20>1:02</size> <i>";
        // Lays the text out directly at a width of 2000 so that nothing wraps and the glyphs stay
        // in one line.
        t.EnsureLayout(2000, 200);
        var glyphs = t.Glyphs;
        Assert.Equal(30, glyphs.First(g => g.Codepoint == 'G').Size);
        Assert.Equal(20, glyphs.First(g => g.Codepoint == ':').Size);
        // The size tag is consumed while the unknown one is drawn as plain text. Spaces have
        // glyphs too, so the strings match character for character.
        Assert.Equal("Ghost 1:02 <i>", new string(glyphs.Select(g => (char)g.Codepoint).ToArray()));
        // glyphs of both sizes share one baseline
        var big = glyphs.First(g => g.Codepoint == 'G'); var small = glyphs.First(g => g.Codepoint == '1');
        // A glyph's Y is its top, and ascent is per unit of font size. Adding ascent × size gives
        // the baseline, so the smaller glyph has the larger Y.
        Assert.Equal(big.Pos.Y + t.Font.Ascent * 30, small.Pos.Y + t.Font.Ascent * 20, 3);
    }

    [Fact]
    public void AutoSizeShrinksToFit()
    {
        var t = UIFactory.Label(Canvas.Transform, "T", "A LONG BUTTON LABEL", TextStyle.Button, TextAlignment.MiddleCenter, new Vector2(200, 60));
        // With wrapping off, a smaller font is the only way to fit the width of 200; the extent
        // check allows 0.01 for rounding.
        t.Wrap = false; t.AutoSize = true; t.MinFontSize = 10;
        UI.Layout();
        t.EnsureLayout(200, 60);
        Assert.True(t.ResolvedFontSize < t.FontSize);
        Assert.True(t.TextExtent.X <= 200.01f);
    }
}

[Collection("Quiet")]
public class DrawListTests : UIFixture
{
    [Fact]
    public void SteadyStateFramesDoNotAllocate()
    {
        var grid = UIFactory.Grid(Canvas.Transform, "Grid", new Vector2(150, 60), new Vector2(8, 8), new Vector2(1900, 1000));
        for (int i = 0; i < 40; i++)
        {
            UIFactory.Label(grid.Transform, "L" + i, "Label " + i, TextStyle.Caption);
            var img = UIFactory.Image(grid.Transform, "I" + i, Theme.Accent, Theme.RoundedSprite);
            img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360; img.FillAmount = 0.7f;
        }
        UIFactory.Button(Canvas.Transform, "B", "BUTTON");
        // Warm-up frames let buffers grow and text layouts be cached before the count starts,
        // leaving only the steady cost of layout, hit test and drawing.
        for (int i = 0; i < 3; i++) { Engine.Frame(); UI.BuildDrawList(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) { UI.Layout(); UI.Raycast(new Vector2(300, 300)); UI.BuildDrawList(); }
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Guards against passing with nothing drawn: 40 labels, 40 images and a button must give
        // more than 80 commands.
        Assert.True(UI.DrawList.Count > 80);
    }

    [Fact]
    public void RadialFillCoversTheFilledShareOfTheRect()
    {
        var img = Box(Canvas.Transform, "Pie", 0, 0, 100, 100);
        img.Type = ImageType.Filled; img.FillMethod = FillMethod.Radial360;
        // Adds up the area of every drawn quad as two triangles split along the P0 to P2 diagonal,
        // each half the absolute cross product of two edges. The absolute value makes winding
        // irrelevant, and the pie is the only thing on the canvas.
        double Area(float fill)
        {
            img.FillAmount = fill;
            double a = 0;
            foreach (var c in UI.BuildDrawList().Commands)
                a += 0.5 * Math.Abs((c.P1 - c.P0).X * (c.P2 - c.P0).Y - (c.P1 - c.P0).Y * (c.P2 - c.P0).X)
                   + 0.5 * Math.Abs((c.P2 - c.P0).X * (c.P3 - c.P0).Y - (c.P2 - c.P0).Y * (c.P3 - c.P0).X);
            return a;
        }
        double full = Area(1f);
        Assert.Equal(100 * 100, full, 0);
        // Comparing with the full area tests the share itself: a quarter turn on a square covers a
        // quarter of it, about 2500 of 10000.
        Assert.Equal(0.25, Area(0.25f) / full, 2);
        Assert.Equal(0, Area(0f));
    }
}

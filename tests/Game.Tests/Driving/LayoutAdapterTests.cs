/*
 * Checks small UI helpers on a canvas: the scaler match for wide screens, a row spacing nudge, a
 * panel holder, a blur made of trailing copies, and cinematic borders. xUnit makes a new instance
 * of the class for each test case, so each has its own engine and canvas. The screen size and
 * CinematicBorderUI.instance are static, so Dispose sets them again for whatever runs next. The
 * blur tests share the Trail helper, which builds an element with its copies.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Driving;

public class LayoutAdapterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// canvas is created.
    /// </summary>
    private readonly Engine _engine = new();
    private readonly Canvas _canvas;

    public LayoutAdapterTests() { Screen.SetSize(1920, 1080); _canvas = UIFactory.CreateCanvas(); }
    public void Dispose() { Screen.SetSize(1280, 720); CinematicBorderUI.instance = null; _engine.Dispose(); }

    /// <summary>
    /// The match is e^(w/h) / 10 − 0.5, held between 0 and 1. For 16:9, e^1.778 is about 5.917,
    /// giving 0.5917 − 0.5 = 0.0917; for 2.71 it comes to just over 1 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f)]        // 4:3 matches width
    [InlineData(1920, 1080, 0.0917f)]  // 16:9
    [InlineData(2000, 1000, 0.2389f)]  // 2:1
    [InlineData(1000, 1000, 0f)]       // square: e/10 − 0.5 < 0
    [InlineData(2710, 1000, 1f)]       // from about ln 15 up: matches height
    public void WideScreenSupporterSetsTheMatchFromTheAspectRatio(int w, int h, float match)
    {
        Screen.SetSize(w, h);
        var s = _canvas.GameObject.AddComponent<WideScreenSupporter>();
        _engine.Frame();
        Assert.Same(_canvas.GetComponent<CanvasScaler>(), s.canvasScaler);
        // Here ex is the value before 0.5 is taken off and before the limits apply.
        Assert.Equal(MathF.Exp((float)w / h) / 10f, s.ex, 5);
        Assert.Equal(match, s.canvasScaler!.MatchWidthOrHeight, 3);
    }

    [Fact]
    public void LayoutUpdaterNudgesTheRowSpacingByTheFrameTime()
    {
        var row = UIFactory.Row(_canvas.Transform, "Row", 10);
        var u = row.GameObject.AddComponent<LayoutUpdater>();
        _engine.Frame();
        Assert.Same(row, u.layoutGroup);
        // This is 40 plus one frame of 1/60 s (0.0167).
        Assert.Equal(40.0167f, row.Spacing, 3);
    }

    [Fact]
    public void IPhoneFixHoldsItsOwnRect()
    {
        var p = UIFactory.CreateElement("Panel", _canvas.Transform);
        // No frame is run, so the panel must be set as soon as the component is added.
        Assert.Same(p, p.GameObject.AddComponent<IPhoneFix>().panel);
    }

    private static (GameObject Holder, Text Wave) Trail(Transform parent, int layers)
    {
        var holder = new GameObject("Needle", parent);
        // The blur makes its copies on activation, so the layer count, the gradient and the wave
        // label must all be in place before the holder is switched on.
        holder.SetActive(false);
        holder.AddComponent<RectTransform>().Stretch();
        var wave = UIFactory.Label(holder.Transform, "Wave", "DRIFT", TextStyle.Heading);
        wave.RectTransform.AnchoredPosition = new Vector2(30, 40);
        var blur = holder.AddComponent<UIMotionBlur>();
        blur.layersCount = layers;
        blur.waveGradient = Gradient.Between(Color.Red, Color.Blue);
        holder.SetActive(true);
        return (holder, wave);
    }

    [Fact]
    public void NoLayersMakesNoCopies()
    {
        var (holder, wave) = Trail(_canvas.Transform, 0);
        var blur = holder.GetComponent<UIMotionBlur>()!;
        Assert.Empty(blur.ghostObjects);
        Assert.Equal(1, holder.Transform.ChildCount);
        Assert.Same(wave.GameObject, blur.waveObject);
    }

    [Fact]
    public void CopiesAreTintedAlongTheGradientAndDrawnUnderTheElement()
    {
        var (holder, wave) = Trail(_canvas.Transform, 2);
        var blur = holder.GetComponent<UIMotionBlur>()!;
        Assert.Equal(2, blur.ghostObjects.Count);
        Assert.Equal(Color.Red, blur.ghostObjects[0].GetComponent<Text>()!.Color);
        // Copy i of n takes its colour at i / n along the gradient: with two layers that is 0 and
        // 0.5, so the end colour itself is not reached.
        Assert.Equal(Color.Lerp(Color.Red, Color.Blue, 0.5f), blur.ghostObjects[1].GetComponent<Text>()!.Color);
        Assert.Equal("DRIFT", blur.ghostObjects[1].GetComponent<Text>()!.Value);
        // Later children are drawn over earlier ones, so the element has to come last to sit on
        // top of its copies.
        Assert.Same(wave.Transform, holder.Transform.Children[^1]);
        // Screen rectangles are worked out by the layout pass, so it has to run before they are
        // compared.
        UISystem.Of(_engine).Layout();
        Assert.Equal(wave.RectTransform.ScreenRect, blur.ghostObjects[0].GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void EachCopyLagsTheOneBeforeInRotationOnly()
    {
        var (holder, wave) = Trail(_canvas.Transform, 2);
        var blur = holder.GetComponent<UIMotionBlur>()!;
        _engine.Frame();
        wave.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        // Moved as well as turned, so that the check below can show the copies ignoring the new
        // position.
        wave.RectTransform.AnchoredPosition = new Vector2(300, 300);
        _engine.Frame();
        float a0 = blur.ghostObjects[0].Transform.LocalEulerAngles.Z, a1 = blur.ghostObjects[1].Transform.LocalEulerAngles.Z;
        Assert.InRange(a0, 10f, 40f);       // a quarter of the way (15 × 1/60) toward 90°
        // A quarter of 90° puts the first copy near 22.5°; a quarter of that puts the second near
        // 5.6°. It chases the copy before it, not the element.
        Assert.InRange(a1, 1f, a0 - 1f);    // the second follows the first
        Assert.Equal(new Vector2(30, 40), blur.ghostObjects[0].GetComponent<RectTransform>()!.AnchoredPosition);
        // Two seconds of frames, long enough for the lag to die out through both copies.
        _engine.RunFrames(120);
        Assert.Equal(90f, blur.ghostObjects[1].Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void CinematicBordersPlayShowAndHide()
    {
        var go = new GameObject("Borders", _canvas.Transform);
        // Inactive until the animation player and its two states exist, so the borders start up
        // with something to play.
        go.SetActive(false);
        var anim = go.AddComponent<AnimationPlayer>();
        anim.AddState(new AnimationClip("Show")).AddState(new AnimationClip("Hide"));
        var borders = go.AddComponent<CinematicBorderUI>();
        go.SetActive(true);
        Assert.Same(borders, CinematicBorderUI.instance);
        borders.Show();
        Assert.Equal("Show", anim.CurrentState);
        borders.Hide();
        Assert.Equal("Hide", anim.CurrentState);
        var bare = new GameObject("NoAnim").AddComponent<CinematicBorderUI>();
        bare.Show(); // nothing to play: no crash
    }
}

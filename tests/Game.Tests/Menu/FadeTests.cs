/*
 * Steps panel fades and the loading cover frame by frame, checking alpha, scale, active state and
 * hit-testing. FadeGroupTests works on one panel: UnFade brings it from half scale and alpha 0 to
 * full, and Fade takes it to 1.5 scale and alpha 0, then switches it off if allowDisable permits.
 * LoadingUITests builds covers whose LoadingUI drives a FadeGroup on the same object and publishes
 * itself in the static LoadingUI.instance. Each test gets a fresh engine, and the frame counts
 * rely on its 1/60 s frames.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Menu;

public class FadeGroupTests : IDisposable
{
    // 1/60 s frames: 0.4 s is exactly 24 frames
    private readonly Engine _engine = new();
    private readonly Canvas _canvas;
    private readonly GameObject _panel;
    private readonly FadeGroup _fade;
    private readonly CanvasGroup _group;

    public FadeGroupTests()
    {
        // This size puts the screen's centre at (960, 540), the point HitAtCentre probes.
        Screen.SetSize(1920, 1080);
        _canvas = UIFactory.CreateCanvas();
        var img = UIFactory.Panel(_canvas.Transform, "Panel");
        _panel = img.GameObject;
        _group = _panel.AddComponent<CanvasGroup>();
        _fade = _panel.AddComponent<FadeGroup>();
    }

    /// <summary>
    /// The screen size is static and outlives the engine, so it is set back for later tests.
    /// </summary>
    public void Dispose() { Screen.SetSize(1280, 720); _engine.Dispose(); }

    private GameObject? HitAtCentre()
    {
        var ui = UISystem.Of(_engine);
        // Layout is run by hand so that the raycast has rectangles to test even when no frame has
        // run yet.
        ui.Layout();
        return ui.Raycast(new Vector2(960, 540));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.02f)]
    [InlineData(5f)]
    public void UnFadeTakesFourTenthsWhateverTheSpeed(float speed)
    {
        _fade.UnFade(speed);
        Assert.Equal(new Vector3(0.5f), _panel.Transform.LocalScale);
        Assert.Equal(0f, _group.Alpha);
        // Input is accepted from the start of a fade-in, while the panel is still invisible.
        Assert.True(_group.Interactable && _group.BlocksRaycasts);
        _engine.RunFrames(23);
        // After 23 frames (about 0.383 s) the panel must be close to full but not there; the 24th
        // must land exactly on the end values, for each speed passed in.
        Assert.InRange(_group.Alpha, 0.9f, 0.9999f);
        Assert.True(_panel.Transform.LocalScale.X < 1f);
        _engine.Frame();
        Assert.Equal(1f, _group.Alpha);
        Assert.Equal(Vector3.One, _panel.Transform.LocalScale);
    }

    [Fact]
    public void FadeHidesAndSwitchesTheObjectOffAtTheEnd()
    {
        // Starting from 0.3 shows that Fade begins from alpha 1, not from the current value.
        _group.Alpha = 0.3f;
        _fade.Fade(0.1f);
        Assert.Equal(1f, _group.Alpha);
        Assert.False(_group.Interactable);
        Assert.Null(HitAtCentre());                 // not hit-testable at once
        _engine.RunFrames(23);
        Assert.True(_panel.ActiveSelf);
        _engine.Frame();
        Assert.False(_panel.ActiveSelf);
        Assert.Equal(0f, _group.Alpha);
        Assert.Equal(new Vector3(1.5f), _panel.Transform.LocalScale);
    }

    [Fact]
    public void FadeWithoutAllowDisableLeavesItActiveInvisibleAndNotHitTestable()
    {
        // With the object left active, only the canvas group's state keeps the invisible panel
        // from taking clicks. The 40 frames run well past the 24 of the fade.
        _fade.allowDisable = false;
        _fade.Fade(0.02f);
        _engine.RunFrames(40);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(0f, _group.Alpha);
        Assert.Null(HitAtCentre());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.00001f)]
    [InlineData(0.2f)]
    public void FadesRunInRealTimeWhenTheGameIsSlowedOrPaused(float timeScale)
    {
        Time.TimeScale = timeScale;
        _fade.UnFade(0.1f);
        // If the fade used scaled time, a scale of 0.2 would have covered only 0.08 s by now and a
        // scale of 0 nothing.
        _engine.RunFrames(24);
        Assert.Equal(1f, _group.Alpha);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void ShowingAgainDuringAFadeOutKeepsThePanelOn()
    {
        _fade.Fade(0.1f);
        _engine.RunFrames(12);
        // The fade-out is halfway, 12 of 24 frames. UnFade must cancel its pending switch-off, and
        // 60 more frames would reveal one that was left running.
        _fade.UnFade(0.1f);
        _engine.RunFrames(60);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(1f, _group.Alpha);
        Assert.Equal(Vector3.One, _panel.Transform.LocalScale);
        Assert.Equal(_panel, HitAtCentre());
    }

    [Fact]
    public void TakesTheGroupOnItsObjectOrAddsOne()
    {
        Assert.Same(_group, _fade.canvasGroup);
        var bare = new GameObject("Bare", _canvas.Transform);
        var f = bare.AddComponent<FadeGroup>();
        // This object has no CanvasGroup of its own, so one must exist by the time UnFade has
        // returned.
        f.UnFade(1f);
        Assert.NotNull(bare.GetComponent<CanvasGroup>());
    }
}

public class LoadingUITests : IDisposable
{
    private readonly Engine _engine = new();

    public LoadingUITests() { Screen.SetSize(1920, 1080); }
    /// <summary>
    /// The instance is static, so it is cleared to keep a cover of a disposed engine from reaching
    /// the next test.
    /// </summary>
    public void Dispose() { _engine.Dispose(); LoadingUI.instance = null; }

    private static LoadingUI Cover(bool autoShow = false, bool autoHide = false, float delay = 0f, bool active = true)
    {
        var canvas = UIFactory.CreateCanvas();
        var go = UIFactory.Panel(canvas.Transform, "LoadingCover", PanelStyle.Scrim).GameObject;
        // The cover stays inactive until its flags are set, because enabling it publishes the
        // instance and acts on autoShow. With active false it is never enabled and so never
        // published.
        go.SetActive(false);
        go.AddComponent<CanvasGroup>();
        go.AddComponent<FadeGroup>();
        var l = go.AddComponent<LoadingUI>();
        l.autoShow = autoShow; l.autoHide = autoHide; l.autoHideDelay = delay;
        if (active) go.SetActive(true);
        return l;
    }

    [Fact]
    public void EnablingPublishesTheCoverAndAutoShowFadesItIn()
    {
        var l = Cover(autoShow: true);
        Assert.Same(l, LoadingUI.instance);
        Assert.Same(l.GetComponent<FadeGroup>(), l.fadeGroup);
        var g = l.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, g.Alpha);
        _engine.RunFrames(24);
        Assert.Equal(1f, g.Alpha);
    }

    [Fact]
    public void AutoHideWaitsGameTimeThenFadesOut()
    {
        var l = Cover(autoShow: true, autoHide: true, delay: 1f);
        // The one-second delay is 60 frames, so the cover must still be opaque after 59.
        _engine.RunFrames(59);
        Assert.True(l.GameObject.ActiveSelf);
        Assert.Equal(1f, l.GetComponent<CanvasGroup>()!.Alpha);
        // One frame ends the delay, 24 run the fade and one is spare.
        _engine.RunFrames(1 + 24 + 1);
        Assert.False(l.GameObject.ActiveSelf);
    }

    [Fact]
    public void ShowAfterAHideSwitchesTheCoverBackOn()
    {
        var l = Cover();
        l.Hide();
        _engine.RunFrames(30);
        Assert.False(l.GameObject.ActiveSelf);
        // The finished hide has switched the object off, so Show has to activate it again before
        // it can fade in.
        l.Show();
        _engine.RunFrames(30);
        Assert.True(l.GameObject.ActiveSelf);
        Assert.Equal(1f, l.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void CoverStaysUpUntilTheNextSceneReplacesIt()
    {
        _engine.Scenes.Register("A", _ => Cover());
        _engine.Scenes.Register("B", _ => Cover(active: false));
        _engine.Scenes.Load("A");
        var first = LoadingUI.instance!;
        first.Show();
        var load = _engine.Scenes.LoadAsync("B")!;
        // Holding activation back keeps scene A alive however long the load takes; 90 frames are
        // far more than a fade, so the cover must stay opaque on its own.
        load.AllowSceneActivation = false;
        _engine.RunFrames(90);
        Assert.True(first.GameObject.ActiveInHierarchy);
        Assert.Equal(1f, first.GetComponent<CanvasGroup>()!.Alpha);
        load.AllowSceneActivation = true;
        _engine.RunFrames(2);
        // Activating B destroys A's objects, and the static reference must go with them. B's cover
        // is built inactive, so nothing takes its place.
        Assert.True(first.IsDestroyed);
        Assert.Null(LoadingUI.instance);    // the new scene's cover has not been enabled yet
    }
}

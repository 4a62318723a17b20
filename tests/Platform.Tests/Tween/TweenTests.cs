/*
 * Runs tweens on an engine stepped by hand and checks the values, flags and callbacks they leave
 * behind. A frame lasts a fixed 0.05 s, so frame counts translate directly into time: 20 frames
 * are one second. xUnit builds a new instance for each test, which gives it its own engine and
 * target object. Time scale is static, so the tests that change it set it back to 1 at the end.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Tweening;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Tween;

using Tween = Countersteer.Platform.Tweening.Tween;

public class TweenTests : IDisposable
{
    /// <summary>
    /// Stays above _go: field initializers run in textual order, so the engine exists before the
    /// game object is made.
    /// </summary>
    private readonly Engine _engine = new(new EngineOptions { FixedFrameTime = 0.05f });
    private readonly GameObject _go = new("Target");

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void ReachesTheEndAfterItsDurationAndCallsBackOnce()
    {
        int done = 0;
        var t = Tween.Scale(_go.Transform, 2f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        Assert.Equal(1f, _go.Transform.LocalScale.X);
        _engine.RunFrames(5);                       // made before the first frame: 0.25 s
        Assert.Equal(1.5f, _go.Transform.LocalScale.X, 4);
        // Nine frames make 0.45 s, one frame short of the end, so a callback that fires early is
        // caught here.
        _engine.RunFrames(4);
        Assert.Equal(0, done);
        _engine.Frame();                            // 0.5 s
        Assert.Equal(new Vector3(2f), _go.Transform.LocalScale);
        Assert.True(t.IsComplete);
        // Steps past the end to show that completion is not reported again.
        _engine.RunFrames(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void StartValueIsReadOnTheFirstStep()
    {
        var g = _go.AddComponent<CanvasGroup>();
        Tween.Fade(g, 1f, 0.2f).SetEase(Ease.Linear);
        g.Alpha = 0f;                               // set right after starting: this is where it starts from
        // Two of four frames, so halfway from 0 to 1. A start value captured at creation would be
        // the group's initial 1, and alpha would read 1 here.
        _engine.RunFrames(2);
        Assert.Equal(0.5f, g.Alpha, 4);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void TimeScaleZeroFreezesUnlessIgnored(bool ignore, float expectedAlpha)
    {
        var g = _go.AddComponent<CanvasGroup>();
        Time.TimeScale = 0f;
        Tween.Fade(g, 0f, 0.4f).SetIgnoreTimeScale(ignore);
        _engine.RunFrames(20);                      // 1 s of real time
        Assert.Equal(expectedAlpha, g.Alpha, 4);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void SlowMotionStretchesScaledTweens()
    {
        Time.TimeScale = 0.5f;
        var scaled = Tween.MoveLocal(_go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        var real = Tween.Value(this, 0, 1, 1f, _ => { }).SetIgnoreTimeScale();
        _engine.RunFrames(20);                      // 1 s real
        Assert.True(real.IsComplete);
        // At half speed the scaled tween has advanced only 0.5 s of its 1 s, which puts it at 5 of
        // 10.
        Assert.False(scaled.IsComplete);
        Assert.Equal(5f, _go.Transform.LocalPosition.X, 3);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void KillStopsATargetsTweensWithOrWithoutCompleting()
    {
        int completed = 0;
        Tween.Scale(_go.Transform, 3f, 1f).OnComplete(() => completed++);
        Tween.MoveLocal(_go.Transform, Vector3.One, 1f);
        var other = Tween.Value(this, 0, 1, 1f, _ => { });
        _engine.RunFrames(3);
        // Kill selects by target: the two transform tweens are counted, while the one targeting
        // this test runs on and finishes within the 33 frames (1.65 s).
        Assert.Equal(2, Tween.Kill(_go.Transform));
        var frozen = _go.Transform.LocalScale;
        _engine.RunFrames(30);
        Assert.Equal(frozen, _go.Transform.LocalScale);
        Assert.Equal(0, completed);
        Assert.True(other.IsComplete);

        Tween.Scale(_go.Transform, 4f, 1f).OnComplete(() => completed++);
        // Completing sets the end value and runs the callback inside the call, as no frame is
        // stepped before the checks.
        Tween.Kill(_go.Transform, complete: true);
        Assert.Equal(new Vector3(4f), _go.Transform.LocalScale);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DestroyedTargetEndsItsTweenQuietly()
    {
        var img = _go.AddComponent<Image>();
        int done = 0;
        var t = Tween.Color(img, Color.Red, 0.5f).OnComplete(() => done++);
        _engine.Frame();
        GameObject.Destroy(_go);
        // One second is twice the duration, so a surviving tween would have completed and raised
        // done.
        _engine.RunFrames(20);
        Assert.True(t.IsKilled);
        Assert.Equal(0, done);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void FailingCallbackIsLoggedAndOthersGoOn()
    {
        using var log = new LogCapture();
        var a = Tween.Value(this, 0, 1, 0.1f, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
        var b = Tween.Scale(_go.Transform, 2f, 0.1f);
        _engine.RunFrames(5);
        Assert.True(a.IsComplete && b.IsComplete);
        Assert.True(log.Contains("boom"));
    }

    [Fact]
    public void EasingCurvesStartAtZeroAndEndAtOne()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        Assert.True(Easing.Evaluate(Easing.Default, 0.5f) > 0.5f); // the default eases out
    }
}

/*
 * Drives an AnimationPlayer by stepping the engine and compares the animated objects with values
 * worked out by hand. The constructor builds a small object tree and three states: Show, which
 * leads on to Idle, Hide, and the looping Idle. A frame lasts 0.1 s, so a test picks a moment in a
 * clip by its number of frames. Play applies the first pose at once, and later poses come from
 * RunFrames.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Animation;

public class AnimationTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { FixedFrameTime = 0.1f });
    private readonly GameObject _root = new("Borders");
    private readonly GameObject _top;
    private readonly AnimationPlayer _anim;
    private readonly List<string> _events = new();

    public AnimationTests()
    {
        _top = new GameObject("Top", _root.Transform);
        _top.AddComponent<RectTransform>();
        _root.AddComponent<CanvasGroup>();
        _anim = _root.AddComponent<AnimationPlayer>();
        var show = new AnimationClip("Show");
        // The track name is the path of a child below the player's object; an empty name, as in
        // the next track, means that object itself.
        show.Track("Top", AnimatedProperty.AnchoredPosition).Key(0, new Vector2(0, -100)).Key(1, Vector2.Zero);
        show.Track("", AnimatedProperty.Opacity).Key(0, 0f).Key(0.5f, 1f);
        show.AddEvent(0.5f, "Half");
        var hide = new AnimationClip("Hide");
        hide.Track("", AnimatedProperty.Opacity).Key(0, 1f).Key(0.2f, 0f);
        // Active is keyed as a number: 1 is on and 0 is off.
        hide.Track("Top", AnimatedProperty.Active).Key(0, 1f).Key(0.2f, 0f);
        var idle = new AnimationClip("Idle", WrapMode.Loop);
        idle.Track("", AnimatedProperty.Rotation).Key(0, Vector3.Zero).Key(1, new Vector3(0, 0, 90));
        // Show is the one state given a successor, so the player moves on to Idle when Show ends.
        _anim.AddState(show, next: "Idle").AddState(hide).AddState(idle);
        _anim.EventRaised += _events.Add;
    }

    public void Dispose() => _engine.Dispose();

    private RectTransform Top => _top.GetComponent<RectTransform>()!;
    private float Opacity => _root.GetComponent<CanvasGroup>()!.Alpha;

    [Fact]
    public void PlayingAStateSetsKeyedValuesOverTime()
    {
        Assert.True(_anim.Play("Show"));
        Assert.Equal(new Vector2(0, -100), Top.AnchoredPosition);   // first pose at once
        Assert.Equal(0f, Opacity);
        _engine.RunFrames(1);                                     // Start, then the first step
        _engine.RunFrames(2);
        // Three frames make 0.3 s: y is -100 + 0.3 * 100 = -70, and opacity is 0.3 / 0.5 = 0.6.
        Assert.Equal(-70f, Top.AnchoredPosition.Y, 3);
        Assert.Equal(0.6f, Opacity, 3);
        _engine.RunFrames(3);
        Assert.Equal(1f, Opacity, 3);                              // held after its last key
        // At 0.6 s the event at 0.5 s has been passed and must have been raised exactly once.
        Assert.Equal(new[] { "Half" }, _events);
    }

    [Fact]
    public void OnceStateFinishesThenGoesToItsNextState()
    {
        string? finished = null;
        _anim.StateFinished += n => finished = n;
        _anim.Play("Show");
        // Twelve frames are 1.2 s, past the 1 s length of Show, so the change to Idle has
        // happened. Idle has no position track, and Top stays where Show left it.
        _engine.RunFrames(12);
        Assert.Equal("Show", finished);
        Assert.Equal(Vector2.Zero, Top.AnchoredPosition);
        Assert.Equal("Idle", _anim.CurrentState);
        Assert.True(_anim.IsPlayingState("Idle"));
        _engine.RunFrames(15);                                     // loops: 1.5 s in → half way
        var z = _root.Transform.LocalEulerAngles.Z;
        // Idle turns 90 degrees a second. A clip that stopped at its last key would sit at 90,
        // outside this range, so the check proves the loop.
        Assert.InRange(z, 1f, 89f);
    }

    [Fact]
    public void ActiveTrackSwitchesObjectsAndANewPlayRestarts()
    {
        _anim.Play("Show");
        _engine.RunFrames(3);
        _anim.Play("Hide");
        // Show had reached 0.6, but Hide starts from its own first key, so the value jumps to 1
        // with no blending.
        Assert.Equal(1f, Opacity);
        // Four frames cover 0.4 s, twice the length of Hide.
        _engine.RunFrames(4);
        Assert.Equal(0f, Opacity);
        Assert.False(_top.ActiveSelf);
        _anim.Play("Show");
        Assert.Equal(0f, Opacity);
    }

    [Fact]
    public void MissingStateIsLoggedAndNothingChanges()
    {
        using var log = new LogCapture();
        Assert.False(_anim.Play("Glitch"));
        Assert.Null(_anim.CurrentState);
        Assert.True(log.Contains("Glitch"));
    }

    [Fact]
    public void RootMotionMovesByTheKeyedChange()
    {
        var car = new GameObject("Car");
        car.Transform.LocalPosition = new Vector3(10, 0, 0);
        car.Transform.LocalEulerAngles = new Vector3(0, 90, 0);    // facing +X
        var a = car.AddComponent<AnimationPlayer>();
        var clip = new AnimationClip("ShowCar_1");
        // The keys start at zero while the car stands at x = 10. Root motion adds the change
        // between keys, so the car must not jump to the origin.
        clip.Track("", AnimatedProperty.Position).Key(0, Vector3.Zero).Key(1, new Vector3(0, 0, 4));
        a.AddState(clip);
        a.ApplyRootMotion = true;
        a.Play("ShowCar_1");
        // The clip lasts 1 s and the run 1.5 s. The car must stop after its 4 m, at 10 + 4 = 14.
        _engine.RunFrames(15);
        // 4 m forward in its own facing: along +X from where it stood
        Assert.Equal(14f, car.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, car.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void IgnoreTimeScaleKeepsPlayingWhenPaused()
    {
        Time.TimeScale = 0f;
        _anim.Play("Show");
        _engine.RunFrames(4);
        Assert.Equal(0f, Opacity);
        _anim.IgnoreTimeScale = true;
        // The four paused frames must not have advanced the clip, so three frames more give 0.3 s
        // and again an opacity of 0.6.
        _engine.RunFrames(3);
        Assert.Equal(0.6f, Opacity, 3);
        // TimeScale is static and is put back to its normal value here.
        Time.TimeScale = 1f;
    }
}

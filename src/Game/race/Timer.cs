/*
 * Runs the race countdown as a single timed sequence that drives a text label and its animation
 * player. Play starts the IPlay sequence only from Idle, and currentState stays at Show until "GO"
 * has been hidden again. The latest Timer to wake holds the shared instance slot. Label and
 * animator are both optional, and the timing runs the same without them.
 */
using System.Collections;
using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>The start countdown: "3", "2", "1", "GO", each shown and hidden for the same time, in real time.</summary>
public sealed class Timer : Component
{
    public enum TimerState { Idle = 0, Show = 1 }

    public const string ShowState = "Show";
    public const string HideState = "Hide";
    public const string GoText = "GO";

    public static Timer? instance { get => EngineSlot<Timer>.Current; set => EngineSlot<Timer>.Current = value; }

    public TimerState currentState = TimerState.Idle;
    public Text? timerText;
    /// <summary>The label's animation player, with the states "Show" and "Hide".</summary>
    public AnimationPlayer? timerAnimator;
    public Color numberColor = Color.White;
    public Color goColor = Color.FromBytes(80, 220, 80);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this timer, so one that woke later keeps its
        // place.
        if (instance == this) instance = null;
    }

    /// <summary>Count down from <paramref name="secconds"/>; ignored while a countdown runs.</summary>
    public void Play(int secconds, float speed)
    {
        if (currentState != TimerState.Idle) return;
        StartSequence(IPlay(secconds, speed));
    }

    /// <summary>
    /// Each step lasts twice speed, one wait shown and one hidden: Play(3, 0.5f) gives four steps
    /// of 1 second, 4 seconds in all. A count of zero or less skips the loop and shows only "GO".
    /// </summary>
    private IEnumerator IPlay(int secconds, float speed)
    {
        currentState = TimerState.Show;
        SetColor(numberColor);
        for (int i = secconds; i > 0; i--)
        {
            SetText(i.ToString(CultureInfo.InvariantCulture));
            PlayState(ShowState);
            yield return new WaitForSecondsRealtime(speed);
            PlayState(HideState);
            yield return new WaitForSecondsRealtime(speed);
        }
        SetText(GoText);
        SetColor(goColor);
        PlayState(ShowState);
        yield return new WaitForSecondsRealtime(speed);
        PlayState(HideState);
        yield return new WaitForSecondsRealtime(speed);
        currentState = TimerState.Idle;
    }

    private void SetText(string value)
    {
        if (timerText != null) timerText.Value = value;
    }

    private void SetColor(Color value)
    {
        if (timerText != null) timerText.Color = value;
    }

    private void PlayState(string state) => timerAnimator?.Play(state);
}

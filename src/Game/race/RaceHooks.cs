using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Calls from the race into parts that are not in the game yet (cinematic borders, animation
/// player, panel fades, loading cover). Each is optional: unset, the race simply goes on without
/// it. The ghost and camera entries are no longer called by the race (it reaches the recorder and
/// the chase camera directly); they stay until their installers go.
/// </summary>
public static class RaceHooks
{
    /// <summary>Ghost car: read the stored ghost of the track and hide the car.</summary>
    public static Action<GameObject>? LoadGhost;
    /// <summary>Player's car: start recording the run.</summary>
    public static Action<GameObject>? StartRecording;
    /// <summary>Ghost car: start the replay.</summary>
    public static Action<GameObject>? StartReplay;
    /// <summary>Player's car: end the recording at its next step.</summary>
    public static Action<GameObject>? StopRecording;
    /// <summary>Player's car: keep the recorded run if it beat the stored ghost.</summary>
    public static Action<GameObject>? SaveRecordData;
    /// <summary>Camera rig, car: point the chase camera at the car.</summary>
    public static Action<GameObject, GameObject>? SetCameraTarget;
    /// <summary>Camera rig: switch the chase camera on.</summary>
    public static Action<GameObject>? EnableFollowCamera;
    public static Action? ShowCinematicBorders;
    public static Action? HideCinematicBorders;
    /// <summary>Object, state: play an animation state on the object's animation player.</summary>
    public static Action<GameObject, string>? PlayState;
    /// <summary>Panel, duration (negative: the panel's own): fade in.</summary>
    public static Action<GameObject, float>? UnFade;
    /// <summary>Panel, duration (negative: the panel's own): fade out.</summary>
    public static Action<GameObject, float>? Fade;
    public static Action? ShowLoading;
}

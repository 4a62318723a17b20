using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Entry points the ghost recorder and chase camera once installed themselves into. The race now
/// reaches the recorder and the camera directly and never calls these; they stay only until the
/// installers that assign them are removed.
/// </summary>
public static class RaceHooks
{
    public static Action<GameObject>? LoadGhost;
    public static Action<GameObject>? StartRecording;
    public static Action<GameObject>? StartReplay;
    public static Action<GameObject>? StopRecording;
    public static Action<GameObject>? SaveRecordData;
    public static Action<GameObject, GameObject>? SetCameraTarget;
    public static Action<GameObject>? EnableFollowCamera;
}

using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The race values the ghost recorder and its label read and write: the track's name, the race
/// total, the ghost's current score, the ghost label, and the drift score of a car.
/// </summary>
internal static class GhostLinks
{
    public static Func<string> LevelName = () => "";
    public static Func<float> DriftScore = () => 0f;
    public static Func<float> GhostScore = () => s_ghostScore;
    public static Action<float> SetGhostScore = v => s_ghostScore = v;
    public static Action ActiveGhostUI = () => { };
    /// <summary>A reader of the current-drift score of the car's drift calculator; none when it has none.</summary>
    public static Func<GameObject, Func<float>?> DriftScoreOf = _ => null;

    private static float s_ghostScore;

    internal static void Reset()
    {
        LevelName = () => "";
        DriftScore = () => 0f;
        GhostScore = () => s_ghostScore;
        SetGhostScore = v => s_ghostScore = v;
        ActiveGhostUI = () => { };
        DriftScoreOf = _ => null;
        s_ghostScore = 0;
    }
}

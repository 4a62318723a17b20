using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// What the player must be told about their save: a damaged file that was set aside at start-up,
/// and saves that are not reaching the disk. While saves fail the game keeps its progress in memory
/// and retries; nothing claims success until a write has worked.
/// </summary>
public static class SaveHealth
{
    /// <summary>Seconds between retries while saves fail.</summary>
    public const float RetrySeconds = 5f;

    // One per engine: two engines (tests side by side) never see each other's save trouble.
    private sealed class State
    {
        public string? DamagedCopy;
        public bool DamagedFound, DamagedAcknowledged, RepairsAcknowledged, Failing;
        public string FailureReason = "";
        public readonly List<string> Repairs = new();
    }

    private static State S => EngineSlot<State>.GetOrCreate(Engine.Current, static _ => new State());

    /// <summary>Where a damaged save was kept at start-up (null: none this run, or it could not be moved).</summary>
    public static string? DamagedCopy => S.DamagedCopy;
    /// <summary>A damaged save was found this run (even when it could not be kept aside).</summary>
    public static bool DamagedFound => S.DamagedFound;
    /// <summary>The player has read the damaged-save notice.</summary>
    public static bool DamagedAcknowledged { get => S.DamagedAcknowledged; set => S.DamagedAcknowledged = value; }
    /// <summary>Values no play can produce were repaired when the save was loaded (one line each).</summary>
    public static IReadOnlyList<string> Repairs => S.Repairs;
    public static bool RepairsAcknowledged { get => S.RepairsAcknowledged; set => S.RepairsAcknowledged = value; }

    /// <summary>The last save did not reach the disk.</summary>
    public static bool Failing => S.Failing;
    /// <summary>Why, in words for the player.</summary>
    public static string FailureReason => S.FailureReason;

    public static string WarningText => $"Progress cannot be saved: {FailureReason}. Retrying…";

    internal static void SetAside(string? path)
    {
        var s = S;
        s.DamagedFound = true;
        s.DamagedCopy = path;
        s.DamagedAcknowledged = false;
    }

    public static void Repaired(IEnumerable<string> lines)
    {
        var s = S;
        s.Repairs.Clear();
        s.Repairs.AddRange(lines);
        s.RepairsAcknowledged = s.Repairs.Count == 0;
    }

    internal static void Saved(bool ok, string? error)
    {
        var s = S;
        if (ok) { s.Failing = false; s.FailureReason = ""; return; }
        s.Failing = true;
        s.FailureReason = string.IsNullOrWhiteSpace(error) ? "the save file could not be written" : error.TrimEnd('.');
    }

    /// <summary>Forget everything (the data directory changed).</summary>
    public static void Reset()
    {
        if (Engine.CurrentOrNull is { } e) EngineSlot<State>.Set(e, new State());
    }
}

/// <summary>
/// The lasting "Progress cannot be saved" line on a screen, and the retry behind it: while saves
/// fail it writes the save again every few seconds (real time, so a paused race retries too).
/// </summary>
public sealed class SaveWarning : Component
{
    public MenuText? label;
    public GameObject? panel;
    private float _nextRetry;

    protected override void Update()
    {
        bool failing = SaveHealth.Failing;
        if (failing)
        {
            float now = Time.UnscaledTime;
            if (_nextRetry <= 0f) _nextRetry = now + SaveHealth.RetrySeconds;
            else if (now >= _nextRetry)
            {
                _nextRetry = now + SaveHealth.RetrySeconds;
                GameData.SaveData();
                failing = SaveHealth.Failing;
            }
        }
        else _nextRetry = 0f;
        if (failing) label.Set(SaveHealth.WarningText);
        if (panel != null && panel.ActiveSelf != failing) panel.SetActive(failing);
    }
}

using System.Collections;
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Records the player's run one sample per physics step, and replays the best stored run on the
/// ghost car. The same component serves both cars; the track's ghost lives in the settings store
/// under "RecordData" + the track's name and is replaced only by a run with a higher total.
/// </summary>
public sealed class CarRecorder : Component
{
    /// <summary>The run being recorded, or the loaded ghost; none when there is nothing.</summary>
    public RecordData? recordData;
    /// <summary>Ends the running recording or replay at its next step.</summary>
    public bool stop;
    /// <summary>The replay's current target pose.</summary>
    public Vector3 pos;
    public Quaternion rot = Quaternion.Identity;
    /// <summary>The object eases towards the target every frame.</summary>
    public bool replay;

    // The previous sample, so the eased target can move smoothly within a physics step.
    private Vector3 _fromPos;
    private Quaternion _fromRot = Quaternion.Identity;

    public static string KeyFor(string levelName) => SettingsKeys.RecordDataFor(levelName);

    private static string LevelName => GameController.instance?.levelName ?? "";

    /// <summary>Load the track's stored ghost (if any) and hide the ghost car until its replay starts.</summary>
    public void LoadData()
    {
        recordData = ReadStored(LevelName, out _);
        Log.Info("Ghost Data loading");
        // Whatever model the scene gave the ghost, it is drawn see-through.
        GhostCar.MakeTranslucent(GameObject);
        GameObject.SetActive(false);
    }

    public void Record()
    {
        Log.Info("Start recording");
        StopAllSequences();
        StartSequence(IRecord());
    }

    public void Replay()
    {
        StopAllSequences();
        StartSequence(IReplay());
    }

    /// <summary>Keep this run as the track's ghost if it beats the stored one.</summary>
    public void SaveRecordData()
    {
        if (recordData == null) return;
        recordData.endScore = GameController.instance?.driftScore ?? 0f;
        var level = LevelName;
        var stored = ReadStored(level, out bool present);
        // An unreadable stored ghost counts as none (already logged), so a finished run replaces it.
        if (stored != null && !(stored.endScore < recordData.endScore)) return;
        Settings.SetString(KeyFor(level), recordData.ToJson());
        Log.Info(present && stored == null
            ? $"Ghost of '{level}' replaced an unreadable record"
            : $"Ghost of '{level}' saved: {recordData.Count} samples, score {recordData.endScore}");
    }

    /// <summary>
    /// The run stored for a track; none when the key is absent or empty, or when its text cannot be
    /// read (logged, and the text is left as it is).
    /// </summary>
    internal static RecordData? ReadStored(string level, out bool present)
    {
        var text = Settings.GetString(KeyFor(level));
        present = !string.IsNullOrEmpty(text);
        if (!present) return null;
        if (RecordData.TryParse(text, TrackArea(level), out var data, out var error)) return data;
        Log.Warn($"Ghost record \"{KeyFor(level)}\" cannot be read ({error}); ignored");
        return null;
    }

    /// <summary>Where a car on this track can be: its centre line and pads with a wide margin; null for an unknown track.</summary>
    internal static (Vector3 Min, Vector3 Max)? TrackArea(string level)
    {
        if (level.Length == 0 || !TrackLoader.IsSafeName(level) || !ContentCatalog.TrackNames.Contains(level)) return null;
        if (ContentCatalog.Track(level) is not { } def || def.CenterLine.Count == 0) return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in def.CenterLine) { min = Vector3.Min(min, p.Position); max = Vector3.Max(max, p.Position); }
        foreach (var p in def.Pads) { min = Vector3.Min(min, p.Center); max = Vector3.Max(max, p.Center); }
        var margin = new Vector3(TrackAreaMargin);
        return (min - margin, max + margin);
    }

    /// <summary>Metres around the track a recorded car may have been (thrown off the road, airborne).</summary>
    public const float TrackAreaMargin = 3000f;

    private IEnumerator IRecord()
    {
        var data = new RecordData();
        recordData = data;
        var drift = GetComponent<CarDriftCalc>() ?? GetComponentInChildren<CarDriftCalc>(includeInactive: true);
        // The physics pose right after the step: the object itself only follows its body once a frame.
        var vehicle = GetComponent<CarVehicle>();
        while (true)
        {
            if (vehicle?.Vehicle is { } v) data.Add(drift?.score ?? 0f, v.Position, v.Rotation);
            else data.Add(drift?.score ?? 0f, Transform.Position, Transform.Rotation);
            yield return WaitForFixedUpdate.Instance;
            if (stop)
            {
                stop = false;
                yield break;
            }
        }
    }

    private IEnumerator IReplay()
    {
        Log.Info("Starting replay");
        var data = recordData;
        if (data == null || data.Count == 0)
        {
            GameObject.SetActive(false);
            yield break;
        }
        GameController.instance?.ActiveGhostUI();
        replay = true;
        int frame = 0;
        while (true)
        {
            _fromPos = frame == 0 ? data.carPos[0] : pos;
            _fromRot = frame == 0 ? SafeRotation(data.carRot[0]) : rot;
            pos = data.carPos[frame];
            rot = SafeRotation(data.carRot[frame]);
            if (GameController.instance != null) GameController.instance.ghostScore = data.score[frame];
            if (frame == 0)
            {
                // Start on the run's first sample rather than gliding in from where the ghost was parked.
                Transform.Position = pos;
                Transform.Rotation = rot;
            }
            frame++;
            if (frame >= data.Count) break;
            yield return WaitForFixedUpdate.Instance;
            if (stop)
            {
                stop = false;
                break;
            }
        }
        // Parked: settle on the last target.
        _fromPos = pos;
        _fromRot = rot;
    }

    private static Quaternion SafeRotation(Quaternion q) =>
        q.LengthSquared() > 1e-8f ? Quaternion.Normalize(q) : Quaternion.Identity;

    protected override void Update()
    {
        if (!replay) return;
        float f = Math.Clamp(Time.DeltaTime * 10f, 0f, 1f);
        // The target itself is blended within the physics step, as the player's car is drawn.
        float a = CameraTargetPose.StepFraction();
        var targetPos = Vector3.Lerp(_fromPos, pos, a);
        var targetRot = Quaternion.Slerp(_fromRot, rot, a);
        Transform.Position = Vector3.Lerp(Transform.Position, targetPos, f);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, targetRot, f);
    }
}

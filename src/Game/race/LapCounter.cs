using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The start/finish line and the checkpoint chain. It knows the checkpoint the car must reach
/// next (also where a lost car is put back) and counts a lap when the line is crossed with every
/// checkpoint passed.
/// </summary>
public sealed class LapCounter : Component
{
    public const string CarTag = "Car";

    public static LapCounter? instance { get => EngineSlot<LapCounter>.Current; set => EngineSlot<LapCounter>.Current = value; }

    /// <summary>The chain in driving order.</summary>
    public List<LapCheckPoint> checkpoins = new();
    /// <summary>The checkpoint the car must reach next; the line itself at the start.</summary>
    public Transform? currentCheckpoint;
    /// <summary>maxSpeed of the last checkpoint passed, km/h (0 until the first).</summary>
    public float currentCheckpointSpeed;
    /// <summary>The first checkpoint after the line.</summary>
    public Transform? nextCheckpoint;
    /// <summary>Speeds (km/h) measured at each checkpoint passage, for tuning a track.</summary>
    public List<float> maxSpeed = new();

    protected override void Awake()
    {
        instance = this;
        currentCheckpoint = Transform;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnTriggerEnter(GameObject other) => Crossed(other);

    /// <summary>The lap rule for an object entering the line.</summary>
    internal void Crossed(GameObject other)
    {
        if (!other.CompareTag(CarTag) || currentCheckpoint != Transform) return;
        currentCheckpoint = nextCheckpoint;

        foreach (var cp in checkpoins)
            if (!cp.used) return; // the first crossing after the start: nothing passed yet

        foreach (var cp in checkpoins) cp.used = false;
        GameController.instance?.NewLap();
    }

    /// <summary>Chain every checkpoint but the last to the one after it (the last is set by hand).</summary>
    public void SetNextCheckpoints()
    {
        for (int i = 0; i < checkpoins.Count - 1; i++)
            checkpoins[i].nextCheckpoint = checkpoins[i + 1].Transform;
    }

    /// <summary>Checkpoint limits from a measured run: each measured speed plus 10 km/h.</summary>
    public void SetMaxSpeed()
    {
        for (int i = 0; i < checkpoins.Count && i < maxSpeed.Count; i++)
            checkpoins[i].maxSpeed = maxSpeed[i] + 10f;
    }
}

using Countersteer.Platform;

namespace Countersteer;

/// <summary>One checkpoint trigger of the track's chain; the car must pass them in order.</summary>
public sealed class LapCheckPoint : Component
{
    /// <summary>Passed in the current lap.</summary>
    public bool used;
    /// <summary>Passing this checkpoint completes a lap by itself.</summary>
    public bool isFinish;
    /// <summary>Entry speed (km/h) the car should keep to on the way to the next checkpoint.</summary>
    public float maxSpeed;
    /// <summary>The checkpoint expected after this one.</summary>
    public Transform? nextCheckpoint;

    protected override void OnTriggerEnter(GameObject other) => Passed(other);

    /// <summary>The checkpoint rule for an object entering the trigger.</summary>
    internal void Passed(GameObject other)
    {
        var counter = LapCounter.instance;
        if (counter == null || !other.CompareTag(LapCounter.CarTag) || counter.currentCheckpoint != Transform) return;

        used = true;
        var body = other.GetComponentInParent<IRaceCar>();
        counter.maxSpeed.Add(body != null ? body.Velocity.Length() * 3.6f : 0f);
        counter.currentCheckpoint = nextCheckpoint;
        counter.currentCheckpointSpeed = maxSpeed;
        if (isFinish) GameController.instance?.NewLap();
    }
}

using System.Numerics;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>A fixed trackside camera: turns to the car and zooms in as the car moves away.</summary>
public sealed class TrackCamera : Component
{
    public GameObject? car;
    /// <summary>Distance to the car last frame, m.</summary>
    public float dist;
    /// <summary>The field of view set last frame, degrees.</summary>
    public float fieldOfView = 30f;

    protected override void Start()
    {
        car = GameController.instance?.car;
    }

    protected override void Update()
    {
        car ??= GameController.instance?.car;
        if (car == null) return;
        CameraTargetPose.PoseOf(car.Transform, out var carPos, out _);
        dist = Vector3.Distance(carPos, Transform.Position);
        fieldOfView = FieldOfViewFor(dist);
        Transform.LookAt(carPos);
    }

    /// <summary>30° next to the camera, narrowing by a degree per metre down to 5° at 25 m and beyond.</summary>
    public static float FieldOfViewFor(float distance) => Math.Clamp(30f - distance, 5f, 70f);
}

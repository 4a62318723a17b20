using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer;

/// <summary>A fixed trackside camera: turns to the car and zooms in as the car moves away.</summary>
public sealed class TrackCamera : Component
{
    public GameObject? car;
    /// <summary>The camera among its children.</summary>
    public Camera? cam;
    /// <summary>Distance to the car last frame, m.</summary>
    public float dist;
    /// <summary>The field of view set last frame, degrees.</summary>
    public float fieldOfView = 30f;

    protected override void Start()
    {
        car = GameController.instance?.car;
        cam = GetComponentInChildren<Camera>(includeInactive: true);
    }

    protected override void Update()
    {
        car ??= GameController.instance?.car;
        if (car == null) return;
        CameraTargetPose.PoseOf(car.Transform, out var carPos, out _);
        dist = Vector3.Distance(carPos, Transform.Position);
        fieldOfView = FieldOfViewFor(dist);
        if (cam != null) cam.FieldOfView = fieldOfView;
        Transform.LookAt(carPos);
    }

    /// <summary>30° next to the camera, narrowing by a degree per metre down to 5° at 25 m and beyond.</summary>
    public static float FieldOfViewFor(float distance) => Math.Clamp(30f - distance, 5f, 70f);

    /// <summary>A trackside camera at a spot: the turning rig with its camera as a child, switched off until chosen.</summary>
    public static GameObject Create(Transform? parent, Vector3 position, Vector3 lookAt, int index)
    {
        var go = new GameObject("TrackCamera" + index, parent);
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var camGo = new GameObject("Camera", go.Transform);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.FarClip = 1500f;
        go.AddComponent<TrackCamera>();
        go.SetActive(false);
        return go;
    }
}

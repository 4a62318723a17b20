using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Switches the race view between the chase camera and the trackside cameras; with trackside
/// cameras on, the one nearest to the car is live. K toggles (there is no on-screen control), except while the race is paused.
/// </summary>
public sealed class CameraManager : Component
{
    public List<GameObject> trackCameras = new();
    public GameObject? mainCarCamera;
    public bool trackCameraActived;
    public GameObject? car;
    public GameObject? activedCam, lastActiveCam;
    /// <summary>With trackside cameras on, this one is live instead of the nearest (−1: the nearest).</summary>
    public int forcedCamera = -1;

    protected override void Start()
    {
        car = GameController.instance?.car;
    }

    protected override void Update()
    {
        // The race held on the pause screen or in photo mode keeps its view.
        bool held = GameData.isGamePaused || GameController.instance is { IsPaused: true };
        if (!held && KeyBindings.Pressed(GameObject.Engine.Input, KeyBindings.Camera)) trackCameraActived = !trackCameraActived;
        // Photo mode switches the race view off and draws through its own camera: switching the
        // chase camera back on here would draw the whole scene twice a frame.
        if (GameData.isGamePaused) return;
        car ??= GameController.instance?.car;
        if (trackCameraActived)
        {
            SelectNearest();
            mainCarCamera?.SetActive(false);
        }
        else
        {
            // The last trackside camera stays on behind the chase camera.
            mainCarCamera?.SetActive(true);
        }
    }

    /// <summary>The trackside camera nearest to the car becomes live (the first of equals wins).</summary>
    public void SelectNearest()
    {
        if ((uint)forcedCamera < (uint)trackCameras.Count)
        {
            activedCam = trackCameras[forcedCamera];
            ReactiveCam();
            return;
        }
        if (car == null) return;
        var carPos = car.Transform.Position;
        float best = 999999f;
        foreach (var cam in trackCameras)
        {
            if (cam == null || cam.IsDestroyed) continue;
            float d = System.Numerics.Vector3.Distance(carPos, cam.Transform.Position);
            if (d < best)
            {
                best = d;
                activedCam = cam;
            }
        }
        ReactiveCam();
    }

    public void ReactiveCam()
    {
        if (activedCam == lastActiveCam) return;
        lastActiveCam?.SetActive(false);
        activedCam?.SetActive(true);
        lastActiveCam = activedCam;
    }

    /// <summary>
    /// The manager over a chase camera and a trackside camera at each spot (the spot's position,
    /// looking along its forward); K switches between them.
    /// </summary>
    public static CameraManager Create(GameObject mainCarCamera, IEnumerable<Transform> spots, Transform? parent = null)
    {
        var go = new GameObject("CameraManager", parent);
        var m = go.AddComponent<CameraManager>();
        m.mainCarCamera = mainCarCamera;
        int i = 0;
        foreach (var spot in spots)
            m.trackCameras.Add(TrackCamera.Create(parent, spot.Position, spot.Position + spot.Forward * 10f, i++));
        return m;
    }
}

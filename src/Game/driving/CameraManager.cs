using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Switches the race view between the chase camera and the trackside cameras; with trackside
/// cameras on, the one nearest to the car is live. K toggles (there is no on-screen control).
/// </summary>
public sealed class CameraManager : Component
{
    public List<GameObject> trackCameras = new();
    public GameObject? mainCarCamera;
    public bool trackCameraActived;
    public GameObject? car;
    public GameObject? activedCam, lastActiveCam;

    protected override void Start()
    {
        car = GameController.instance?.car;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.K)) trackCameraActived = !trackCameraActived;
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
}

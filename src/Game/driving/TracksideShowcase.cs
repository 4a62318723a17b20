using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Shows one trackside camera at work (the --trackside flag, for checking each camera's picture):
/// once the race runs, the car is put on the road at the point nearest that camera, standing, and
/// the camera manager keeps that camera live.
/// </summary>
public sealed class TracksideShowcase : Component
{
    public int camera;
    public CenterLine? line;
    public CameraManager? manager;

    private bool _placed;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (_placed || gc?.car == null || gc.gameState != GameController.GameState.InGame) return;
        _placed = true;
        if (!Show(camera)) Log.Warn($"Trackside camera {camera}: the track has {manager?.trackCameras.Count ?? 0}");
    }

    /// <summary>Park the car on the road nearest camera <paramref name="index"/> and make that camera live.</summary>
    public bool Show(int index)
    {
        var car = GameController.instance?.car;
        if (manager == null || line == null || car == null || (uint)index >= (uint)manager.trackCameras.Count) return false;
        var spot = manager.trackCameras[index].Transform.Position;
        var s = line[line.Nearest(spot)];
        car.GetComponent<IRaceCar>()?.PlaceAt(s.Position + s.Up * 0.3f, s.Rotation);
        manager.forcedCamera = index;
        manager.trackCameraActived = true;
        return true;
    }
}

using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Hud;

/// <summary>The ghost, chase camera and gauges in a real track scene, driven by the autopilot.</summary>
public class TrackRaceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cs-hud-").FullName;

    public TrackRaceTests()
    {
        Log.Console = false;
        ContentCatalog.Reset();
    }

    public void Dispose()
    {
        Scenes.SceneRegistry.Autopilot = false;
        ContentCatalog.Reset();
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_drift_race_replays_the_stored_ghost_follows_the_car_smoothly_and_keeps_the_better_run()
    {
        using var engine = GameHost.CreateHeadless(_dir);
        Scenes.SceneRegistry.Autopilot = true;
        GameData.Data = new Data();
        // a stored ghost: the car standing at the spawn for 3 s, with a small total
        var stored = new RecordData { endScore = 1f };
        for (int i = 0; i < 150; i++) stored.Add(i, new Vector3(0f, -50f, 0f), Quaternion.Identity);
        Settings.SetString("RecordDataGreenRing", stored.ToJson());

        Assert.True(engine.Scenes.Load("GreenRing"));
        engine.RunFrames(1);
        var gc = GameController.instance!;
        engine.RunUntil(() => gc.gameState == GameController.GameState.InGame, 600);
        engine.RunSeconds(6f);

        // the ghost replays, see-through, and its label shows its score
        var ghost = gc.ghostCar!;
        Assert.True(ghost.ActiveSelf);
        Assert.True(ghost.GetComponent<CarRecorder>()!.replay);
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.Material!.Transparent));
        Assert.Equal(149f, gc.ghostScore);

        // the chase camera follows the blended car pose about 10 m behind and 2.5 m up
        var chase = gc.FollowCamera!;
        Assert.True(chase.Enabled);
        var pose = gc.car!.GetComponent<CameraTargetPose>()!;
        Assert.NotNull(pose);
        var flat = chase.Transform.Position - pose.Position;
        Assert.InRange(new Vector2(flat.X, flat.Z).Length(), 6f, 12f);
        Assert.True(gc.car.GetComponent<CarVehicle>()!.Vehicle.Speed > 5f);

        // frame to frame the camera moves evenly, while the car's body moves in 50 Hz steps
        var cam = new List<float>();
        var body = new List<float>();
        Vector3 lastCam = chase.Transform.Position, lastBody = gc.car.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            engine.Frame();
            cam.Add(Vector3.Distance(chase.Transform.Position, lastCam));
            body.Add(Vector3.Distance(gc.car.Transform.Position, lastBody));
            lastCam = chase.Transform.Position;
            lastBody = gc.car.Transform.Position;
        }
        static float Unevenness(List<float> d) { float m = d.Average(); return d.Max(x => MathF.Abs(x - m)) / m; }
        Assert.True(Unevenness(body) > 0.5f, $"body {Unevenness(body):0.00}");
        Assert.True(Unevenness(cam) < 0.2f, $"camera {Unevenness(cam):0.00}");

        // finish: the run beats the stored total and replaces it
        gc.StopGame();
        engine.RunSeconds(1f);
        gc.driftScore = 50f;
        gc.SaveRecordData();
        Assert.True(RecordData.TryParse(Settings.GetString("RecordDataGreenRing"), out var after, out _));
        Assert.Equal(50f, after!.endScore);
        Assert.True(after.Count > 250);
    }
}

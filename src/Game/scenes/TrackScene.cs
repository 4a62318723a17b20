using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Scenes;

/// <summary>
/// One scene per track, named by its code name: the track from content, its physics, the lap
/// counter and checkpoint triggers, the camera rig, the race screens and the race controller that
/// creates the selected car from the line-up.
/// </summary>
public static class TrackScene
{
    public const float ChaseDistance = 10f, ChaseHeight = 2.5f, ChasePitch = -2.5f;
    public const float IntroLength = 1.5f, GlitchLength = 0.3f;
    /// <summary>Ranks ladder resource (content/ranks.json).</summary>
    public const string RanksResource = "ranks";

    public static void RegisterAll(Engine engine)
    {
        foreach (var code in ContentCatalog.TrackNames)
        {
            var name = code;
            engine.Scenes.Register(new SceneDefinition
            {
                Name = name,
                Prepare = _ => Prepare(name),
                Build = (scene, prepared) => Build(scene, name, prepared as TrackLayout),
            });
        }
    }

    /// <summary>Track geometry, computed off the main thread during a background load.</summary>
    private static TrackLayout? Prepare(string codeName)
    {
        var def = ContentCatalog.Track(codeName);
        return def == null ? null : TrackGeometry.Generate(def);
    }

    public static void Build(Scene scene, string codeName, TrackLayout? layout)
    {
        layout ??= Prepare(codeName);
        if (layout == null)
        {
            // The menu never offers a track it cannot read; a bad --scene name still gets a camera.
            Log.Error($"Track '{codeName}' could not be loaded");
            new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            return;
        }

        var physics = PhysicsHost.ForScene().World;
        var track = TrackBuilder.Build(layout, physics);

        var ranks = new GameObject("RangController").AddComponent<RangController>();
        ranks.ranks = RankLadder.Parse(Resources.LoadText(RanksResource));

        var counter = BuildLaps(track, physics);
        var rig = BuildCameraRig(track.Spawn);
        var endCam = BuildEndCamera(track);
        var screens = RaceScreens.Build();
        SpeedometerUI.Create(screens.GameUI.Transform);
        // Nobody is at the controls to step through the lesson in attract mode or scripted runs.
        if (!SceneRegistry.Unattended) TrainingController.Create(screens.Canvas.Transform);
        var finish = FinishOf(track);
        screens.Celebrate(RocketHandler.CreateShow(null, finish.Position + Vector3.Transform(new Vector3(0, 0, 35f), finish.DrivingRotation)));
        var ghost = BuildGhostCar(track.Spawn);

        var go = new GameObject("GameController");
        go.SetActive(false);
        var gc = go.AddComponent<GameController>();
        gc.levelName = track.CodeName;
        gc.gameMode = (GameController.GameMode)(int)track.Mode;
        gc.maxLap = Math.Max(1, track.MaxLap);
        gc.needLight = track.NeedLight;
        gc.spawnPoint = track.SpawnPoint.Transform;
        gc.cam = rig;
        gc.endCam = endCam;
        gc.ghostCar = ghost;
        gc.gameUI = screens.GameUI;
        gc.controllsUI = screens.ControllsUI;
        gc.endUI = screens.EndUI;
        gc.ghostUI = screens.GhostUI;
        gc.respawnFade = screens.RespawnFade;
        gc.allGameUI = screens.AllGameUI;
        gc.photoMode = screens.PhotoMode;
        gc.pauseUI = screens.PauseUI;
        for (int id = 0; id < ContentCatalog.CarCount; id++)
        {
            var carId = id;
            gc.cars.Add(() => BuildCar(carId, track, physics));
        }
        screens.Wire(gc);
        go.SetActive(true);

        var cameras = new GameObject("CameraManager").AddComponent<CameraManager>();
        cameras.mainCarCamera = rig;
        for (int i = 0; i < track.Cameras.Count; i++)
            cameras.trackCameras.Add(TrackCamera.Create(null, track.Cameras[i].Position, track.Cameras[i].LookAt, i));
        new GameObject("RaceInput").AddComponent<RaceInput>();
        if (SceneRegistry.Trackside is int shown)
        {
            var showcase = new GameObject("TracksideShowcase").AddComponent<TracksideShowcase>();
            showcase.camera = shown;
            showcase.line = layout.Line;
            showcase.manager = cameras;
        }
        _ = counter;
    }

    /// <summary>The line-up car <paramref name="id"/> made drivable, with drift scoring and hit detection.</summary>
    private static GameObject BuildCar(int id, TrackWorld track, PhysicsWorld physics)
    {
        var def = ContentCatalog.Car(id) ?? ContentCatalog.Car(0);
        GameObject car;
        if (def == null)
        {
            Log.Error($"Car {id} is missing from the line-up; racing an empty car");
            car = new GameObject("Car") { Tag = LapCounter.CarTag };
        }
        else
        {
            car = CarFactory.Build(def, track.Spawn.Position, track.Spawn.Rotation, physics);
        }
        // Drift scoring comes after the car's input controller, so its checkpoint brake follows the input read.
        car.AddComponent<CarDriftCalc>();
        if (car.GetComponent<CarCollider>() == null) car.AddComponent<CarCollider>();
        // Loads the player's stored customisation of this model, when there is any.
        car.AddComponent<CarInfo>().id = id;
        if (Autopilot.AttachIfRequested(car, track) is { } autopilot)
        {
            // Races pay for drifts, so the autopilot drifts on every track.
            autopilot.drift = true;
            Autopilot.TakeOverFromPlayer(car);
        }
        return car;
    }

    /// <summary>The start/finish line and the checkpoint chain, each with a trigger volume.</summary>
    private static LapCounter BuildLaps(TrackWorld track, PhysicsWorld physics)
    {
        var counter = track.StartLine.AddComponent<LapCounter>();
        Trigger(physics, track.StartPlacement, counter.Crossed);
        for (int i = 0; i < track.CheckpointObjects.Count && i < track.Checkpoints.Count; i++)
        {
            var placement = track.Checkpoints[i];
            var cp = track.CheckpointObjects[i].AddComponent<LapCheckPoint>();
            cp.maxSpeed = placement.MaxSpeed;
            cp.isFinish = placement.IsFinish;
            counter.checkpoins.Add(cp);
            Trigger(physics, placement, cp.Passed);
        }
        counter.SetNextCheckpoints();
        if (counter.checkpoins.Count > 0)
        {
            // A circuit leads back to the line; a road ends at its last checkpoint, so a car parked
            // at the finish is where it should be (not driving the wrong way to the start).
            var last = counter.checkpoins[^1];
            last.nextCheckpoint = track.Definition.Closed ? counter.Transform : last.Transform;
            counter.nextCheckpoint = counter.checkpoins[0].Transform;
        }
        else
        {
            counter.nextCheckpoint = counter.Transform;
        }
        return counter;
    }

    private static void Trigger(PhysicsWorld physics, CheckpointPlacement at, Action<GameObject> entered)
    {
        var trigger = physics.CreateTrigger(at.Position, at.Size, at.Rotation);
        trigger.Entered += body =>
        {
            if (body.Owner is GameObject go && !go.IsDestroyed) entered(go);
        };
    }

    /// <summary>
    /// The race camera: the rig carries the chase camera (switched on when the race starts) and the
    /// animation player; its child "Pivot" holds the picture camera and is what the intro fly-around
    /// and the hit glitch move, so the chase camera and the animations never fight over one transform.
    /// </summary>
    private static GameObject BuildCameraRig(Pose spawn)
    {
        var carPos = spawn.Position + Vector3.UnitY;
        var flat = new Vector3(spawn.Forward.X, 0f, spawn.Forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var rigPos = carPos - flat * ChaseDistance;
        rigPos.Y = carPos.Y + ChaseHeight;

        var rig = new GameObject("CameraRig");
        rig.Transform.Position = rigPos;
        rig.Transform.LookAt(new Vector3(carPos.X, carPos.Y + ChaseHeight + ChasePitch, carPos.Z));
        var pivot = new GameObject("Pivot", rig.Transform);
        var camGo = new GameObject("Main Camera", pivot.Transform) { Tag = Camera.MainCameraTag };
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 1500f;

        var anim = rig.AddComponent<AnimationPlayer>();
        anim.AddState(IntroClip(rig.Transform.Position, rig.Transform.Rotation, carPos));
        anim.AddState(GlitchClip());

        var chase = rig.AddComponent<CarCameras>();
        chase.distance = ChaseDistance;
        chase.height = ChaseHeight;
        chase.pitchAngle = ChasePitch;
        chase.Enabled = false;
        return rig;
    }

    /// <summary>
    /// "ShowCar_1": the camera sweeps round the car from its front quarter, low and close, and
    /// settles exactly on the chase position, where the chase camera takes over.
    /// </summary>
    internal static AnimationClip IntroClip(Vector3 rigPos, Quaternion rigRot, Vector3 carPos)
    {
        var clip = new AnimationClip(GameController.IntroState);
        var pos = clip.Track("Pivot", AnimatedProperty.Position);
        var rot = clip.Track("Pivot", AnimatedProperty.Rotation);
        var inv = Quaternion.Inverse(rigRot);
        const int keys = 12;
        Vector3 lastEuler = Vector3.Zero;
        for (int k = 0; k <= keys; k++)
        {
            float u = k / (float)keys;
            float s = u * u * (3f - 2f * u);
            if (k == keys)
            {
                pos.Key(IntroLength, Vector3.Zero, Interpolation.Smooth);
                rot.Key(IntroLength, Vector3.Zero, Interpolation.Smooth);
                break;
            }
            float angle = MathUtil.Lerp(150f, 0f, s) * MathUtil.Deg2Rad;
            float reach = MathUtil.Lerp(0.55f, 1f, s);
            float lift = MathUtil.Lerp(-1.4f, 0f, s);
            var orbit = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
            var offset = Vector3.Transform(rigPos - carPos, orbit) * reach + new Vector3(0, lift, 0);
            var worldPos = carPos + offset;
            var worldRot = orbit * rigRot;
            var localPos = Vector3.Transform(worldPos - rigPos, inv);
            var euler = Unwrap(MathUtil.ToEuler(inv * worldRot), lastEuler);
            lastEuler = euler;
            pos.Key(u * IntroLength, localPos, Interpolation.Smooth);
            rot.Key(u * IntroLength, euler, Interpolation.Smooth);
        }
        return clip;
    }

    private static Vector3 Unwrap(Vector3 e, Vector3 near)
    {
        static float One(float v, float n) { while (v - n > 180f) v -= 360f; while (v - n < -180f) v += 360f; return v; }
        return new Vector3(One(e.X, near.X), One(e.Y, near.Y), One(e.Z, near.Z));
    }

    /// <summary>"Glitch": a short hard shake of the picture.</summary>
    internal static AnimationClip GlitchClip()
    {
        var clip = new AnimationClip(GameController.GlitchState);
        clip.Track("Pivot", AnimatedProperty.Position)
            .Key(0f, Vector3.Zero, Interpolation.Step)
            .Key(0.04f, new Vector3(0.35f, -0.2f, 0f), Interpolation.Step)
            .Key(0.09f, new Vector3(-0.3f, 0.15f, 0f), Interpolation.Step)
            .Key(0.15f, new Vector3(0.2f, 0.1f, 0f), Interpolation.Step)
            .Key(0.22f, new Vector3(-0.1f, -0.12f, 0f))
            .Key(GlitchLength, Vector3.Zero);
        return clip;
    }

    /// <summary>Where the race ends: the start line of a circuit, the finish checkpoint of a road.</summary>
    private static CheckpointPlacement FinishOf(TrackWorld track)
    {
        if (track.Definition.Closed || track.Checkpoints.Count == 0) return track.StartPlacement;
        for (int i = track.Checkpoints.Count - 1; i >= 0; i--)
            if (track.Checkpoints[i].IsFinish) return track.Checkpoints[i];
        return track.Checkpoints[^1];
    }

    /// <summary>The camera behind the end panel: the trackside spot nearest the finish, following the car.</summary>
    private static GameObject BuildEndCamera(TrackWorld track)
    {
        var finish = FinishOf(track).Position;
        Vector3 pos = finish + new Vector3(14f, 6f, 14f), look = finish;
        float best = float.MaxValue;
        foreach (var spot in track.Cameras)
        {
            float d = Vector3.DistanceSquared(spot.Position, finish);
            if (d < best) { best = d; pos = spot.Position; look = spot.LookAt; }
        }
        var cam = TrackCamera.Create(null, pos, look, -1);
        cam.Name = "EndCamera";
        return cam;
    }

    /// <summary>The ghost: a see-through copy of the selected car, hidden until a stored run replays.</summary>
    private static GameObject BuildGhostCar(Pose spawn)
    {
        int id = GameData.Data.profile.selectedCarID;
        var def = ContentCatalog.Car(id) ?? ContentCatalog.Car(0);
        GameObject ghost;
        if (def != null) ghost = GhostCar.Create(def);
        else
        {
            ghost = new GameObject("GhostCar") { Tag = GhostCar.GhostTag };
            ghost.AddComponent<CarRecorder>();
        }
        ghost.Transform.Position = spawn.Position;
        ghost.Transform.Rotation = spawn.Rotation;
        return ghost;
    }
}

using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Handling;

/// <summary>
/// A car from the line-up, built by the car factory with the game's driving components, on flat
/// track-surface ground in a headless engine at 50 frames per second (one physics step a frame).
/// The script writes the same named axes the on-screen controls and keys write.
/// </summary>
public sealed class HandlingFixture : IDisposable
{
    public const float Dt = 0.02f;

    public Engine Engine { get; }
    public SettingsStore Store { get; }
    public GameObject Car { get; private set; } = null!;
    public float Time { get; private set; }

    public float Throttle, Brake, Steer, Handbrake;

    public HandlingFixture(int carId = 0, float groundSize = 4000f)
    {
        Platform.Log.Console = false;
        ContentCatalog.Reset();
        Engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = Dt });
        Store = SettingsStore.InMemory();
        Settings.Use(Store);
        // what the main menu's one-time update step gives every player: stability control on
        Settings.SetInt(SettingsKeys.AutoBrake, 1);
        GameController.instance = null;
        Engine.Input.Sources.Add(new Axes(this));
        var def = ContentCatalog.Car(carId) ?? throw new InvalidOperationException($"no car {carId}");
        Engine.Scenes.Register("Handling", _ =>
        {
            var world = PhysicsHost.ForScene().World;
            var ground = world.CreateBody(BodyType.Static, new Vector3(0, -0.5f, 0));
            ground.AddBox(new Vector3(groundSize, 1, groundSize), surface: PhysicsSurface.Track);
            Car = CarFactory.Build(def, Vector3.Zero, Quaternion.Identity, world);
        });
        Engine.Scenes.Load("Handling");
        Engine.RunFrames(1);
    }

    public AxisCarController Controller => Car.GetComponent<AxisCarController>()!;
    public Arcader Arcader => Car.GetComponent<Arcader>()!;
    public Countersteer.Platform.Vehicle.Vehicle Vehicle => Car.GetComponent<CarVehicle>()!.Vehicle;
    public float SpeedKmh => Vehicle.Speed * 3.6f;
    public float DriftAngle => Vehicle.CarDynamics.DriftAngle;
    public int Gear => Vehicle.Drivetrain.Gear - Vehicle.Drivetrain.NeutralGear;

    public void Hold(float throttle = 0, float brake = 0, float steer = 0, float handbrake = 0)
        => (Throttle, Brake, Steer, Handbrake) = (throttle, brake, steer, handbrake);

    /// <summary>Arcade assist strengths (yaw damper, alignment, counter-steer) all at 0.</summary>
    public void AssistsOff()
    {
        var a = Arcader;
        a.yawDamperStrength = a.alignStrength = a.counterSteerStrength = 0f;
    }

    public void Step()
    {
        Engine.RunFrames(1);
        Time += Dt;
    }

    public void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s / Dt); i++) Step();
    }

    /// <summary>Seconds until <paramref name="done"/> holds, running <paramref name="drive"/> before each step; NaN if it never did.</summary>
    public float Until(Func<bool> done, float maxSeconds, Action? drive = null)
    {
        float start = Time;
        for (int i = 0; i < (int)(maxSeconds / Dt); i++)
        {
            drive?.Invoke();
            Step();
            if (done()) return Time - start;
        }
        return float.NaN;
    }

    public void Dispose()
    {
        Engine.Dispose();
        Settings.Close();
        Store.Dispose();
        GameController.instance = null;
        ContentCatalog.Reset();
    }

    private sealed class Axes(HandlingFixture f) : IInputSource
    {
        public void Poll(InputState s)
        {
            s.SetAxis("Throttle", f.Throttle);
            s.SetAxis("Brake", f.Brake);
            s.SetAxis("Horizontal", f.Steer);
            s.SetAxis("Handbrake", f.Handbrake);
        }
    }
}

/*
 * Gives each driving test a fresh run of the game. The constructor resets the static state, starts
 * the engine and, unless told otherwise, builds a scene with a car. A test then sets axes with
 * Hold and moves time on with Seconds, Until or the engine itself; held values are polled as an
 * input source, so they act only once a frame runs. Settings, GameController.instance and
 * ContentCatalog are static, so dispose one fixture before making the next.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Physics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Driving;

/// <summary>
/// A headless engine at 50 frames per second (one physics step per frame) with an in-memory
/// settings store, flat ground and the first car of the line-up built drivable on it.
/// </summary>
public sealed class DrivingFixture : IDisposable
{
    public Engine Engine { get; }
    public SettingsStore Store { get; }
    public LogCapture Log { get; }
    public PhysicsWorld Physics { get; private set; } = null!;
    public GameObject Car { get; private set; } = null!;

    public DrivingFixture(int carId = 0, bool build = true)
    {
        Platform.Log.Console = false;
        ContentCatalog.Reset();
        Engine = new Engine(new EngineOptions { Headless = true, FixedFrameTime = 0.02f });
        Store = SettingsStore.InMemory();
        Settings.Use(Store);
        GameController.instance = null;
        Log = new LogCapture();
        // Passing build: false leaves room to change settings or the GameController before calling
        // Build, or to test input with no car at all.
        if (build) Build(carId);
    }

    public void Build(int carId)
    {
        var def = ContentCatalog.Car(carId) ?? throw new InvalidOperationException($"no car {carId}");
        // The callback fills in Physics and Car when the scene loads, so neither can be used until
        // Build has returned.
        Engine.Scenes.Register("Drive", _ =>
        {
            Physics = PhysicsHost.ForScene().World;
            // A slab 1 m thick centred at -0.5 has its top at height 0; the car starts 0.05 m
            // above it.
            var ground = Physics.CreateBody(BodyType.Static, new Vector3(0, -0.5f, 0));
            ground.AddBox(new Vector3(2000, 1, 2000), surface: PhysicsSurface.Track);
            Car = CarFactory.Build(def, new Vector3(0, 0.05f, 0), Quaternion.Identity, Physics);
        });
        Engine.Scenes.Load("Drive");
        Engine.RunFrames(1);
    }

    public AxisCarController Controller => Car.GetComponent<AxisCarController>()!;
    public Arcader Arcader => Car.GetComponent<Arcader>()!;
    public Countersteer.Platform.Vehicle.Vehicle Vehicle => Car.GetComponent<CarVehicle>()!.Vehicle;
    public float SpeedKmh => Vehicle.Speed * 3.6f;

    /// <summary>Hold the named axes at these values (written before every frame's input pass).</summary>
    public void Hold(float throttle = 0, float brake = 0, float steer = 0, float handbrake = 0)
    {
        // Replaces all four values: an axis left out goes to 0, so Hold(brake: 1) also lifts the
        // throttle and Hold() lets go of everything.
        _held = (throttle, brake, steer, handbrake);
        // Added on the first call only. A test that never calls Hold, such as one driving by keys,
        // does not get its axes overwritten by this source.
        if (_source == null) { _source = new HeldAxes(this); Engine.Input.Sources.Add(_source); }
    }

    private (float t, float b, float s, float h) _held;
    private HeldAxes? _source;

    private sealed class HeldAxes(DrivingFixture f) : IInputSource
    {
        public void Poll(InputState s)
        {
            s.SetAxis("Throttle", f._held.t);
            s.SetAxis("Brake", f._held.b);
            s.SetAxis("Horizontal", f._held.s);
            s.SetAxis("Handbrake", f._held.h);
        }
    }

    public void Seconds(float s) => Engine.RunFrames((int)MathF.Round(s / 0.02f));

    /// <summary>Frames until the condition holds; false when it never did within the time.</summary>
    public bool Until(Func<bool> done, float maxSeconds)
    {
        // The condition is tested after each frame, so one frame runs even if it already held. A
        // limit of 5 s allows 250 frames.
        for (int i = 0; i < (int)(maxSeconds / 0.02f); i++)
        {
            Engine.RunFrames(1);
            if (done()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        Log.Dispose();
        // The engine goes down while the settings store is still open, so a component that reads
        // settings during shutdown would still find it.
        Engine.Dispose();
        Settings.Close();
        Store.Dispose();
        GameController.instance = null;
        ContentCatalog.Reset();
    }
}

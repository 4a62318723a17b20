using System.Numerics;
using Countersteer.Platform;
using Countersteer.Tests.Race;

namespace Countersteer.Tests.Driving;

/// <summary>The player's car in a real track scene, driven with the desktop keys.</summary>
public sealed class TrackDrivingTests : RaceFixture
{
    [Fact]
    public void The_race_car_answers_the_keys_slides_on_a_handbrake_turn_and_backs_up_on_the_brake()
    {
        Scenes.SceneRegistry.RegisterAll(Engine);
        Engine.Scenes.Load("HarbourLot");
        Assert.True(Engine.RunUntil(() => GameController.instance?.gameState == GameController.GameState.InGame, 2000));
        var car = GameController.instance!.car!;
        var controller = car.GetComponent<AxisCarController>()!;
        var vehicle = car.GetComponent<CarVehicle>()!.Vehicle;
        var start = vehicle.Position;

        Engine.Input.SetKey(Key.W, true);
        Engine.RunSeconds(3f);
        Assert.True(vehicle.ForwardSpeed * 3.6f > 35f, $"{vehicle.ForwardSpeed * 3.6f:0} km/h after 3 s on the throttle");
        Assert.True(Vector3.Distance(start, vehicle.Position) > 15f);
        Assert.Equal(1f, controller.throttleInput);

        Engine.Input.SetKey(Key.D, true);
        Engine.Input.SetKey(Key.Space, true);
        float most = 0f;
        for (int i = 0; i < 90; i++)
        {
            Engine.RunFrames(1);
            most = MathF.Max(most, vehicle.CarDynamics.DriftAngle);
        }
        Assert.True(most > 15f, $"drift angle reached {most:0}°");
        Assert.True(controller.handbrakeInput == 1f);
        Engine.Input.SetKey(Key.Space, false);
        Engine.Input.SetKey(Key.D, false);
        Engine.Input.SetKey(Key.W, false);
        // S brakes to a stop, then backs the car up
        Engine.Input.SetKey(Key.S, true);
        Engine.RunSeconds(4f);
        Assert.True(controller.reverse);
        Assert.Equal(vehicle.Drivetrain.FirstReverseGear, vehicle.Drivetrain.Gear);
        Assert.True(vehicle.ForwardSpeed < -1f);
        lock (LogLines) Assert.DoesNotContain(LogLines, l => l.Contains("invalid", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal));
    }
}

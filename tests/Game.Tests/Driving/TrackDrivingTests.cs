/*
 * Drives the player's car through a loaded HarbourLot scene, once with the keyboard and once with
 * the on-screen pedals. Both tests write their settings, load the track and wait for InGame before
 * they touch a control. After that they set an input, step the engine and read the result from the
 * vehicle. The stages of the keyboard drive build on each other: the handbrake turn needs the
 * speed gained before it, and the braking starts from that turn.
 */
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
        Settings.SetInt(SettingsKeys.StartTraining, 1);
        Engine.Scenes.Load("HarbourLot");
        Assert.True(Engine.RunUntil(() => GameController.instance?.gameState == GameController.GameState.InGame, 2000));
        var car = GameController.instance!.car!;
        var controller = car.GetComponent<AxisCarController>()!;
        var vehicle = car.GetComponent<CarVehicle>()!.Vehicle;
        var start = vehicle.Position;

        Engine.Input.SetKey(Key.W, true);
        Engine.RunSeconds(3f);
        // ForwardSpeed is in m/s and 3.6 turns it into km/h; 35 km/h is about 9.7 m/s.
        Assert.True(vehicle.ForwardSpeed * 3.6f > 35f, $"{vehicle.ForwardSpeed * 3.6f:0} km/h after 3 s on the throttle");
        Assert.True(Vector3.Distance(start, vehicle.Position) > 15f);
        Assert.Equal(1f, controller.throttleInput);

        // W is still down, so the turn is made with throttle, steering and handbrake together.
        Engine.Input.SetKey(Key.D, true);
        Engine.Input.SetKey(Key.Space, true);
        // The peak is kept because the drift angle rises and falls during the 90 frames. No
        // absolute value is taken, so the slide must show as a positive angle for a right turn.
        float most = 0f;
        for (int i = 0; i < 90; i++)
        {
            Engine.RunFrames(1);
            most = MathF.Max(most, vehicle.CarDynamics.DriftAngle);
        }
        Assert.True(most > 15f, $"drift angle reached {most:0}°");
        Assert.True(controller.handbrakeInput == 1f);
        // Everything is let go before S is pressed, so that the throttle does not work against the
        // brake.
        Engine.Input.SetKey(Key.Space, false);
        Engine.Input.SetKey(Key.D, false);
        Engine.Input.SetKey(Key.W, false);
        // S brakes to a stop, then backs the car up
        Engine.Input.SetKey(Key.S, true);
        // Four seconds have to cover both the stop and the start backwards. ForwardSpeed is
        // signed, so a value below −1 means the car really rolls in reverse.
        Engine.RunSeconds(4f);
        Assert.True(controller.reverse);
        Assert.Equal(vehicle.Drivetrain.FirstReverseGear, vehicle.Drivetrain.Gear);
        Assert.True(vehicle.ForwardSpeed < -1f);
        lock (LogLines) Assert.DoesNotContain(LogLines, l => l.Contains("invalid", StringComparison.Ordinal) || l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_race_shows_the_chosen_control_layout_and_its_pedals_drive_the_car()
    {
        Settings.SetInt(SettingsKeys.ControllType, 2);
        Scenes.SceneRegistry.RegisterAll(Engine);
        Settings.SetInt(SettingsKeys.StartTraining, 1);
        Engine.Scenes.Load("HarbourLot");
        Assert.True(Engine.RunUntil(() => GameController.instance?.gameState == GameController.GameState.InGame, 2000));
        var input = CarInput.carInput!;
        Assert.Equal(2, input.controllType);
        Assert.False(input.controllType1!.ActiveSelf);
        Assert.True(input.controllType2!.ActiveSelf);
        Assert.False(input.controllType3!.ActiveSelf);

        var pedals = input.controllType2.GetComponentsInChildren<InputButton>();
        // Sorted by name, so the check does not depend on the order in which the components are
        // found.
        Assert.Equal(new[] { "Brake", "Handbrake", "Throttle" }, pedals.Select(p => p.axisName).OrderBy(n => n));
        var gas = pedals.Single(p => p.axisName == "Throttle").GetComponent<Countersteer.Platform.UI.Button>()!;
        var vehicle = GameController.instance!.car!.GetComponent<CarVehicle>()!.Vehicle;
        // The press goes straight to the button's event, without a pointer position. It lasts
        // until onRelease is invoked, so one call holds the pedal for the whole two seconds.
        gas.onPress.Invoke();
        Engine.RunSeconds(2f);
        var pedal = gas.GetComponent<InputButton>()!;
        Assert.True(pedal.pointDown, "pressed");
        Assert.True(pedal.IsActiveAndEnabled, "the pedal is live");
        // The pedal feeds the axis named by its axisName, and the value is read back through the
        // same Input call as any other axis.
        Assert.Equal(1f, Input.GetAxisRaw("Throttle"));
        Assert.True(vehicle.ForwardSpeed > 5f, $"{vehicle.ForwardSpeed:0.0} m/s");
        gas.onRelease.Invoke();

        var steer = input.controllType2.GetComponentInChildren<AxisInputButton>()!;
        var right = steer.GameObject.Transform.Find("Right")!.GameObject.GetComponent<Countersteer.Platform.UI.Button>()!;
        right.onPress.Invoke();
        // Half a second or so of held steering lets the wheels turn; a positive SteerAngle belongs
        // to the right button.
        Engine.RunFrames(30);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.True(vehicle.Wheels[0].SteerAngle > 0f);
    }
}

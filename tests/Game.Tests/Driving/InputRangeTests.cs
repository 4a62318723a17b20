/*
 * Feeds absurd numbers in at two levels. The first test sends them through the input axes and
 * checks what the controller keeps and that the car still drives sensibly; the second skips the
 * car and gives force, torque and speed straight to a body in its own PhysicsWorld.
 */
using System.Numerics;
using Countersteer.Platform.Physics;

namespace Countersteer.Tests.Driving;

/// <summary>Inputs beyond their range, from whatever source, never reach the car as more than full scale.</summary>
public sealed class InputRangeTests
{
    [Fact]
    public void Axes_far_past_full_scale_drive_the_car_as_full_scale()
    {
        using var f = new DrivingFixture();
        f.Hold(throttle: 1e6f, steer: -1e6f, handbrake: 50f, brake: -3f);
        f.Seconds(1);
        // Each axis is cut to its own range: the handbrake's 50 becomes 1, and the brake's -3
        // becomes 0, not -1.
        Assert.Equal((1f, -CarController.MaxSteerInput, 1f, 0f), (f.Controller.throttleInput, f.Controller.steerInput, f.Controller.handbrakeInput, f.Controller.brakeInput));

        f.Hold(throttle: 1e6f, steer: 1e6f);
        f.Seconds(8);
        Assert.InRange(f.SpeedKmh, 0f, 300f);
        Assert.InRange(f.Vehicle.Position.Y, -1f, 5f);
    }

    [Fact]
    public void A_body_refuses_an_absurd_force_and_recovers_from_an_absurd_speed()
    {
        using var world = new PhysicsWorld();
        var body = world.CreateBody(BodyType.Dynamic, new Vector3(0, 10, 0));
        body.AddBox(Vector3.One);
        body.Mass = 1000f;
        // Applied in full, this would give 1000 kg a speed of 1e12 / 1000 × 0.02 = 20 million m/s
        // in one step.
        body.AddForce(new Vector3(1e12f, 0, 0));
        body.AddTorque(new Vector3(0, 1e15f, 0));
        world.Step(0.02f);
        Assert.InRange(body.Velocity.X, -1f, 1f);
        Assert.InRange(body.AngularVelocity.Length(), 0f, 1f);

        body.Velocity = new Vector3(5e6f, 0, 0); // a car driven to 18 million km/h
        world.Step(0.02f);
        // An absurd speed is dropped to zero, not cut to a limit, and before it moves the body:
        // one step at 5e6 m/s would cover 100 km.
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.InRange(body.Position.X, -1f, 1f);
    }
}

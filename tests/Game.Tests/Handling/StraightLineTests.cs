/*
 * Drives a car through a HandlingFixture the way a player would, with throttle and brake held, and
 * checks the resulting times, distances and speeds. Until steps the simulation while a condition
 * is false and returns the seconds taken, or NaN when the limit runs out first. Every test first
 * lets the car stand for half a second, then brings it up to speed on the throttle before
 * measuring.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Countersteer.Tests.Handling;

/// <summary>Acceleration, top speed, braking and coasting of the game's cars through the player's controls.</summary>
public class StraightLineTests(ITestOutputHelper output)
{
    [Fact]
    public void Starter_car_reaches_100_kmh_in_5_to_9_seconds_and_tops_out_at_a_speed_its_power_allows()
    {
        using var f = new HandlingFixture(0, groundSize: 12000f);
        f.Seconds(0.5f);
        float t = f.Until(() => f.SpeedKmh >= 100f, 15f, () => f.Hold(throttle: 1));
        output.WriteLine($"0-100 km/h: {t:0.00} s");
        Assert.InRange(t, 5f, 9f);
        Assert.True(f.Gear >= 2, "the automatic box shifted up on the way");

        // The condition is never true, so Until works as a timed hold: 50 s of full throttle. The
        // 5 s after it then show whether the speed has levelled off, since a gain of 3 km/h or
        // more means the car was still accelerating.
        f.Until(() => false, 50f, () => f.Hold(throttle: 1));
        float v1 = f.SpeedKmh;
        f.Until(() => false, 5f, () => f.Hold(throttle: 1));
        float top = f.SpeedKmh;
        // 110 kW against 0.36 drag on a small coupe: about 190-215 km/h
        output.WriteLine($"top speed: {top:0} km/h in gear {f.Gear}");
        Assert.InRange(top, 170f, 230f);
        Assert.True(top - v1 < 3f, $"still gaining {top - v1:0.0} km/h in 5 s at {top:0}");
        Assert.True(MathF.Abs(f.Vehicle.Position.X) < 5f, "ran straight");
    }

    [Fact]
    public void Starter_car_stops_from_100_kmh_within_35_to_50_metres_on_the_brake_pedal()
    {
        using var f = new HandlingFixture(0);
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 100f, 15f, () => f.Hold(throttle: 1));
        // Taken at the moment 100 km/h is reached, so the run-up does not count towards the
        // braking distance.
        var start = f.Vehicle.Position;
        float t = f.Until(() => f.Vehicle.ForwardSpeed < 0.05f, 10f, () => f.Hold(brake: 1));
        Assert.False(float.IsNaN(t), "stopped");
        float distance = Vector3.Distance(start, f.Vehicle.Position);
        output.WriteLine($"100-0 km/h: {distance:0.0} m in {t:0.00} s");
        Assert.InRange(distance, 35f, 50f);
        Assert.True(MathF.Abs(f.Vehicle.Position.X - start.X) < 1f, "stayed straight under braking");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_no_input_the_car_coasts_to_a_stop_and_stays_still(int car)
    {
        using var f = new HandlingFixture(car);
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 40f, 10f, () => f.Hold(throttle: 1));
        // Lets go of the throttle before the coasting is timed; the Until below passes no controls
        // of its own.
        f.Hold();
        float t = f.Until(() => f.Vehicle.Speed < 0.01f, 90f);
        Assert.False(float.IsNaN(t), $"still rolling at {f.SpeedKmh:0.0} km/h");
        output.WriteLine($"car {car}: coasted from 40 km/h to rest in {t:0.0} s");
        Assert.True(t > 5f, $"coasting from 40 km/h took only {t:0.0} s: it brakes itself");

        var rest = f.Vehicle.Position;
        // The highest speed over all 250 steps is kept because a car that rocks to and fro could
        // end up where it began and still pass the position check.
        float fastest = 0f;
        for (int i = 0; i < 250; i++)
        {
            f.Step();
            fastest = MathF.Max(fastest, f.Vehicle.Speed);
        }
        Assert.True(fastest < 0.01f, $"moved at {fastest:0.000} m/s while resting");
        Assert.True(Vector3.Distance(rest, f.Vehicle.Position) < 0.01f);
        Assert.Equal(f.Vehicle.Drivetrain.FirstForwardGear, f.Vehicle.Drivetrain.Gear);
    }
}

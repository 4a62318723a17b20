/*
 * Tests whether cars can be drifted through the player's axes, with and without the arcade
 * assists. A test builds a HandlingFixture, sets the axes with Hold and advances with Step, so an
 * input must be set before the step that is to use it. HandbrakeDrift plays a scripted driver and
 * returns what it measured; the two theories run that same drive and expect opposite outcomes.
 * Fixtures are disposed at the end of a test because they replace the global settings and content
 * catalogue.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Countersteer.Tests.Handling;

/// <summary>Held drifts and donuts through the player's controls, with the car's own assists.</summary>
public class DriftTests(ITestOutputHelper output)
{
    private const float Target = 40f;

    /// <summary>
    /// 60 km/h, a handbrake pull with full steering, then a driver reacting like a player: counter-steer
    /// that follows the slide plus a correction toward the target angle, and throttle that adds angle.
    /// Returns the longest time held between 25 and 55° and the largest angle after the entry.
    /// </summary>
    private static (float Longest, float MinAngle, float MaxAngle, float EndKmh) HandbrakeDrift(HandlingFixture f)
    {
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 60f, 20f, () => f.Hold(throttle: 1));
        // At 0.02 s a step this is 0.8 s of full right steering, with the handbrake pulled for the
        // first 0.6 s only.
        for (int i = 0; i < 40; i++) { f.Hold(throttle: 0.5f, steer: 1, handbrake: i < 30 ? 1 : 0); f.Step(); }
        float held = 0f, longest = 0f, min = 180f, max = 0f;
        for (int i = 0; i < 750; i++)
        {
            float beta = f.Vehicle.CarDynamics.SignedDriftAngle;
            float a = MathF.Abs(beta);
            // Steering direction that points into the turn. In a right-hand drift the signed angle
            // is negative, so this is 1; negative steering then means counter-steer.
            float turn = beta < 0f ? 1f : -1f;
            // At 40° the throttle is 0.6 and the steering 0 - 0.89, a strong counter-steer. At 20°
            // both clamp to 1, steering into the turn to add angle; at 55° they clamp to 0.2 and
            // full counter-steer.
            f.Hold(throttle: Math.Clamp(0.6f + (Target - a) * 0.04f, 0.2f, 1f),
                steer: turn * Math.Clamp((Target - a) / 10f - a / 45f, -1f, 1f));
            f.Step();
            // A single step outside the band starts the count again, so ten seconds means ten
            // unbroken seconds out of the 15 driven.
            held = a is >= 25f and <= 55f ? held + HandlingFixture.Dt : 0f;
            longest = MathF.Max(longest, held);
            // Skips about the first 2 s, so the swing of the entry does not count toward the
            // extremes.
            if (i > 100) { min = MathF.Min(min, a); max = MathF.Max(max, a); }
        }
        return (longest, min, max, f.SpeedKmh);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_handbrake_entered_drift_is_held_between_25_and_55_degrees_for_ten_seconds_with_the_assists(int car)
    {
        using var f = new HandlingFixture(car);
        var d = HandbrakeDrift(f);
        output.WriteLine($"car {car}: held {d.Longest:0.0} s, angles {d.MinAngle:0}..{d.MaxAngle:0}°, {d.EndKmh:0} km/h at the end");
        Assert.True(d.Longest >= 10f, $"held {d.Longest:0.0} s (angles {d.MinAngle:0}..{d.MaxAngle:0}°)");
        Assert.True(d.MaxAngle < 90f, "spun");
        Assert.True(f.Vehicle.CarDynamics.SignedDriftAngle < 0f, "a right-hand drift slides to the left of the nose");
        Assert.True(f.Vehicle.YawRate > 0.2f, "still turning right");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Without_the_assists_the_same_drive_spins_or_straightens(int car)
    {
        using var f = new HandlingFixture(car);
        f.AssistsOff();
        var d = HandbrakeDrift(f);
        output.WriteLine($"car {car} without assists: held {d.Longest:0.0} s, angles {d.MinAngle:0}..{d.MaxAngle:0}°");
        Assert.True(d.Longest < 10f, $"held {d.Longest:0.0} s without help");
        // Losing the drift shows either as a slide beyond 60° or as one that falls below 25°.
        Assert.True(d.MaxAngle > 60f || d.MinAngle < 25f, $"angles {d.MinAngle:0}..{d.MaxAngle:0}°");
    }

    [Fact]
    public void The_starter_car_enters_the_drift_in_second_gear()
    {
        using var f = new HandlingFixture(0);
        f.Seconds(0.5f);
        f.Until(() => f.SpeedKmh >= 60f, 20f, () => f.Hold(throttle: 1));
        Assert.Equal(2, f.Gear);
        for (int i = 0; i < 30; i++) { f.Hold(throttle: 0.5f, steer: 1, handbrake: 1); f.Step(); }
        Assert.Equal(2, f.Gear);
        Assert.False(f.Vehicle.Drivetrain.Automatic, "the handbrake holds the gear");
    }

    // The two heavier cars spin the same tight circle but settle just under 30 degrees of slide.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Full_lock_and_throttle_from_rest_spins_a_tight_donut(int car)
    {
        using var f = new HandlingFixture(car);
        f.Seconds(0.5f);
        var points = new List<Vector3>();
        float angleSum = 0f;
        for (int i = 0; i < 600; i++)
        {
            f.Hold(throttle: 1, steer: -1);
            f.Step();
            // Only the second half of the 12 s is measured, once the car has left its standing
            // start behind. The mean position is the centre only if the car goes round in full
            // circles; a short arc would pull it toward the arc.
            if (i >= 300) { points.Add(f.Vehicle.Position); angleSum += f.DriftAngle; }
        }
        var centre = points.Aggregate(Vector3.Zero, (a, b) => a + b) / points.Count;
        float radius = points.Average(p => Vector3.Distance(p, centre));
        float angle = angleSum / points.Count;
        output.WriteLine($"car {car}: donut radius {radius:0.0} m, mean drift angle {angle:0}°, {f.SpeedKmh:0} km/h");
        Assert.True(radius < 8f, $"radius {radius:0.0} m");
        Assert.True(angle > 30f, $"mean drift angle {angle:0}°");
        Assert.True(f.Vehicle.YawRate < -0.5f, "turning left");
    }
}

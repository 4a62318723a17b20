using System.Numerics;
using Countersteer.Platform.Vehicle;

namespace Countersteer.Tests.Driving;

public class ArcaderTests
{
    /// <summary>Put the car in a state (world frozen between frames) and run the assist once.</summary>
    private static Arcader Assist(DrivingFixture f, float speed, float driftDeg, float yawRate, float steerInput, bool counterSteering = false)
    {
        var body = f.Vehicle.Body;
        float a = driftDeg * MathF.PI / 180f;
        // travel to the left of the nose at the drift angle
        body.Velocity = speed * new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a));
        body.AngularVelocity = new Vector3(0f, yawRate, 0f);
        var c = f.Controller;
        c.oneWheelOnGround = true;
        c.steerInput = steerInput;
        c.counterSteering = counterSteering;
        var arc = f.Arcader;
        (arc.overallStrength, arc.yawDamperStrength, arc.counterSteerStrength, arc.alignStrength) = (1f, 1f, 1f, 1f); // default strengths
        arc.angularVeloY = yawRate; // the filter has settled
        arc.DriftHelper();
        return arc;
    }

    [Fact]
    public void Without_steering_a_spinning_car_gets_damper_and_alignment_torque_against_the_spin()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(2);
        var arc = Assist(f, speed: 20f, driftDeg: 30f, yawRate: 1f, steerInput: 0f);
        Assert.Equal(0.125f, arc.yawTorque, 4);
        Assert.Equal(1f, arc.alignTorque, 4);
        Assert.Equal(0f, arc.counterSteerTorque);
        Assert.Equal(5000f * 1.125f, arc.torqueOld, 1); // full speed factor above 15 m/s, opposing the positive spin
    }

    [Fact]
    public void Full_counter_steer_beyond_20_degrees_gives_a_unit_push_and_no_alignment()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(2);
        var arc = Assist(f, speed: 20f, driftDeg: 25f, yawRate: 0.4f, steerInput: -1f, counterSteering: true);
        Assert.Equal(1f, arc.counterSteerTorque, 4);
        Assert.Equal(0f, arc.alignTorque, 4);
        Assert.Equal(0f, arc.yawTorque);
        // steering left pushes the car's nose to the left: positive torque about the down axis
        Assert.Equal(5000f, arc.torqueOld, 1);
    }

    [Fact]
    public void Alignment_doubles_below_ten_degrees()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(2);
        Assert.Equal(2f * 0.5f, Assist(f, 20f, 0f, 0.5f, 0f).alignTorque, 4);
        Assert.Equal(2f * 0.5f, Assist(f, 20f, 5f, 0.5f, 0f).alignTorque, 4);
        Assert.Equal(0.5f / 0.75f, Assist(f, 20f, 15f, 0.5f, 0f).alignTorque, 3); // 1/k between 10 and 20 degrees
        Assert.Equal(0.5f, Assist(f, 20f, 40f, 0.5f, 0f).alignTorque, 3);
    }

    [Theory]
    [InlineData(5.5f, 30f, 0f)]      // below about 20 km/h: nothing
    [InlineData(7.5f, 30f, 0.5f)]    // half strength at 7.5 m/s
    [InlineData(20f, 90f, 0f)]       // sideways or beyond: nothing
    public void The_torque_fades_in_with_speed_and_stops_at_ninety_degrees(float speed, float drift, float share)
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(2);
        var arc = Assist(f, speed, drift, 1f, 0f);
        Assert.Equal(share * 5000f * 1.125f, arc.torqueOld, 0);
    }

    [Fact]
    public void In_reverse_no_torque_is_applied()
    {
        using var f = new DrivingFixture();
        f.Engine.RunFrames(2);
        f.Vehicle.Drivetrain.Shift(Drivetrain.ReverseGear);
        f.Seconds(1);
        Assert.True(f.Vehicle.Drivetrain.OverallRatio < 0f);
        Assert.Equal(0f, Assist(f, 20f, 30f, 1f, 0f).torqueOld);
    }

    [Fact]
    public void The_handbrake_holds_the_gear_and_opens_the_clutch_and_the_automatic_box_returns_within_a_second()
    {
        using var f = new DrivingFixture();
        var d = f.Vehicle.Drivetrain;
        f.Hold(throttle: 1);
        f.Until(() => f.SpeedKmh > 40f, 10f);
        Assert.True(d.Automatic);
        f.Hold(throttle: 1, handbrake: 1);
        f.Engine.RunFrames(2); // read by the controller in one frame, acted on in the next step
        int gear = d.Gear;
        Assert.False(d.Automatic);
        for (int i = 0; i < 100; i++)
        {
            f.Engine.RunFrames(1);
            Assert.Equal(gear, d.Gear);
            Assert.True(d.ClutchPosition < 0.5f, "clutch held open while the handbrake is on");
        }
        f.Hold(throttle: 1);
        int frames = 0;
        while (!d.Automatic && frames < 100) { f.Engine.RunFrames(1); frames++; }
        Assert.True(d.Automatic);
        Assert.InRange(frames * 0.02f, 0f, 1.02f);
    }
}

using Countersteer.Platform;
using Xunit.Abstractions;

namespace Countersteer.Tests.Driving;

/// <summary>The starter car on the real keys (through the binding table and the car's desktop input).</summary>
public class KeyboardFeelTests(ITestOutputHelper output)
{
    private static void Key(DrivingFixture f, Key k, bool down) => f.Engine.Input.SetKey(k, down);

    private static void To40(DrivingFixture f)
    {
        Key(f, Platform.Key.W, true);
        Assert.True(f.Until(() => f.SpeedKmh >= 40f, 15f));
        Key(f, Platform.Key.W, false);
    }

    [Fact]
    public void A_steering_key_at_40_kmh_turns_the_wheel_and_the_car_within_a_fifth_of_a_second()
    {
        using var f = new DrivingFixture();
        To40(f);
        var c = f.Controller;
        Key(f, Platform.Key.D, true);
        float lockTime = float.NaN, yawTime = float.NaN;
        for (int i = 1; i <= 50; i++)
        {
            f.Engine.RunFrames(1);
            if (float.IsNaN(lockTime) && c.steering >= 0.5f) lockTime = i * 0.02f;
            if (float.IsNaN(yawTime) && f.Vehicle.YawRate > 0.1f) yawTime = i * 0.02f;
        }
        output.WriteLine($"wheel at half lock after {lockTime:0.00} s, yaw after {yawTime:0.00} s");
        Assert.InRange(lockTime, 0.02f, 0.1f); // the pedal-button smoothing takes a third of a second here
        Assert.InRange(yawTime, 0.02f, 0.2f);
        Assert.True(c.keyboardSteer);
    }

    [Fact]
    public void Pulling_away_on_the_throttle_key_does_not_sit_in_wheelspin()
    {
        using var f = new DrivingFixture();
        f.Seconds(0.5f);
        Key(f, Platform.Key.W, true);
        float spin = 0f;
        for (int i = 0; i < 150; i++)
        {
            f.Engine.RunFrames(1);
            float m = f.Vehicle.Drivetrain.PoweredWheels.Max(w => w.LongitudinalSlip);
            if (m > 0.3f) spin += 0.02f;
        }
        output.WriteLine($"{spin:0.00} s of wheelspin, {f.SpeedKmh:0} km/h after 3 s");
        Assert.True(spin <= 0.4f, $"{spin:0.00} s spinning"); // without the launch easing: 2.6 s
        Assert.True(f.SpeedKmh > 35f, $"{f.SpeedKmh:0} km/h after 3 s");
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Hands_off_in_a_slide_the_wheel_follows_the_slide_as_strongly_as_the_setting_says(float assist, bool follows)
    {
        using var f = new DrivingFixture();
        Settings.SetFloat(SettingsKeys.SteerAssist, assist);
        Key(f, Platform.Key.W, true);
        f.Until(() => f.SpeedKmh >= 45f, 15f);
        // A keyboard player's handbrake flick to the right, then hands off the steering.
        Key(f, Platform.Key.D, true);
        Key(f, Platform.Key.Space, true);
        f.Seconds(0.8f);
        Key(f, Platform.Key.Space, false);
        Key(f, Platform.Key.D, false);
        f.Engine.RunFrames(4);
        var c = f.Controller;
        Assert.True(c.driftAngle < -5f, $"sliding ({c.driftAngle:0}°)");
        // Sliding to the left of the nose: following the slide is steering left.
        if (follows) Assert.True(c.steerInput < -0.05f, $"steering {c.steerInput:0.00} in a {c.driftAngle:0}° slide");
        else Assert.Equal(0f, c.steerInput);
    }

    [Fact]
    public void A_held_key_at_speed_gets_less_lock_than_at_a_crawl_and_the_stick_keeps_its_own()
    {
        using var f = new DrivingFixture();
        var c = f.Controller;
        Key(f, Platform.Key.W, true);
        f.Until(() => f.SpeedKmh >= 90f, 30f);
        Key(f, Platform.Key.D, true);
        f.Engine.RunFrames(2);
        Assert.InRange(c.steerInput, c.keyHighSpeedLock, 0.6f);
        Key(f, Platform.Key.D, false);
        f.Engine.Input.GamepadAvailable = true;
        f.Engine.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.8f);
        f.Engine.RunFrames(2);
        Assert.Equal(0.8f, c.steerInput, 3);
        Assert.False(c.keyboardSteer);
    }
}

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
    public void Hands_off_in_a_slide_growing_into_a_spin_the_wheel_catches_it_as_strongly_as_the_setting_says(float assist, bool catches)
    {
        using var f = new DrivingFixture();
        Settings.SetFloat(SettingsKeys.SteerAssist, assist);
        Key(f, Platform.Key.W, true);
        f.Until(() => f.SpeedKmh >= 40f, 15f);
        Key(f, Platform.Key.D, true);
        f.Engine.RunFrames(2);
        Key(f, Platform.Key.D, false); // a keyboard player, hands off
        // The tail swung 55° out to the left: the car travels to the left of its nose.
        var body = f.Vehicle.Body;
        float a = -55f * MathF.PI / 180f;
        var travel = System.Numerics.Vector3.Transform(new System.Numerics.Vector3(MathF.Sin(a), 0f, MathF.Cos(a)), body.Rotation);
        body.Velocity = travel * body.Velocity.Length();
        f.Engine.RunFrames(2);
        var c = f.Controller;
        Assert.True(c.driftAngle < -45f, $"sliding ({c.driftAngle:0}°)");
        if (catches) Assert.True(c.steerInput < -0.3f, $"steering {c.steerInput:0.00} in a {c.driftAngle:0}° slide");
        else Assert.Equal(0f, c.steerInput);
    }

    /// <summary>
    /// 60 km/h, a handbrake pull into a right-hander, then a keys-only driver (a change at most every
    /// 100 ms, 150 ms to react): the key into the bend below 30°, none up to 48°, against beyond;
    /// full throttle below 40°, half (pulsed) above. Longest time held between 25 and 55°.
    /// </summary>
    private static float KeyDrift(DrivingFixture f)
    {
        var keys = KeyPresser.Attach(f.Car, 0.1f, 0.15f);
        float t = 0f;
        void Step(float thr, float st, float hb) { keys.Want(t, thr, 0f, st, hb); f.Engine.RunFrames(1); t += 0.02f; }
        f.Seconds(0.3f);
        while (f.SpeedKmh < 60f && t < 20f) Step(1f, 0f, 0f);
        for (int i = 0; i < 40; i++) Step(0.5f, 1f, i < 30 ? 1f : 0f);
        float held = 0f, longest = 0f;
        for (int i = 0; i < 750; i++)
        {
            float a = MathF.Abs(f.Vehicle.CarDynamics.SignedDriftAngle);
            Step(a < 40f ? 1f : 0.5f, a < 30f ? 1f : a > 48f ? -1f : 0f, 0f);
            held = a is >= 25f and <= 55f ? held + 0.02f : 0f;
            longest = MathF.Max(longest, held);
        }
        Assert.True(keys.ShortestHold >= 0.1f - 1e-6, $"a key changed after {keys.ShortestHold:0.000} s");
        return longest;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_keys_only_driver_holds_a_drift_between_25_and_55_degrees_for_eight_seconds(int car)
    {
        using var f = new DrivingFixture(car);
        Settings.SetInt(SettingsKeys.AutoBrake, 1);
        float held = KeyDrift(f);
        output.WriteLine($"car {car}: held {held:0.0} s");
        Assert.True(held >= 8f, $"held {held:0.0} s");
    }

    /// <summary>
    /// 50 km/h, the handbrake and the right key until the tail is 32° out, then only the throttle key:
    /// seconds the slide stays within 25–55° (of 4), the wheel's share of lock towards the slide
    /// meanwhile (mean), and the radius (m) the car travels on over the last two seconds.
    /// </summary>
    private static (float Held, float Wheel, float Radius) HandsOffSlide(DrivingFixture f)
    {
        Key(f, Platform.Key.W, true);
        Assert.True(f.Until(() => f.SpeedKmh >= 50f, 15f));
        Key(f, Platform.Key.D, true);
        Key(f, Platform.Key.Space, true);
        f.Seconds(0.3f);
        Key(f, Platform.Key.Space, false);
        Assert.True(f.Until(() => MathF.Abs(f.Controller.driftAngle) >= 32f, 3f), $"a {f.Controller.driftAngle:0}° slide");
        Key(f, Platform.Key.D, false);
        float held = 0f, wheel = 0f, travelled = 0f, turned = 0f;
        for (int i = 0; i < 200; i++)
        {
            f.Engine.RunFrames(1);
            float a = MathF.Abs(f.Controller.driftAngle);
            if (a is < 25f or > 55f) break;
            held += 0.02f;
            wheel += f.Controller.steering * MathF.Sign(f.Controller.driftAngle) / 200f;
            if (i < 100) continue;
            travelled += f.Vehicle.Speed * 0.02f;
            turned += MathF.Abs(f.Vehicle.YawRate) * 0.02f;
        }
        return (held, wheel, travelled / MathF.Max(1e-3f, turned));
    }

    [Fact]
    public void Hands_off_on_the_power_the_drift_hold_keeps_the_slide_with_the_wheel_following_it_and_the_setting_turns_it_off()
    {
        float held, wheel, radius, heldOff, wheelOff, radiusOff;
        using (var f = new DrivingFixture()) (held, wheel, radius) = HandsOffSlide(f);
        using (var f = new DrivingFixture())
        {
            Settings.SetFloat(SettingsKeys.SteerAssist, 0f);
            (heldOff, wheelOff, radiusOff) = HandsOffSlide(f);
        }
        output.WriteLine($"assist on: held {held:0.00} s, wheel {wheel:0.00} towards the slide, radius {radius:0.0} m; off: {heldOff:0.00} s, {wheelOff:0.00}, {radiusOff:0.0} m");
        Assert.True(held >= 3.9f, $"held {held:0.00} s");
        Assert.True(wheel > 0.3f, $"wheel {wheel:0.00}"); // counter-steering, hands off
        Assert.Equal(0f, wheelOff, 2);
        // Sideways on a wide arc, where the straight wheel alone circles tightly.
        Assert.True(radius > 1.5f * radiusOff, $"radius {radius:0.0} m, without the assist {radiusOff:0.0} m");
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

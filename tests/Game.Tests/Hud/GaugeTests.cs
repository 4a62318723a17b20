/*
 * Checks the driving gauges in two layers. GaugeTests calls static helpers for speed, needle
 * angle, gear text and layout with plain numbers; only its smoothing test runs the engine.
 * DashBoardTests exercises a whole dashboard: its Car helper puts a fake drivetrain on a car
 * object, and the tests set values on that fake, run frames, then read labels, parts and needles.
 * The frames come between a change and its check because the dashboard picks up the values while
 * the engine runs.
 */
using System.Drawing;
using System.Globalization;
using System.Numerics;
using Countersteer.Platform;

namespace Countersteer.Tests.Hud;

public class GaugeTests
{
    [Theory]
    [InlineData(0.99f, 0f, 3)]      // 3.564 truncated
    [InlineData(-0.99f, 0f, 3)]     // reversing reads positive
    [InlineData(10f, 10f, 50)]      // 14.14 m/s = 50.9 km/h
    [InlineData(0f, 0f, 0)]
    public void The_hud_speed_is_whole_kmh_truncated(float vx, float vz, int expected)
    {
        Assert.Equal(expected, SpeedometerUI.SpeedKmh(new Vector3(vx, 0f, vz)));
    }

    /// <summary>
    /// The angle falls in a straight line by 225 degrees over 10000 rpm, so 5000 rpm gives 135 −
    /// 112.5 = 22.5. Outside that range it is held at the nearer end, as the rows for 14000 and
    /// −300 rpm show.
    /// </summary>
    [Theory]
    [InlineData(0f, 135f)]
    [InlineData(5000f, 22.5f)]
    [InlineData(10000f, -90f)]
    [InlineData(14000f, -90f)]
    [InlineData(-300f, 135f)]
    public void The_hud_needle_sweeps_from_135_to_minus_90_degrees(float rpm, float angle)
    {
        Assert.Equal(angle, SpeedometerUI.NeedleAngle(rpm), 4);
    }

    /// <summary>
    /// The gear is an index with reverse at 0 and neutral at 1, so a forward gear shows index − 1:
    /// 7 reads as 6.
    /// </summary>
    [Theory]
    [InlineData(0, "R", "R")]
    [InlineData(1, "N", "H")]   // the dashboard writes neutral as H
    [InlineData(2, "1", "1")]
    [InlineData(7, "6", "6")]
    public void Gear_letters_differ_between_hud_and_dashboard_only_in_neutral(int gear, string hud, string dash)
    {
        Assert.Equal(hud, SpeedometerUI.GearText(gear));
        Assert.Equal(dash, DashBoard.GearText(gear, neutral: 1));
    }

    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(3.49f, "3")]
    [InlineData(0f, "0")]
    public void The_digital_speed_rounds_halves_to_even(float speed, string text)
    {
        Assert.Equal(text, DashBoard.DigitalSpeedText(speed));
    }

    [Fact]
    public void Frame_time_readout_and_its_place()
    {
        // The expected texts contain a decimal point, so the culture is fixed for these checks and
        // restored even when one of them fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("16.7 ms (60 fps)", FPSDisplay.Format(1f / 60f));
            Assert.Equal("40.0 ms (25 fps)", FPSDisplay.Format(0.04f));
        }
        finally { CultureInfo.CurrentCulture = saved; }
        Assert.Equal((0, 0, 1280, 14, 28), FPSDisplay.Layout(1280, 720));
    }

    [Fact]
    public void The_frame_time_is_smoothed()
    {
        using var f = new HudFixture(1f / 30f);
        var fps = new GameObject("FPS").AddComponent<FPSDisplay>();
        f.Engine.RunFrames(1);
        // One frame of 33.3 ms may move the value by no more than 4 ms, so a readout that simply
        // copied the frame time fails here. After 120 more frames it has settled on 1/30 s.
        Assert.InRange(fps.deltaTime, 0f, 0.004f);
        f.Engine.RunFrames(120);
        Assert.Equal(1f / 30f, fps.deltaTime, 4);
        Assert.Equal(FPSDisplay.Format(fps.deltaTime), fps.Shown);
    }

    [Fact]
    public void Dials_dock_to_their_corner()
    {
        // a 256 px speed dial docked right on a 1280 × 720 screen, 20 px in and 10 px up
        var r = DashBoard.DialRect(1280, 720, DashBoard.Docking.Right, 256, new Vector2(-20f, 10f), 1f, 256, 256);
        // Docked right, X is 1280 − 256 − 20 = 1004. Both dials count Y up from the same base,
        // 468: an offset of 10 gives 458 and an offset of 0 leaves 468, although one is 256 px
        // high and the other 128.
        Assert.Equal(new RectangleF(1004f, 458f, 256f, 256f), r);
        // Docked left, X is the offset alone, and the width of 999 leaves no trace in the result.
        var left = DashBoard.DialRect(1280, 720, DashBoard.Docking.Left, 999, new Vector2(5f, 0f), 0.5f, 256, 256);
        Assert.Equal(new RectangleF(5f, 468f, 128f, 128f), left);
        // A 128 px needle at scale 0.5 is 64 px wide, and centring it in the 128 px dial adds (128
        // − 64) / 2 = 32 to both coordinates.
        Assert.Equal(new RectangleF(5f + 32f, 468f + 32f, 64f, 64f), DashBoard.NeedleRect(left, new Vector2(128f, 128f), 0.5f));
    }

    [Fact]
    public void Lamps_and_labels_mirror_when_docked_right()
    {
        // The pair is the direction in which the lamps follow one another and the X where they
        // start; 1136 leaves 3 × 48 px to the right edge.
        Assert.Equal((1, 0), DashBoard.LampRow(1280, DashBoard.Docking.Left, 1f, 48));
        Assert.Equal((-1, 1136), DashBoard.LampRow(1280, DashBoard.Docking.Right, 1f, 48));
        Assert.Equal(new RectangleF(1255f - 100f, 720f - 30f - 50f, 50f, 50f), DashBoard.LabelRect(1280, 720, DashBoard.Docking.Right, new Vector2(100f, 30f)));
        Assert.Equal(new RectangleF(100f, 640f, 50f, 50f), DashBoard.LabelRect(1280, 720, DashBoard.Docking.Left, new Vector2(100f, 30f)));
        // The foot of the bar stays at 600 while it grows upwards: 75 of 100 px puts its top at
        // 525.
        Assert.Equal(new RectangleF(7f, 600f - 75f, 10f, 75f), DashBoard.PedalRect(7f, 600f, 100, 0.75f));
    }

    [Fact]
    public void Generated_dials_are_round_with_clear_corners_and_needles_pivot_on_the_centre()
    {
        var dial = DashBoardArt.Dial(128, -135f, 135f, new[] { "0", "2", "4", "6", "8" }, redFrom: 0.8f);
        Assert.Equal(128 * 128 * 4, dial.Rgba.Length);
        // Pixels take four bytes, row by row, with alpha last, so index 3 is the alpha of the
        // first pixel.
        Assert.Equal(0, dial.Rgba[3]);                          // corner transparent
        Assert.Equal(255, dial.Rgba[(64 * 128 + 64) * 4 + 3]); // centre opaque
        var needle = DashBoardArt.Needle(128, new Vector4(1f, 0f, 0f, 1f));
        int Alpha(int x, int y) => needle.Rgba[(y * 128 + x) * 4 + 3];
        Assert.True(Alpha(63, 20) > 0);   // it points up from the centre
        Assert.Equal(0, Alpha(63, 110));  // and not down
        Assert.Equal(0, Alpha(20, 63));
    }
}

public class DashBoardTests
{
    /// <summary>
    /// Implements both gauge interfaces with settable values. It starts in neutral with the clutch
    /// position at 1, so a test sets only what it checks.
    /// </summary>
    private sealed class FakeDrivetrain : Component, IGaugeDrivetrain, IGaugeController
    {
        public float Rpm { get; set; }
        public int Gear { get; set; } = 1;
        public int NeutralGear => 1;
        public float VehicleSpeed { get; set; }
        public float WheelTyreSpeed { get; set; }
        public float? ClutchPosition { get; set; } = 1f;
        public bool TCSTriggered { get; set; }
        public bool ABSTriggered { get; set; }
        public bool ESPTriggered { get; set; }
        public float Throttle { get; set; }
        public float Brake { get; set; }
    }

    /// <summary>
    /// The tilt of 10 and 20 degrees lets a test see that only Z is turned. The text components are
    /// added after their objects are handed to the dashboard, so it cannot rely on finding them at
    /// assignment.
    /// </summary>
    private static (DashBoard dash, FakeDrivetrain car, GameObject needle, BoardText speed, BoardText gear) Car(bool onScreen)
    {
        var car = new GameObject("Car");
        var dt = car.AddComponent<FakeDrivetrain>();
        var d = DashBoard.CreateDefault(car, onScreen);
        var needle = new GameObject("RevNeedle3D", car.Transform);
        needle.Transform.LocalEulerAngles = new Vector3(10f, 20f, 0f);
        d.tachoMeterNeedleOnBoard = needle;
        var speedGo = new GameObject("SpeedText3D", car.Transform);
        var gearGo = new GameObject("GearText3D", car.Transform);
        d.digitalSpeedoOnBoard = speedGo;
        d.digitalGearOnBoard = gearGo;
        return (d, dt, needle, speedGo.AddComponent<BoardText>(), gearGo.AddComponent<BoardText>());
    }

    [Fact]
    public void The_cluster_shows_dials_needles_gear_and_speed()
    {
        using var f = new HudFixture();
        var (d, car, _, _, _) = Car(onScreen: true);
        car.Rpm = 4000f;
        car.VehicleSpeed = -25f; // reversing shows positive
        f.Engine.RunFrames(2);
        Assert.Equal("H", d.ShownLabel(0)!.Value);
        Assert.Equal("90", d.ShownLabel(1)!.Value);
        Assert.Equal(0f, d.actualtachoMeterNeedleAngle, 3); // 4000 of 8000 rpm: straight up
        var needle = d.ShownPart(1)!;
        Assert.Equal(0f, needle.Transform.LocalEulerAngles.Z, 2);
        car.Rpm = 6000f;
        f.Engine.RunFrames(1);
        // The scale runs from −135 to 135 degrees over 8000 rpm: −135 + 6000 × 270 / 8000 = 67.5.
        // The transform holds the negated angle, which reads back as 292.5.
        Assert.Equal(67.5f, d.actualtachoMeterNeedleAngle, 3);
        Assert.Equal(360f - 67.5f, needle.Transform.LocalEulerAngles.Z, 2); // clockwise on screen
        // the needle sits centred on its dial
        Assert.Equal(d.tachoMeterRect.X + d.tachoMeterRect.Width / 2f, d.tachoMeterNeedleRect.X + d.tachoMeterNeedleRect.Width / 2f, 3);
        Assert.Equal(d.tachoMeterRect.Y + d.tachoMeterRect.Height / 2f, d.tachoMeterNeedleRect.Y + d.tachoMeterNeedleRect.Height / 2f, 3);
        Assert.NotNull(d.ShownPart(2));
        Assert.Null(d.ShownPart(4)); // no lamp lit

        car.Gear = 3;
        car.TCSTriggered = true;
        f.Engine.RunFrames(1);
        Assert.Equal("2", d.ShownLabel(0)!.Value);
        Assert.NotNull(d.ShownPart(4));
        Assert.Null(d.ShownPart(5));
    }

    [Fact]
    public void Pedal_bars_grow_with_the_pedals_and_the_open_clutch()
    {
        using var f = new HudFixture();
        var (d, car, _, _, _) = Car(onScreen: true);
        car.Throttle = 0.5f;
        car.Brake = 0f;
        car.ClutchPosition = 0.25f;
        f.Engine.RunFrames(2);
        // A full bar is 100 px. The clutch bar shows how far the clutch is open, (1 − 0.25) × 100
        // = 75, and a missing clutch gives 0 rather than 100.
        Assert.Equal(50f, d.ShownPart(7)!.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(0f, d.ShownPart(8)!.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(75f, d.ShownPart(9)!.RectTransform.SizeDelta.Y, 3);
        car.ClutchPosition = null; // no clutch
        f.Engine.RunFrames(1);
        Assert.Equal(0f, d.ShownPart(9)!.RectTransform.SizeDelta.Y, 3);
    }

    [Fact]
    public void Hidden_on_screen_the_in_car_needles_and_texts_still_move()
    {
        using var f = new HudFixture();
        var (d, car, needle, speed, gear) = Car(onScreen: false);
        car.Rpm = 2000f;
        car.VehicleSpeed = 10f;
        car.Gear = 2;
        f.Engine.RunFrames(2);
        Assert.Null(d.ShownPart(0));
        Assert.Null(d.ShownLabel(0));
        var e = needle.Transform.LocalEulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(20f, e.Y, 2);
        // 2000 rpm adds 67.5 to −135, and −67.5 reads back as 292.5; unlike the on-screen needle,
        // this one is not negated.
        Assert.Equal(MathUtil.Wrap360(-135f + 2000f * 0.3375f / 10f), e.Z, 2);
        Assert.Equal("36", speed.text);
        Assert.Equal("1", gear.text);
    }
}

/*
 * Exercises the chase, fixed, mouse-orbit, trackside and menu cameras, partly through their static
 * calculations and partly by running frames of an engine from HudFixture. TestBody gives the
 * cameras a car whose velocity the test dictates, and HeldKeys feeds key and mouse state into the
 * engine's input at each frame. Tests that run frames build the scene first, let it start or
 * settle, then change one thing and look at the camera after further frames. GameData is static
 * and shared, so tests that depend on its data or pause flag set them themselves.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Hud;

/// <summary>A car body whose velocity the test sets (world space).</summary>
public sealed class TestBody : Component, IRaceCar
{
    public Vector3 Velocity { get; set; }
    public int Gear { get; set; } = 2;
    public float BrakeInput { get; set; }
    public void PlaceAt(Vector3 position, Quaternion rotation) { Transform.Position = position; Transform.Rotation = rotation; }

    /// <summary>Travel at kmh, the velocity turned by angle degrees to the right of the nose.</summary>
    public void Slide(float kmh, float angle)
    {
        // The direction is built relative to the nose, then turned into world space by the car's
        // rotation at the time of the call; turning the car later does not turn the velocity. For
        // example, Slide(60, 30) on a car at yaw 90 gives 16.7 m/s towards yaw 120.
        float r = angle * MathUtil.Deg2Rad;
        Velocity = Vector3.Transform(new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * (kmh / 3.6f), Transform.Rotation);
    }
}

/// <summary>A keyboard and mouse the test works; read at the start of every frame as devices are.</summary>
public sealed class HeldKeys : IInputSource
{
    public readonly HashSet<Key> Down = new();
    public Vector2 Mouse;
    public bool MouseDown;
    private readonly HashSet<Key> _wasDown = new();
    public void Poll(InputState state)
    {
        // Releases come before presses: a key still in Down is set to false and straight back to
        // true, while one taken out of Down stays false. In the other order a held key would read
        // as released on every frame after the first.
        foreach (var k in _wasDown) state.SetKey(k, false);
        foreach (var k in Down) state.SetKey(k, true);
        _wasDown.Clear();
        _wasDown.UnionWith(Down);
        state.MousePosition = Mouse;
        state.SetMouseButton(MouseButton.Left, MouseDown);
    }
}

public class CameraTests
{
    /// <summary>
    /// Builds a car with a settable velocity and a drift calculation, and a chase camera aimed at
    /// it. The car stands away from the origin, so a camera that ignored its target's position
    /// would be found out; other tests repeat the 20 and 40 in their expected values.
    /// </summary>
    private static (GameObject car, TestBody body, CarCameras cam) ChaseRig(float carYaw = 0f)
    {
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(20f, 1f, 40f);
        car.Transform.EulerAngles = new Vector3(0f, carYaw, 0f);
        var body = car.AddComponent<TestBody>();
        car.AddComponent<CarDriftCalc>();
        var camGo = new GameObject("RaceCamera");
        var cam = camGo.AddComponent<CarCameras>();
        cam.target = car.Transform;
        return (car, body, cam);
    }

    private static float Yaw(Transform t) => t.EulerAngles.Y;

    /// <summary>
    /// The range is -20 to 80. An angle beyond a full turn is first brought back by 360, then
    /// clamped: -400 becomes -40 and ends at -20, while 370 becomes 10 and is left alone.
    /// </summary>
    [Theory]
    [InlineData(-400f, -20f)]
    [InlineData(370f, 10f)]
    [InlineData(45f, 45f)]
    [InlineData(100f, 80f)]
    [InlineData(-30f, -20f)]
    public void ClampAngle_wraps_one_turn_then_clamps(float angle, float expected)
    {
        Assert.Equal(expected, CarCameras.ClampAngle(angle, -20f, 80f), 4);
        Assert.Equal(expected, TouchCamera.ClampAngle(angle, -20f, 80f), 4);
    }

    [Fact]
    public void The_chase_camera_swings_to_the_direction_of_travel_and_holds_it_when_the_car_stops()
    {
        using var f = new HudFixture();
        GameData.Data = new Data();
        var (car, body, cam) = ChaseRig(carYaw: 90f);
        body.Slide(60f, 30f);
        // Five seconds at 60 frames a second give the eased camera time to settle before its
        // direction is compared.
        f.Engine.RunFrames(300);
        Assert.Equal(30f, cam.yawAngle, 2);
        // behind the car along its direction of travel (car yaw + drift angle)
        Assert.Equal(0f, MathUtil.DeltaAngle(120f, Yaw(cam.Transform)), 0);

        // crawling at 2 km/h or less, at another angle: the offset stays, no snap back to the nose
        foreach (var kmh in new[] { 1.99f, 1f, 0f })
        {
            // The new drift angle of -60 is far from the held 30, so following it even slightly
            // would show in yawAngle.
            body.Slide(kmh, -60f);
            f.Engine.RunFrames(120);
            Assert.Equal(30f, cam.yawAngle, 2);
            Assert.Equal(0f, MathUtil.DeltaAngle(120f, Yaw(cam.Transform)), 0);
        }

        // moving again: it follows the new angle
        body.Slide(10f, -20f);
        // Two frames are enough here because yawAngle takes the drift angle over in one go; only
        // the camera's own movement is eased.
        f.Engine.RunFrames(2);
        Assert.Equal(-20f, cam.yawAngle, 2);
    }

    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(2.01f, true)]
    [InlineData(0f, false)]
    public void The_yaw_offset_follows_the_drift_angle_only_above_2_kmh(float kmh, bool follows)
    {
        // The threshold is strict: at exactly 2 km/h the old offset of -7 is kept, and at 2.01 the
        // new 25 is taken whole, without blending.
        Assert.Equal(follows ? 25f : -7f, CarCameras.NextYawAngle(-7f, kmh, 25f));
        // This runs for the 2.01 case as well, so a NaN angle is refused even above the threshold
        // and cannot spread into the camera's position.
        Assert.Equal(-7f, CarCameras.NextYawAngle(-7f, kmh, float.NaN)); // a standing car has no drift angle
    }

    [Fact]
    public void The_smooth_chase_sits_distance_behind_and_height_above_looking_at_the_car()
    {
        using var f = new HudFixture();
        GameData.Data = new Data();
        var (car, body, cam) = ChaseRig(carYaw: 0f);
        // With no speed the yaw offset is not updated, so the camera should settle straight behind
        // the nose.
        body.Velocity = Vector3.Zero;
        f.Engine.RunFrames(400);
        var p = cam.Transform.Position;
        Assert.Equal(car.Transform.Position.Y + 2.5f, p.Y, 2);
        // Only the horizontal part is measured: the 10 m distance does not include the 2.5 m of
        // height.
        var flat = new Vector2(p.X - 20f, p.Z - 40f);
        Assert.Equal(10f, flat.Length(), 2);
        Assert.True(p.Z < 40f); // behind a car facing +Z
        // looks at the car's own height (height + pitchAngle = 0)
        var toCar = Vector3.Normalize(car.Transform.Position - p);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.9999f);
    }

    [Fact]
    public void SmoothLookAtStep_eases_yaw_the_short_way_round()
    {
        // From 350° to 10° is 20° the short way, so half a step lands on 360, which is 0. Blending
        // the plain numbers would give 180 and swing the camera round to the wrong side. Height
        // goes from 0 halfway to 2.5, hence 1.25.
        CarCameras.SmoothLookAtStep(Vector3.Zero, 350f, 10f, 0f, 2.5f, 10f, 2.5f, -2.5f, 0.5f, 0.5f,
            out var yaw, out var height, out _, out _);
        Assert.Equal(0f, MathUtil.DeltaAngle(0f, yaw), 3); // halfway through 20°, across 360
        Assert.Equal(1.25f, height, 4);
    }

    [Fact]
    public void Fixed_camera_sway_is_clamped_per_axis()
    {
        // hard braking: -10 m/s in one 0.02 s step
        CarCameras.Sway(new Vector3(0f, 0f, -10f), 0f, 0.02f, out var accel, out var move, out var pitch);
        // The acceleration is reported unclamped, but pitch is worked out from the clamped
        // movement, so the clamp limits both. Without it the movement of -1 would pitch the camera
        // by 20 instead of 4.
        Assert.Equal(-500f, accel.Z, 2);
        Assert.Equal(-0.2f, move.Z, 4);     // -500 × 0.0004 × 5 = -1, clamped
        Assert.Equal(4f, pitch, 4);         // -20 × -0.2
        // cornering: the centrifugal term moves sideways, clamped to 1 cm
        CarCameras.Sway(Vector3.Zero, 12f, 0.02f, out _, out move, out pitch);
        Assert.Equal(0.01f, move.X, 4);
        Assert.Equal(0f, pitch);
    }

    [Fact]
    public void Mouse_orbit_turns_with_the_axes_and_keeps_pitch_and_distance_in_limits()
    {
        using var f = new HudFixture();
        GameData.Data = new Data();
        var (car, _, cam) = ChaseRig();
        cam.mycamera = CarCameras.Cameras.MouseOrbit;
        f.Engine.Input.SetAxis("Mouse X", 1f);
        // The Y and scroll values are large enough to run past their limits within the 60 frames,
        // so the test sees the clamps and not an intermediate value.
        f.Engine.Input.SetAxis("Mouse Y", -5f);
        f.Engine.Input.SetAxis("Mouse ScrollWheel", -100f);
        f.Engine.RunFrames(60);
        // x grows by 10 a frame while the axis is held at 1, and it is not wrapped at a full turn,
        // so 60 frames give 600.
        Assert.Equal(10f * 60, cam.x, 1);
        Assert.Equal(80f, cam.y);          // clamped at yMaxLimit
        Assert.Equal(30f, cam.distance);   // clamped at distanceMax
        Assert.Equal(30f, Vector3.Distance(cam.Transform.Position, car.Transform.Position), 2);
    }

    /// <summary>
    /// The field of view is 30 minus the distance, but no less than 5: at 10 m it is 20, at 25 m it
    /// reaches 5, and at 30 m it stays there.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(10f, 20f)]
    [InlineData(25f, 5f)]
    [InlineData(30f, 5f)]
    public void A_trackside_camera_zooms_in_as_the_car_moves_away(float distance, float fov)
    {
        Assert.Equal(fov, TrackCamera.FieldOfViewFor(distance));
    }

    [Fact]
    public void A_trackside_camera_turns_to_the_car()
    {
        using var f = new HudFixture();
        var race = f.Race();
        race.car = new GameObject("Car");
        race.car.Transform.Position = new Vector3(0f, 0f, 10f);
        // a spot at the origin looking across the road; the car is 10 m away along +Z
        var go = TrackCamera.Create(null, Vector3.Zero, new Vector3(10f, 0f, 0f), 0);
        Assert.False(go.ActiveSelf);
        // Create hands the camera over switched off, so it has to be turned on before frames can
        // make it follow race.car. At 10 m the field of view should then be 30 - 10 = 20.
        go.SetActive(true);
        var tc = go.GetComponent<TrackCamera>()!;
        f.Engine.RunFrames(2);
        Assert.Equal(10f, tc.dist, 3);
        Assert.Equal(20f, tc.cam!.FieldOfView, 3);
        Assert.True(Vector3.Dot(tc.cam.Transform.Forward, Vector3.UnitZ) > 0.9999f);
    }

    [Fact]
    public void Trackside_cameras_are_made_at_the_track_spots()
    {
        using var f = new HudFixture();
        var spots = new[] { new Vector3(0f, 3f, 0f), new Vector3(50f, 3f, 0f) }.Select((p, i) =>
        {
            var m = new GameObject("TrackCamera_" + i);
            m.Transform.Position = p;
            return m.Transform;
        }).ToList();
        var rig = CarCameras.CreateRig();
        var mgr = CameraManager.Create(rig.GameObject, spots);
        Assert.Equal(2, mgr.trackCameras.Count);
        // The search has to include inactive objects, because the trackside cameras are all
        // switched off when they are made.
        Assert.All(mgr.trackCameras, c => { Assert.False(c.ActiveSelf); Assert.NotNull(c.GetComponentInChildren<Platform.Rendering.Camera>(true)); });
        Assert.Equal(new Vector3(50f, 3f, 0f), mgr.trackCameras[1].Transform.Position);
        Assert.False(rig.Enabled); // the race switches the chase camera on at the start
    }

    [Fact]
    public void Photo_mode_keeps_the_chase_camera_off_until_it_closes()
    {
        using var f = new HudFixture();
        f.Race();
        var main = new GameObject("ChaseCam");
        var mgr = new GameObject("CameraManager").AddComponent<CameraManager>();
        mgr.mainCarCamera = main;
        f.Engine.RunFrames(2);
        // The pause flag is static, so it is cleared in the finally block; a failed assertion
        // would otherwise leave later tests paused. One frame after it clears, the manager must
        // have switched the chase camera back on.
        try
        {
            // what photo mode does on entry; the chase camera drawing under the photo camera would draw the scene twice
            GameData.isGamePaused = true;
            main.SetActive(false);
            f.Engine.RunFrames(3);
            Assert.False(main.ActiveSelf);
        }
        finally { GameData.isGamePaused = false; }
        f.Engine.RunFrames(1);
        Assert.True(main.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)] // chase camera only
    [InlineData(true, false)]  // a trackside camera live
    [InlineData(true, true)]   // back on the chase camera, the trackside one still on behind it
    public void Photo_mode_draws_through_its_own_camera_alone_and_gives_the_race_its_cameras_back(bool trackside, bool backToChase)
    {
        using var f = new HudFixture();
        var gc = f.Race();
        gc.car = new GameObject("Car");
        gc.cam = new GameObject("CameraRig");
        new GameObject("Main Camera", gc.cam.Transform).AddComponent<Camera>();
        gc.photoMode = new GameObject("Photo");
        var photoCam = new GameObject("PhotoCamera", gc.photoMode.Transform).AddComponent<Camera>();
        gc.photoMode.SetActive(false);
        var spots = new[] { 20f, 60f }.Select(z => new GameObject("Spot" + z) { Transform = { Position = new Vector3(5f, 2f, z) } }.Transform);
        var mgr = CameraManager.Create(gc.cam, spots.ToList());
        f.Engine.RunFrames(2);
        // The manager acts on the flag while frames run, so each change is followed by two frames
        // before the state is recorded.
        if (trackside) { mgr.trackCameraActived = true; f.Engine.RunFrames(2); }
        if (backToChase) { mgr.trackCameraActived = false; f.Engine.RunFrames(2); }

        // Collected once, inactive ones included, so both snapshots list the same cameras in the
        // same order and can be compared as text.
        var cameras = GameObject.FindObjectsOfType<Camera>(includeInactive: true);
        string State() => string.Join(" ", cameras.Select(c => $"{c.GameObject.Name}:{c.GameObject.ActiveInHierarchy}/{c.Enabled}"))
            + $" manager:{mgr.trackCameraActived}/{mgr.activedCam?.Name}/{mgr.lastActiveCam?.Name}";
        string before = State();
        Assert.Equal(backToChase ? 2 : 1, Camera.AllCameras.Count(c => c.IsActiveAndEnabled)); // the fixture shows what it claims

        // Three frames pass after opening so that the manager has the chance to switch a race
        // camera back on, which would draw the scene a second time.
        gc.Photomode();
        f.Engine.RunFrames(3);
        Assert.Equal(new[] { photoCam }, Camera.AllCameras.Where(c => c.IsActiveAndEnabled));

        // The state is compared twice: at once, to show that closing restores it, and two frames
        // later, to show that the manager then leaves it alone.
        gc.ClosePhotomode();
        Assert.Equal(before, State());
        f.Engine.RunFrames(2);
        Assert.Equal(before, State());
    }

    [Fact]
    public void K_toggles_the_trackside_cameras_and_the_nearest_one_is_live()
    {
        using var f = new HudFixture();
        var race = f.Race();
        var car = race.car = new GameObject("Car");
        var main = new GameObject("ChaseCam");
        var cams = new List<GameObject>();
        foreach (var z in new[] { 100f, 30f, -30f, 200f })
        {
            var c = new GameObject("Side" + z);
            c.Transform.Position = new Vector3(0f, 0f, z);
            c.SetActive(false);
            cams.Add(c);
        }
        var mgr = new GameObject("CameraManager").AddComponent<CameraManager>();
        mgr.trackCameras = cams;
        mgr.mainCarCamera = main;

        var keys = new HeldKeys();
        f.Engine.Input.Sources.Add(keys);
        // The second frame, with the key up, matters: without it the next PressK would look like
        // the same press still being held.
        void PressK() { keys.Down.Add(Key.K); f.Engine.Frame(); keys.Down.Clear(); f.Engine.Frame(); }

        f.Engine.RunFrames(2);
        Assert.True(main.ActiveSelf);
        PressK();
        Assert.False(main.ActiveSelf);
        // 30 and -30 are equally near: the first in the list wins
        Assert.Same(cams[1], mgr.activedCam);
        Assert.Equal(new[] { false, true, false, false }, cams.Select(c => c.ActiveSelf));

        // At z = 180 the cameras are 80, 150, 210 and 20 m away, so the last one takes over
        // without another key press.
        car.Transform.Position = new Vector3(0f, 0f, 180f);
        f.Engine.Frame();
        Assert.Equal(new[] { false, false, false, true }, cams.Select(c => c.ActiveSelf));

        PressK();
        Assert.True(main.ActiveSelf);
        Assert.True(cams[3].ActiveSelf); // the last trackside camera stays on
    }

    private static TouchCamera MenuCamera(HudFixture f)
    {
        // a button over the screen's top-left corner
        var canvas = UIFactory.CreateCanvas("Menu");
        var button = UIFactory.Button(canvas.Transform, "Play", "PLAY");
        // The button covers 0 to 600 on both axes. The pointer positions in the drag tests rely on
        // this: (100, 100) is on it and anything at x = 900 is off it.
        button.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(600f, 600f));
        var centre = new GameObject("Car");
        var go = new GameObject("MenuCamera");
        go.Transform.Position = new Vector3(0f, 1f, -5f);
        var cam = go.AddComponent<TouchCamera>();
        cam.target = centre.Transform;
        cam.activeMovement = true;
        f.Engine.RunFrames(2);
        return cam;
    }

    private static void Drag(HudFixture f, Vector2 from, Vector2 by, int frames)
    {
        // The fixture's existing HeldKeys is reused, since a second one would also be polled and
        // would overwrite the first one's mouse position and button.
        var mouse = f.Engine.Input.Sources.OfType<HeldKeys>().FirstOrDefault();
        if (mouse == null) f.Engine.Input.Sources.Add(mouse = new HeldKeys());
        mouse.Mouse = from;
        // A frame with the button still up brings the pointer to its start, so the jump there is
        // not taken for part of the drag.
        f.Engine.Frame();
        mouse.MouseDown = true;
        // Runs frames + 1 times: step 0 presses at the start point and the last step lands exactly
        // on the end point. frames must be above zero, or the division yields NaN.
        for (int i = 0; i <= frames; i++)
        {
            mouse.Mouse = from + by * i / frames;
            f.Engine.Frame();
        }
        mouse.MouseDown = false;
        f.Engine.Frame();
    }

    /// <summary>
    /// Each drag has 16 steps, so moving 800 across means 50 a step. The third case starts at x =
    /// 100 and gets to the button's edge at 600 on step 10; the fourth starts at 900 and gets there
    /// on step 6. The first ends at (300, 250), still on the button.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 200, 150, false)] // stays on the button
    [InlineData(900, 500, 100, 0, true)]    // over the 3D view
    [InlineData(100, 100, 800, 0, true)]    // starts on the button, turns once it is off it
    [InlineData(900, 300, -800, 0, true)]   // turns until it reaches the button
    public void The_menu_camera_orbits_only_while_the_pointer_is_off_the_interface(float x, float y, float dx, float dy, bool turns)
    {
        using var f = new HudFixture();
        var cam = MenuCamera(f);
        float x0 = cam.x;
        Drag(f, new Vector2(x, y), new Vector2(dx, dy), 16);
        Assert.Equal(turns, cam.x != x0);
    }

    [Fact]
    public void Moving_onto_the_interface_stops_the_orbit_while_the_press_goes_on()
    {
        using var f = new HudFixture();
        var cam = MenuCamera(f);
        var mouse = f.Engine.Input.Sources.OfType<HeldKeys>().FirstOrDefault();
        if (mouse == null) f.Engine.Input.Sources.Add(mouse = new HeldKeys());
        mouse.Mouse = new Vector2(900, 300);
        f.Engine.Frame();
        mouse.MouseDown = true;
        mouse.Mouse = new Vector2(200, 300); // onto the button
        f.Engine.Frame();
        // Read once the pointer is already on the button, so only the eight moves after it count.
        // They end at (280, 380), still on the button with the mouse held down.
        float onButton = cam.x;
        for (int i = 1; i <= 8; i++) { mouse.Mouse = new Vector2(200 + i * 10, 300 + i * 10); f.Engine.Frame(); }
        Assert.Equal(onButton, cam.x);
        mouse.MouseDown = false;
        f.Engine.Frame();
    }

    [Fact]
    public void Horizontal_dragging_turns_faster_when_zoomed_out_vertical_does_not()
    {
        float x1 = 0, y1 = 0, x2 = 0, y2 = 0;
        // Both calls use the same drag and speeds and differ only in distance, 2 against 8. The
        // horizontal turn scales with it, from 48 to 192, while the vertical one stays at -24.
        TouchCamera.Orbit(ref x1, ref y1, new Vector2(10, 10), 2f, 120f, 120f);
        TouchCamera.Orbit(ref x2, ref y2, new Vector2(10, 10), 8f, 120f, 120f);
        Assert.Equal(48f, x1, 3);
        Assert.Equal(4 * x1, x2, 3);
        Assert.Equal(-24f, y1, 3);
        Assert.Equal(y1, y2);
    }

    [Fact]
    public void With_orbiting_off_the_menu_camera_glides_home()
    {
        using var f = new HudFixture();
        var cam = MenuCamera(f);
        Drag(f, new Vector2(100, 100), new Vector2(300, 50), 20);
        f.Engine.RunFrames(60);
        // Makes sure the camera really is away from its starting place, or the return below would
        // prove nothing.
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(0f, 1f, -5f)) > 0.5f);
        cam.activeMovement = false;
        f.Engine.RunFrames(240);
        Assert.True(Vector3.Distance(cam.Transform.Position, new Vector3(0f, 1f, -5f)) < 1e-3f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(cam.Transform.Rotation, cam.startRot)) > 0.99999f);
    }
}

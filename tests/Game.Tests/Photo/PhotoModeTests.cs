/*
 * Drives the photo mode screen through a headless scene: a fake car, a canvas and a built
 * PhotoMode component that the constructor sets up and the tests share as fields. Scene tests
 * change a slider, preset, blur pulse or capture through the component, run engine frames where
 * the work spans several, then read back component, camera and car state. The rest call static
 * helpers directly with plain values: angle clamping, colour averaging, number formatting, JPEG
 * encoding, folder choice and camera confinement.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Tests.Race;
using Xunit;

namespace Countersteer.Tests.Staging;

public sealed class PhotoModeTests : RaceFixture
{
    private readonly PhotoMode _pm;
    private readonly GameObject _car;
    private readonly FakeCar _body;

    public PhotoModeTests()
    {
        (_car, _body, _) = MakeCar();
        _car.Transform.Position = new Vector3(3, 1, -7);
        var canvas = UIFactory.CreateCanvas("Test");
        var screen = UIFactory.CreateElement("PhotoMode", canvas.Transform).Stretch().GameObject;
        // The screen stays inactive until the car source and picture folder are set, so activation
        // already sees the test's car and a folder under the fixture's own directory. Two frames
        // then run before a test body begins.
        screen.SetActive(false);
        _pm = PhotoModeScreen.Build(screen, canvas.Transform);
        _pm.carSource = () => _car;
        _pm.picturesDir = Path.Combine(Dir, "pictures");
        screen.SetActive(true);
        Engine.RunFrames(2);
    }

    /// <summary>
    /// One turn is added or removed before clamping: -400 + 360 = -40, which clamps to -20, and 370
    /// - 360 = 10. The last two rows use a range of ±400 so that the clamp cannot hide the wrap:
    /// 725 - 360 = 365 is left as it is, not reduced again to 5.
    /// </summary>
    [Theory]
    [InlineData(-400f, -20f, 80f, -20f)] // −40 after the wrap, then clamped
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(45f, -20f, 80f, 45f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(725f, -400f, 400f, 365f)] // wrapped once only
    [InlineData(-365f, -400f, 400f, -5f)]
    public void ClampAngle_wraps_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, PhotoCamera.ClampAngle(angle, min, max), 4);

    [Theory]
    [InlineData("focal", 1f, false)]
    [InlineData("focal", 1.01f, true)]
    [InlineData("grain", 0f, false)]
    [InlineData("grain", 0.01f, true)]
    [InlineData("vignette", 0f, false)]
    [InlineData("vignette", 0.01f, true)]
    [InlineData("aberration", 0f, false)]
    [InlineData("aberration", 0.01f, true)]
    public void Each_effect_switches_on_only_above_its_threshold(string slider, float value, bool on)
    {
        // The casts in the first arm give the tuple its delegate types, and the later lambdas
        // convert to them. Being delegates, they read the profile and the render pass only after
        // the slider has moved. The discard arm means aberration, so a misspelt slider name would
        // test that effect instead of failing.
        var (s, flag, pass) = slider switch
        {
            "focal" => (_pm.focalLength!, (Func<PhotoProfile, bool>)(p => p.depthOfFieldOn), (Func<bool>)(() => _pm.effects!.DepthOfFieldActive)),
            "grain" => (_pm.grain!, p => p.grainOn, () => _pm.effects!.GrainActive),
            "vignette" => (_pm.vignette!, p => p.vignetteOn, () => _pm.effects!.VignetteActive),
            _ => (_pm.abberation!, p => p.aberrationOn, () => _pm.effects!.AberrationActive),
        };
        // No frame runs before the assertions, so the profile flag and the pass must both follow
        // within this assignment.
        s.Value = value;
        Assert.Equal(on, flag(_pm.profile!));
        Assert.Equal(on, pass());
    }

    [Fact]
    public void Presets_stop_at_both_ends_and_take_the_sliders_with_them()
    {
        // Set without notification, the value reaches the preset only through the step that
        // follows. PrevPreset at index 0 cannot move, yet still has to write 0.6 into preset 0.
        _pm.grain!.SetValueWithoutNotify(0.6f);
        _pm.PrevPreset();
        Assert.Equal(0, _pm.selectedPreset);
        Assert.Equal(0.6f, _pm.presets[0].grainIntensity);

        int last = _pm.presets.Count - 1;
        // Reaching the end takes as many steps as the last index; the three extra ones must
        // neither overrun nor wrap to 0.
        for (int i = 0; i < last + 3; i++) _pm.NextPreset();
        Assert.Equal(last, _pm.selectedPreset);
        _pm.vignette!.SetValueWithoutNotify(0.35f);
        _pm.NextPreset();
        Assert.Equal(last, _pm.selectedPreset);
        Assert.Same(_pm.presets[last], _pm.profile);
        Assert.Equal(0.35f, _pm.presets[last].vignetteIntensity);
        // The grain of 0.6 was set on the first preset and never touched again, so finding it here
        // shows that slider values travel along with the selection.
        Assert.Equal(0.6f, _pm.presets[last].grainIntensity);
        Assert.Equal(_pm.presets[last].name, _pm.presetName!.Value);
    }

    [Fact]
    public void Changing_preset_leaves_the_slider_labels_showing_their_values()
    {
        _pm.vignette!.Value = 0.35f;
        _pm.NextPreset();
        // The label is looked up under the slider's parent, inactive objects included. Single
        // makes the test fail if there is no text object named Value or more than one.
        var label = _pm.vignette.Transform.Parent!.GameObject.GetComponentsInChildren<Text>(includeInactive: true).Single(t => t.GameObject.Name == "Value");
        Assert.Equal("0.35", label.Value);
        Assert.Equal(0.35f, _pm.profile!.vignetteIntensity);
    }

    /// <summary>
    /// In the first row a red and a blue pixel average to 255 / 2 = 127.5 in both channels, which
    /// becomes 127. The source alphas, 255 and 9, have no effect on the result.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 255, 0, 0, 255, 0, 0, 255, 9 }, 127, 0, 127)]
    [InlineData(new byte[] { 1, 1, 1, 0, 1, 1, 1, 0, 2, 2, 2, 0 }, 1, 1, 1)] // 4/3 truncates to 1
    [InlineData(new byte[] { 200, 100, 50, 255 }, 200, 100, 50)]
    public void Average_colour_truncates_each_channel_and_leaves_alpha_0(byte[] px, int r, int g, int b)
    {
        // Pixels take four bytes, so the array becomes an image one pixel high and a row of test
        // data needs a length divisible by 4.
        var c = ScreenShoot.AverageColorFromTexture(new ImageData(px.Length / 4, 1, px));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)0), c);
    }

    [Fact]
    public void Leaving_in_the_middle_of_a_pulse_puts_car_and_camera_back()
    {
        var start = _car.Transform.Position;
        var rot = _car.Transform.Rotation;
        _body.Velocity = new Vector3(12, 0, 8);
        _pm.ZefraBlur();
        bool moved = false;
        // The car's offset changes during the pulse, so one sample might catch it at its start
        // position. The flag gathers four frames and needs one in which the car is displaced while
        // the camera hangs under it.
        for (int i = 0; i < 4; i++) { Engine.RunFrames(1); moved |= _pm.cam!.Transform.Parent == _car.Transform && _car.Transform.Position != start; }
        Assert.True(_pm.bluring);
        Assert.True(moved, "the pulse never moved the car");
        // While the pulse runs, Exit returns false and TakePhoto starts no capture. Deactivating
        // the object below is the way out that must undo the half-finished pulse.
        Assert.False(_pm.Exit());
        _pm.TakePhoto();
        Assert.False(_pm.Capturing);

        _pm.GameObject.SetActive(false);
        Assert.Equal(start, _car.Transform.Position);
        Assert.Equal(rot, _car.Transform.Rotation);
        Assert.Same(_pm.photoCam!.Transform, _pm.cam!.Transform.Parent);
        Assert.False(_pm.bluring);
        Assert.False(_pm.zefraBlur!.Enabled);
    }

    [Fact]
    public void A_finished_pulse_leaves_a_frozen_picture_and_the_car_in_place()
    {
        var start = _car.Transform.Position;
        _body.Velocity = new Vector3(0, 0, 20);
        _pm.ZefraBlur();
        // The twelve frames beyond the iteration count leave room for the pulse to start and wind
        // up.
        Engine.RunFrames(_pm.blurIterations + 12);
        Assert.True(_pm.isBlured);
        Assert.False(_pm.bluring);
        // The blur flag is off while the component stays enabled: accumulation has ended but the
        // result is still shown. DisableBlur then removes it and returns the camera to the origin
        // of its parent.
        Assert.False(_pm.zefraBlur!.blur);
        Assert.True(_pm.zefraBlur.Enabled);
        Assert.Equal(start, _car.Transform.Position);
        Assert.Same(_pm.photoCam!.Transform, _pm.cam!.Transform.Parent);
        _pm.DisableBlur();
        Assert.False(_pm.zefraBlur.Enabled);
        Assert.Equal(Vector3.Zero, _pm.cam.Transform.LocalPosition);
    }

    [Fact]
    public void A_failed_upload_shows_the_error_pays_nothing_and_a_second_capture_releases_the_first()
    {
        // With the gallery server stopped the upload has to fail, while capturing and saving to
        // disk still succeed.
        GalleryServerHost.Stop();
        int money = GameData.Data.profile.money;
        _pm.TakePhoto();
        Engine.RunFrames(10);
        Assert.NotNull(_pm.screenShoot!.lastPhoto);
        Assert.Equal(1f, _pm.publishPanel!.Alpha);
        Assert.Single(Directory.GetFiles(_pm.picturesDir!, "*.jpg"));
        Assert.Equal(_pm.savedLabel!.Value, _pm.previewSavedLabel!.Value);
        Assert.StartsWith("SAVED TO ", _pm.previewSavedLabel.Value);
        // The reference is kept because the second capture replaces lastPhoto, and the old picture
        // must be disposed at that point.
        var first = _pm.screenShoot.lastPhoto!;

        _pm.Publish();
        // The failure arrives over later frames, so engine time has to pass before the panels and
        // the money are compared.
        Engine.RunSeconds(2f);
        Assert.Equal(1f, _pm.errorPanel!.Alpha);
        Assert.Equal(0f, _pm.succesPanel!.Alpha);
        Assert.Equal(money, GameData.Data.profile.money);

        _pm.CloseUpload();
        _pm.TakePhoto();
        Engine.RunFrames(10);
        Assert.True(first.IsDisposed);
        Assert.NotSame(first, _pm.screenShoot.lastPhoto);
    }

    [Fact]
    public void Slider_labels_show_two_decimals() =>
        Assert.Equal(["0.00", "5.00", "0.33", "-1.50", "12.35"], new[] { 0f, 5f, 1f / 3f, -1.5f, 12.345f }.Select(SliderValue.Format));

    [Fact]
    public void Jpeg_round_trip_keeps_size_markers_and_quality_80()
    {
        int w = 1920, h = 1080;
        var px = new byte[w * h * 4];
        // Red and green repeat the low byte of x and y, and blue their exclusive or, so the
        // picture has detail all over instead of one flat colour.
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) { int i = (y * w + x) * 4; px[i] = (byte)x; px[i + 1] = (byte)y; px[i + 2] = (byte)(x ^ y); px[i + 3] = 255; }
        var jpeg = ScreenShoot.EncodeJpeg(new ImageData(w, h, px))!;
        Assert.True(ImageCodec.IsJpeg(jpeg));
        // FF D9 is the JPEG end-of-image marker, so a truncated stream fails here.
        Assert.Equal([0xFF, 0xD9], jpeg[^2..]);
        Assert.True(ImageCodec.TryReadSize(jpeg, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
        // Quality 80 scales the standard luminance table by 40 %: its first entry, 16, becomes 6.
        int dqt = IndexOf(jpeg, [0xFF, 0xDB]);
        Assert.True(dqt > 0);
        // After the two marker bytes come two length bytes, so offset 4 holds precision and table
        // number, and offset 5 the first entry. That entry is (16 × 40 + 50) / 100 = 6 in whole
        // numbers.
        Assert.Equal(0, jpeg[dqt + 4] >> 4); // 8-bit table
        Assert.Equal(6, jpeg[dqt + 5]);
        var decoded = Resources.DecodeImage(jpeg, "round trip");
        Assert.NotNull(decoded);
        Assert.Equal((w, h), (decoded!.Width, decoded.Height));
    }

    /// <summary>
    /// Only an absolute XDG_PICTURES_DIR is taken over. Empty and relative values fall back to
    /// Pictures under HOME, and the game's own folder is appended in either case.
    /// </summary>
    [Theory]
    [InlineData("/srv/pics", null, "/srv/pics/Countersteer")]
    [InlineData("", null, "/home/p/Pictures/Countersteer")]
    [InlineData("relative/dir", null, "/home/p/Pictures/Countersteer")]
    public void Photos_go_to_the_pictures_folder(string? xdg, string? config, string expected)
    {
        // The lookup is passed in as a delegate, so the test machine's variables play no part. The
        // config path names a folder that the test does not create, which keeps a real user
        // configuration out of the result.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/p", ["XDG_PICTURES_DIR"] = xdg, ["XDG_CONFIG_HOME"] = config ?? Path.Combine(Dir, "noconfig") };
        Assert.Equal(expected, ScreenShoot.PicturesDirectory(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void The_free_camera_stays_near_the_car_and_above_the_ground()
    {
        var centre = new Vector3(0, 1, 0);
        // The arguments after the position are the centre, the largest distance and the ground
        // height. A point 100 units out is pulled back to 12.
        var far = PhotoCamera.Confine(new Vector3(100, 1, 0), centre, 12f, 0f);
        Assert.Equal(12f, Vector3.Distance(far, centre), 3);
        Assert.Equal(PhotoCamera.GroundClearance, PhotoCamera.Confine(new Vector3(1, -5, 1), centre, 12f, 0f).Y, 4);
        // A NaN coordinate cannot be clamped, so the position is replaced by one two units above
        // the centre, here (0, 3, 0).
        Assert.Equal(centre + Vector3.UnitY * 2f, PhotoCamera.Confine(new Vector3(float.NaN, 0, 0), centre, 12f, 0f));
    }

    /// <summary>
    /// Returns the first match, or -1 if there is none. A pattern longer than the data never enters
    /// the loop, so the slice cannot run past the end.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++) if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        return -1;
    }
}

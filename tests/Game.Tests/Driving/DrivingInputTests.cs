/*
 * Follows driving input from its sources (on-screen buttons, tilt, keys and gamepad) to the named
 * axes, and also checks the gate on a reward button. Most tests need no car: they put the
 * component on a bare object, change its input, run a frame and read Input.GetAxisRaw. The desktop
 * test builds the car, because the car's own input component turns keys into axes and its
 * controller reads them.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Driving;

public class DrivingInputTests
{
    [Fact]
    public void Holding_both_steering_buttons_steers_fully_right()
    {
        using var f = new DrivingFixture(build: false);
        var b = new GameObject("Steer").AddComponent<AxisInputButton>();
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        b.LeftButtonDown();
        f.Engine.RunFrames(1);
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        // Left is still held, so adding the two would give 0; the expected 1 shows that right
        // takes precedence.
        b.RightButtonDown();
        f.Engine.RunFrames(1);
        Assert.Equal(1, b.steerInput);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        b.RightButtonUp();
        b.LeftButtonUp();
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_pedal_button_holds_its_axis_at_one_while_pressed_through_its_ui_button()
    {
        using var f = new DrivingFixture(build: false);
        var go = new GameObject("Gas");
        var button = go.AddComponent<Button>();
        var pedal = go.AddComponent<InputButton>();
        pedal.axisName = "Throttle";
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Throttle"));
        // Fires the UI button's events instead of calling the pedal, which shows that the pedal
        // has subscribed to the Button on its own object.
        button.onPress.Invoke();
        f.Engine.RunFrames(1);
        Assert.True(pedal.pointDown);
        Assert.Equal(1f, Input.GetAxisRaw("Throttle"));
        button.onRelease.Invoke();
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Throttle"));
    }

    /// <summary>
    /// The second value is the number of the layout that must be active. No layout has number -1,
    /// so types 0 and 7 leave all three hidden.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, -1)]
    public void The_control_layout_follows_ControllType_and_tilt_only_on_layouts_1_and_3(int type, int shown)
    {
        using var f = new DrivingFixture(build: false);
        Settings.SetInt(SettingsKeys.ControllType, type);
        var layouts = new[] { new GameObject("L1"), new GameObject("L2"), new GameObject("L3") };
        var go = new GameObject("CarInput");
        // Kept inactive while it is wired up: CarInput picks its layout on activation, as the
        // check before any frame shows, so the setting, the layouts and isMobile must be there
        // first.
        go.SetActive(false);
        var input = go.AddComponent<CarInput>();
        (input.controllType1, input.controllType2, input.controllType3) = (layouts[0], layouts[1], layouts[2]);
        input.isMobile = true;
        go.SetActive(true);
        for (int i = 0; i < 3; i++) Assert.Equal(i + 1 == shown, layouts[i].ActiveSelf);
        f.Engine.Input.Acceleration = new Vector3(0.3f, -1f, 0f);
        // The tilt is smoothed, so it gets ten frames to settle before the exact value is
        // compared.
        f.Engine.RunFrames(10);
        bool tilt = type is 1 or 3;
        Assert.Equal(tilt, Input.GetAxisRaw("Horizontal") != 0f);
        if (tilt)
        {
            // 0.1·u + 0.9·u³ for u = 2 × the (settled) tilt
            float u = 2f * 0.3f;
            // For a tilt of 0.3, u is 0.6 and the result 0.06 + 0.9 × 0.216 = 0.2544, much gentler
            // than the straight 0.6 near the middle.
            Assert.Equal(0.1f * u + 0.9f * u * u * u, input.steerInput, 3);
        }
    }

    [Fact]
    public void A_reward_button_stays_disabled_while_no_video_is_ready()
    {
        using var f = new DrivingFixture(build: false);
        var go = new GameObject("Bonus");
        var group = go.AddComponent<CanvasGroup>();
        var gate = go.AddComponent<ButtonActiveController>();
        gate.checkAdmobReward = true;
        f.Engine.RunFrames(1);
        Assert.Same(group, gate.canvasGroup);
        Assert.Equal(0.3f, group.Alpha, 3);
        Assert.False(group.Interactable);
        // The reward check only dims and blocks the button through its CanvasGroup; actived stays
        // true, so the button can come back.
        Assert.True(gate.actived, "a reward check does not switch the button off for good");

        gate.checkAdmobReward = false;
        // Takes effect at once, with no frame in between: with the reward check off, the group is
        // fully visible and usable again.
        gate.Enable(false);
        Assert.Equal(1f, group.Alpha);
        Assert.True(group.Interactable);
        // Unlike the reward check, this flag clears actived itself on the next frame.
        gate.acvivedDisabled = true;
        f.Engine.RunFrames(1);
        Assert.False(gate.actived);
        Assert.False(group.Interactable);
    }

    [Fact]
    public void Desktop_keys_and_pads_drive_the_named_axes_and_fold_into_on_screen_buttons()
    {
        using var f = new DrivingFixture();
        var keys = f.Engine.Input;
        keys.SetKey(Key.W, true);
        keys.SetKey(Key.A, true);
        f.Engine.RunFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Throttle"));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        // One frame carries the key all the way through the axis to the controller.
        Assert.Equal(1f, f.Controller.throttleInput);
        // The keys must be up first, or their full 1 could hide the trigger's 0.4.
        keys.SetKey(Key.W, false);
        keys.SetKey(Key.A, false);
        keys.GamepadAvailable = true;
        keys.SetGamepadAxis(GamepadAxis.RightTrigger, 0.4f);
        keys.SetGamepadButton(GamepadButton.FaceDown, true);
        f.Engine.RunFrames(1);
        Assert.Equal(0.4f, Input.GetAxisRaw("Throttle"), 4);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(1f, Input.GetAxisRaw("Handbrake"));

        // an on-screen pedal that is not pressed still passes the key through
        var pedal = new GameObject("Brake").AddComponent<InputButton>();
        pedal.axisName = "Brake";
        keys.SetKey(Key.Down, true);
        // The pedal and the key share one axis. An unpressed pedal must neither force it to 0
        // while the key is down nor keep the old 1 alive after the key is released.
        f.Engine.RunFrames(2);
        Assert.Equal(1f, Input.GetAxisRaw("Brake"));
        keys.SetKey(Key.Down, false);
        f.Engine.RunFrames(2);
        Assert.Equal(0f, Input.GetAxisRaw("Brake"));
    }
}

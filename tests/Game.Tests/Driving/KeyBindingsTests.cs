/*
 * Tests the table that binds driving actions to keys, pad buttons and pad axes: how a binding is
 * stored, parsed, reset and checked for conflicts, and how it reaches a named axis. KeyBindings
 * works on the settings store that the fixture installs, so the fixture comes first wherever the
 * table is used; the round trip of Binding text needs none. The last two tests add
 * DesktopDrivingInput to a bare object, since no car is there to bring one.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Driving;

public class KeyBindingsTests
{
    [Fact]
    public void A_rebinding_is_stored_and_drives_the_axis_through_the_real_input_path()
    {
        using var f = new DrivingFixture();
        KeyBindings.Set(KeyBindings.Throttle, Binding.Of(Key.I));
        // Sections with nothing in them are still written, with an empty list after the equals
        // sign.
        Assert.Equal("keys=I;buttons=;axes=", f.Store.GetString("Bind_Throttle"));

        // A new binding replaces the default instead of adding to it, so W must now do nothing.
        f.Engine.Input.SetKey(Key.W, true);
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Throttle"));
        f.Engine.Input.SetKey(Key.W, false);
        f.Engine.Input.SetKey(Key.I, true);
        f.Engine.RunFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Throttle"));

        KeyBindings.ResetDefaults();
        // Resetting removes the stored entry and does not write the default text, so Get falls
        // back to the built-in binding.
        Assert.False(f.Store.HasKey("Bind_Throttle"));
        Assert.Equal(KeyBindings.Default(KeyBindings.Throttle), KeyBindings.Get(KeyBindings.Throttle));
    }

    /// <summary>
    /// One bad part spoils the whole text: in the second case keys=W is readable, but LeftX lacks
    /// the direction sign, so W is not kept either.
    /// </summary>
    [Theory]
    [InlineData("keys=NoSuchKey")]
    [InlineData("keys=W;axes=LeftX")]
    [InlineData("buttons=Unknown")]
    [InlineData("garbage")]
    public void Unreadable_stored_text_falls_back_to_the_default_and_is_kept(string stored)
    {
        using var f = new DrivingFixture(build: false);
        f.Store.SetString("Bind_Brake", stored);
        Assert.Equal(KeyBindings.Default(KeyBindings.Brake), KeyBindings.Get(KeyBindings.Brake));
        // Reading leaves the stored text as it was; the problem shows up only in the log.
        Assert.Equal(stored, f.Store.GetString("Bind_Brake"));
        Assert.True(f.Log.Contains("Key binding Brake"));
    }

    [Fact]
    public void Stored_text_round_trips_keys_buttons_and_axis_directions()
    {
        var b = Binding.Of(Key.Left, Key.J).WithButtons(GamepadButton.DpadLeft).WithAxes(new PadAxis(GamepadAxis.LeftX, true));
        Assert.True(Binding.TryParse(b.ToText(), out var back, out _));
        Assert.Equal(b, back);
        // Parsing ignores case and spaces and accepts a missing buttons section; the minus after
        // leftx is the direction flag, true in PadAxis.
        Assert.True(Binding.TryParse(" KEYS = left , j ; axes = leftx- ", out var loose, out _));
        Assert.Equal(new[] { Key.Left, Key.J }, loose.Keys);
        Assert.Equal(new PadAxis(GamepadAxis.LeftX, true), Assert.Single(loose.Axes));
    }

    [Fact]
    public void The_defaults_have_no_conflicts_and_a_shared_key_is_one()
    {
        using var f = new DrivingFixture(build: false);
        Assert.Empty(KeyBindings.Conflicts());
        KeyBindings.Set(KeyBindings.Camera, Binding.Of(Key.Space));
        // Space is already the handbrake's default key. The clash is reported once as a pair, not
        // once for each action.
        Assert.Equal((KeyBindings.Handbrake, KeyBindings.Camera), Assert.Single(KeyBindings.Conflicts()));
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_still_counts_for_one_frame()
    {
        using var f = new DrivingFixture(build: false);
        var go = new GameObject("Keys");
        go.AddComponent<DesktopDrivingInput>();
        f.Engine.RunFrames(1);
        // The key is up again before the next frame starts, so a look at its current state alone
        // would miss the tap.
        f.Engine.Input.TapKey(Key.Space);
        f.Engine.RunFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Handbrake"));
        Assert.True(Input.GetKeyDown(Key.Space));
        f.Engine.RunFrames(1);
        Assert.Equal(0f, Input.GetAxisRaw("Handbrake"));
    }

    [Fact]
    public void The_stick_steers_in_proportion_and_keys_are_reported_as_digital()
    {
        using var f = new DrivingFixture(build: false);
        var d = new GameObject("Keys").AddComponent<DesktopDrivingInput>();
        f.Engine.Input.GamepadAvailable = true;
        f.Engine.Input.SetGamepadAxis(GamepadAxis.LeftX, -0.4f);
        f.Engine.RunFrames(1);
        Assert.Equal(-0.4f, Input.GetAxisRaw("Horizontal"), 3);
        Assert.False(d.digitalSteer);
        // Centres the stick first, so that the key is the only thing steering when digitalSteer is
        // read.
        f.Engine.Input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        f.Engine.Input.SetKey(Key.D, true);
        f.Engine.RunFrames(1);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        Assert.True(d.digitalSteer);
    }
}

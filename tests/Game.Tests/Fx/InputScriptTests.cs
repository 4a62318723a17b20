using Countersteer.Platform;
using Countersteer.Tests.Driving;

namespace Countersteer.Tests.Fx;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("Throttle=1", "line 1: expected 't=SECONDS' first (a number ≥ 0)")]
    [InlineData("t=-1 Throttle=1", "line 1: expected 't=SECONDS' first (a number ≥ 0)")]
    [InlineData("t=abc Throttle=1", "line 1: expected 't=SECONDS' first (a number ≥ 0)")]
    [InlineData("t=1 Throttle=1\n\n# note\nt=0.5 Brake=1", "line 4: time 0.5 is earlier than the line before")]
    [InlineData("t=1", "line 1: no axis values after the time")]
    [InlineData("t=1 Throttle", "line 1: 'Throttle' is not AXIS=VALUE")]
    [InlineData("t=1 =3", "line 1: '=3' is not AXIS=VALUE")]
    [InlineData("t=1 Throttle=NaN", "line 1: Throttle needs a number, got 'NaN'")]
    [InlineData("t=1 Throttle=1,5", "line 1: Throttle needs a number, got '1,5'")]
    [InlineData("# only a comment\n", "no timed lines")]
    public void Malformed_scripts_are_refused_naming_the_line(string text, string reason)
    {
        Assert.Null(InputScript.Parse(text, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Values_past_full_scale_are_held_to_it()
    {
        // These two lines once drove the car to tens of thousands of km/h.
        var s = InputScript.Parse("t=0 Throttle=900000 Horizontal=-1e6\nt=1 Brake=2", out _)!;
        Assert.Equal([1f, -1f, 1f], s.Steps.Select(st => st.Value));
    }

    [Fact]
    public void Each_axis_holds_its_last_value_until_a_later_line_changes_it()
    {
        var s = InputScript.Parse("t=0 Throttle=1 Horizontal=0\r\nt=2.5 Horizontal=-0.6 Handbrake=1\n  t=3  Handbrake=0  \n", out var e)!;
        Assert.Null(e);
        Assert.Equal(["Throttle", "Horizontal", "Handbrake"], s.Axes);
        Assert.Equal(3f, s.Duration);
        (float[] v, bool[] set) At(float t) { var v = new float[3]; var set = new bool[3]; s.Sample(t, v, set); return (v, set); }
        Assert.Equal([1f, 0f, 0f], At(1f).v);
        Assert.Equal([false, false, false], At(-1f).set);
        Assert.Equal([true, true, false], At(2.4f).set);
        Assert.Equal([1f, -0.6f, 1f], At(2.5f).v);
        Assert.Equal([1f, -0.6f, 0f], At(100f).v);
    }

    [Theory]
    [InlineData("missing.txt", "file not found")]
    [InlineData("bad.txt", "line 1: expected 't=SECONDS' first")]
    public void A_bad_script_file_stops_the_launch_with_a_reason(string file, string reason)
    {
        var dir = Path.Combine(Path.GetTempPath(), "cs-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "bad.txt"), "Throttle=1\n");
            var path = Path.Combine(dir, file);
            Assert.Null(InputScript.Load(path, out var error));
            Assert.Contains(reason, error);
            Assert.StartsWith(path, error);
            var o = LaunchOptions.Parse(["--headless", "--data-dir", dir, "--input-script", path], out var pe)!;
            Assert.Equal(path, o.InputScript);
            Assert.Equal(2, GameHost.Run(o));
        }
        finally
        {
            Settings.Close();
            GameData.Unload();
            DataStore.UseDefault();
            Directory.Delete(dir, true);
        }
        Assert.Null(LaunchOptions.Parse(["--input-script"], out var missing));
        Assert.Equal("--input-script needs a path", missing);
    }

    [Fact]
    public void The_player_drives_the_car_through_its_axes_over_the_desktop_keys()
    {
        using var f = new DrivingFixture();
        var script = InputScript.Parse("t=0 Throttle=0\nt=0.5 Throttle=1 Horizontal=0.3", out _)!;
        var player = InputScriptPlayer.Run(script);
        // a source added later (a new car's keys, a replay) must not take the axes back
        f.Engine.Input.Sources.Add(new Zeroes());
        f.Seconds(0.4f);
        Assert.Equal(0f, f.Controller.throttleInput);
        f.Seconds(2.5f);
        Assert.Equal(1f, f.Controller.throttleInput);
        Assert.Equal(0.3f, f.Controller.steerInput, 3);
        Assert.True(f.SpeedKmh > 10f, $"the scripted throttle moved the car to {f.SpeedKmh:0.0} km/h");
        Assert.Same(player, GameObject.FindObjectOfType<InputScriptPlayer>());
    }

    private sealed class Zeroes : IInputSource
    {
        public void Poll(InputState s) { s.SetAxis("Throttle", 0f); s.SetAxis("Horizontal", 0f); }
    }
}

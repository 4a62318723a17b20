/*
 * Checks that LaunchOptions.Parse gives either options with a null error or null with a reason,
 * and that Program.Main turns an unknown flag into an exit code.
 */
namespace Countersteer.Tests;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-1" }, "--frames needs a whole number")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds needs a number")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a directory")]
    public void BadArgumentsAreRejectedWithAReason(string[] args, string reason)
    {
        // Both halves matter: null tells the caller to stop, and the reason names the offending
        // option. Note that "-1" and "NaN" are refused although they parse as numbers.
        Assert.Null(LaunchOptions.Parse(args, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void AllFlagsParse()
    {
        var o = LaunchOptions.Parse(new[] { "--data-dir", "/tmp/x", "--headless", "--scene", "MainMenu", "--frames", "10", "--seconds", "2.5", "--screenshot", "a.png", "--log", "l.txt", "--autopilot" }, out var e);
        Assert.NotNull(o);
        Assert.Null(e);
        Assert.Equal(("/tmp/x", true, "MainMenu", 10L, 2.5, "a.png", "l.txt", true), (o!.DataDir, o.Headless, o.Scene, o.Frames, o.Seconds, o.Screenshot, o.LogPath, o.Autopilot));
    }

    [Fact]
    public void UnknownFlagExitsWithCode2()
    {
        // Main is called in-process, so the exit code is simply its return value.
        Assert.Equal(2, Program.Main(new[] { "--nope" }));
    }
}

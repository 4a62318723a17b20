/*
 * Runs the whole program in-process through Program.Main, headless and against a temporary data
 * directory, and checks the exit code and the save it leaves. Each test closes Settings and
 * unloads GameData before deleting its directory, because that static state outlives the call to
 * Main.
 */
using Countersteer.Platform;

namespace Countersteer.Tests;

public class HeadlessRunTests
{
    [Fact]
    public void TenHeadlessFramesOnEmptyDirectoryLeaveAFreshSave()
    {
        var dir = Directory.CreateTempSubdirectory("cs-run-").FullName;
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", dir }));
            var path = Path.Combine(dir, "GameData.txt");
            Assert.True(File.Exists(path));
            var bytes = File.ReadAllBytes(path);
            // These three bytes are the UTF-8 byte order mark; the save must start directly with
            // its text.
            Assert.False(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
            Assert.Equal(SaveJson.ToText(new Data()), System.Text.Encoding.UTF8.GetString(bytes));
        }
        finally
        {
            Settings.Close();
            GameData.Unload();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void UnknownSceneExitsWithCode2()
    {
        var dir = Directory.CreateTempSubdirectory("cs-run-").FullName;
        try { Assert.Equal(2, Program.Main(new[] { "--headless", "--frames", "1", "--data-dir", dir, "--scene", "NoSuchScene" })); }
        finally { Settings.Close(); GameData.Unload(); Directory.Delete(dir, true); }
    }
}

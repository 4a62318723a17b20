/*
 * Starts the game as a child process in a temp folder of its own, collects its output and decodes
 * the screenshot it leaves there. A test may place save data under Dir before Run, and must read
 * Screenshot before Dispose deletes the folder.
 */
using System.Diagnostics;
using System.Text;
using Countersteer.Platform.Rendering;

namespace Countersteer.Tests.Smoke;

/// <summary>Runs the built game in a child process with its own data directory, and reads its screenshot back.</summary>
public sealed class GameProcess : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "cs-smoke-" + Guid.NewGuid().ToString("N"));

    public GameProcess() => Directory.CreateDirectory(Dir);

    public string ScreenshotPath => Path.Combine(Dir, "shot.png");
    public string LogPath => Path.Combine(Dir, "game.log");
    public string Output { get; private set; } = "";

    /// <summary>Run to the end; the process is killed (by its id) if it outlives the timeout.</summary>
    public int Run(TimeSpan timeout, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Countersteer.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Dir };
        psi.ArgumentList.Add(dll);
        // The caller's arguments follow the fixed ones. A screenshot is written only if they ask
        // for one at ScreenshotPath.
        foreach (var a in new[] { "--data-dir", Path.Combine(Dir, "data"), "--log", LogPath }.Concat(args)) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // Both streams arrive on background threads and share one builder, hence the lock. Null
        // data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (output) Output = output.ToString();
            throw new TimeoutException($"game did not exit within {timeout}:\n{Output}");
        }
        // The wait with a timeout can return before the last output has been delivered; this one
        // also waits for both streams to end.
        p.WaitForExit();
        lock (output) Output = output.ToString();
        return p.ExitCode;
    }

    public ImageData Screenshot()
    {
        // Failure messages quote Output, so Run has to come first for them to be useful.
        Assert.True(File.Exists(ScreenshotPath), $"no screenshot written; game output:\n{Output}");
        var img = ImageCodec.DecodePng(File.ReadAllBytes(ScreenshotPath), out var err);
        Assert.True(img != null, $"screenshot unreadable: {err}");
        return img!;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

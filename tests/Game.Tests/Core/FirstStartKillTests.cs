/*
 * Runs the first start in a child process, since a kill has to end a real process. One undisturbed
 * run gives the number of steps and the expected state; then each step gets its own directory, one
 * run killed there and one run left to finish. State reads the result from disk, and the two
 * outcomes are compared.
 */
using System.Diagnostics;
using Countersteer.Platform;

namespace Countersteer.Tests.Core;

/// <summary>
/// Kills the game at every step of its first start (before each save, and between the start
/// capital's save and its flag), starts it again, and checks the player ends up with the start
/// car and capital exactly once.
/// </summary>
public sealed class FirstStartKillTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("cs-first-").FullName;

    /// <summary>
    /// Without killAt the child runs to its end and prints "done" with the number of steps; with
    /// it, the child is to die at that step, counted from 1.
    /// </summary>
    private static (string output, int exit) Child(string dir, int? killAt)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Countersteer.SaveChild.dll");
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", child, dir, "start" }) psi.ArgumentList.Add(a);
        if (killAt is { } k) psi.ArgumentList.Add(k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Read before waiting for the exit, because a child that filled the output pipe would
        // block and never finish.
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("the child did not finish"); }
        return (output.Trim(), p.ExitCode);
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the environment, then this process if it is dotnet itself, and
        // last whatever "dotnet" the search path finds.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static (int cars, int carId, int money, int cards, int maxFuel, int rank, int flag) State(string dir)
    {
        // Reads the files directly without starting a game, so looking at the state cannot
        // complete an unfinished grant.
        var save = SaveJson.Read(File.ReadAllBytes(Path.Combine(dir, "GameData.txt")));
        int flag;
        using (var store = new SettingsStore(dir)) flag = store.GetInt(SettingsKeys.Update102);
        var p = save.profile;
        // A save without cars reports the id -1 instead of throwing.
        return (save.cars.Count, save.cars.FirstOrDefault()?.id ?? -1, p.money, p.cards, p.maxFuel, p.rank, flag);
    }

    [Fact]
    public void A_kill_at_any_step_of_the_first_start_never_loses_or_doubles_the_grant()
    {
        var reference = Path.Combine(_root, "whole");
        var (done, _) = Child(reference, null);
        Assert.StartsWith("done ", done);
        int steps = int.Parse(done["done ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        var expected = State(reference);
        Assert.Equal(1, expected.cars);
        Assert.Equal(1, expected.flag);
        Assert.True(expected.money >= MainMenu.StartMoney, $"money {expected.money}");

        for (int k = 1; k <= steps; k++)
        {
            var dir = Path.Combine(_root, "kill" + k);
            var (killed, _) = Child(dir, k);
            // Proves that the kill really struck; a child that got through would make this round
            // test nothing.
            Assert.DoesNotContain("done", killed);
            var (again, _) = Child(dir, null);
            Assert.StartsWith("done", again);
            var got = State(dir);
            // The day's login bonus is the quests' own (a kill can cost it); the grant is what is checked.
            var grant = (got.cars, got.carId, got.cards, got.maxFuel, got.rank, got.flag);
            // Money may differ by less than StartMoney, which leaves room for the login bonus. A
            // lost or doubled capital alone shifts it by the full StartMoney and fails.
            Assert.True(grant == (expected.cars, expected.carId, expected.cards, expected.maxFuel, expected.rank, expected.flag)
                && Math.Abs(got.money - expected.money) < MainMenu.StartMoney,
                $"killed at step {k} of {steps}: {got}, a whole first start gives {expected}");
        }
    }

    public void Dispose()
    {
        // A file still held by the system must not turn a passed test into a failure, so the
        // directory may be left behind.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}

namespace Countersteer.Tests;

/// <summary>
/// Every benchmark runs once through in its quick mode (loops cut short, figures not looked at), so a
/// benchmark that no longer builds or runs fails the suite. The window ones only say they need a display.
/// </summary>
[Collection("Process")] // benchmarks switch process-wide things (the log's console echo) and time themselves
public sealed class BenchmarkQuickRunTests
{
    public static TheoryData<string> Names()
    {
        var names = new TheoryData<string>();
        foreach (var t in typeof(Bench.Program).Assembly.GetTypes())
            if (typeof(Bench.IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
                names.Add(((Bench.IBenchmark)Activator.CreateInstance(t)!).Name);
        return names;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Runs_to_the_end_in_quick_mode(string name)
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int exit;
        try { exit = Bench.Program.Main(new[] { "--quick", name }); }
        finally { Console.SetOut(old); Platform.Log.Console = false; }
        Assert.Equal(0, exit);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // a figure line, or the window benchmark's note that there is no display
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\S+: \S+ \S+") || l.StartsWith("# no display", StringComparison.Ordinal));
    }
}

using System.Reflection;

namespace Countersteer.Bench;

/// <summary>A benchmark prints its figures as "name: value unit" lines.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(BenchOutput output);
}

public sealed class BenchOutput
{
    public void Figure(string name, double value, string unit) =>
        Console.WriteLine(FormattableString.Invariant($"{name}: {value:0.###} {unit}"));
    public void Note(string text) => Console.WriteLine("# " + text);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] == "--list")
        {
            foreach (var b in all) Console.WriteLine($"{b.Name}\t{b.Description}");
            return args.Length == 0 ? 2 : 0;
        }
        Quick.On = args.Contains("--quick");
        args = args.Where(a => a != "--quick").ToArray();
        if (args.Length == 0) { Console.Error.WriteLine("which benchmark? --list shows them"); return 2; }
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'; --list shows them");
            return 2;
        }
        Countersteer.Platform.Log.Console = false;
        bench.Run(new BenchOutput());
        return 0;
    }
}

/// <summary>
/// "--quick": each benchmark runs once through with its loops cut short, so the test suite sees every
/// benchmark build and run (the figures then mean nothing).
/// </summary>
public static class Quick
{
    public static bool On { get; set; }
    /// <summary><paramref name="full"/>, or <paramref name="quick"/> (if smaller) in quick mode.</summary>
    public static int N(int full, int quick = 1) => On ? Math.Min(full, quick) : full;
}

/// <summary>Median and percentiles over timed samples.</summary>
public static class Stats
{
    public static double Percentile(IReadOnlyList<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var s = samples.OrderBy(x => x).ToArray();
        var idx = (int)Math.Clamp(Math.Ceiling(p / 100.0 * s.Length) - 1, 0, s.Length - 1);
        return s[idx];
    }
    public static double Median(IReadOnlyList<double> samples) => Percentile(samples, 50);
}

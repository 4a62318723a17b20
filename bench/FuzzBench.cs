using Countersteer.Fuzz;

namespace Countersteer.Bench;

/// <summary>
/// The long fuzz run: 100 000 mutated inputs per reader of outside data (FUZZ_COUNT changes it,
/// FUZZ_READER picks one reader, FUZZ_SEED the seed), printing tried and failed per reader and the
/// first failing inputs.
/// </summary>
public sealed class FuzzBench : IBenchmark
{
    public string Name => "fuzz";
    public string Description => "mutated inputs per reader of outside data (saves, ghosts, content, scripts): tried / failed";

    public void Run(BenchOutput output)
    {
        long count = long.TryParse(Environment.GetEnvironmentVariable("FUZZ_COUNT"), out var c) ? c : Quick.N(100_000, 200);
        ulong seed = ulong.TryParse(Environment.GetEnvironmentVariable("FUZZ_SEED"), out var s) ? s : 20_261_225;
        var only = Environment.GetEnvironmentVariable("FUZZ_READER");
        var readers = FuzzReaders.All.Where(r => string.IsNullOrEmpty(only) || r.Name == only).ToList();
        var results = new FuzzRun.Result[readers.Count];
        var started = DateTime.UtcNow;
        Parallel.For(0, readers.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(4, Environment.ProcessorCount) },
            i => results[i] = FuzzRun.Run(readers[i], count, seed + (ulong)i));
        foreach (var r in results)
        {
            output.Figure($"fuzz-{r.Reader}-tried", r.Tried, "inputs");
            output.Figure($"fuzz-{r.Reader}-failed", r.Failed, "inputs");
            output.Figure($"fuzz-{r.Reader}-accepted", r.Accepted, "inputs");
            output.Figure($"fuzz-{r.Reader}-slowest", r.Slowest.TotalMilliseconds, "ms");
            foreach (var f in r.Failures) output.Note($"{r.Reader}: {f}");
        }
        output.Note($"seed {seed}, {(DateTime.UtcNow - started).TotalSeconds:0} s");
    }
}

using System.Diagnostics;
using CsCheck;

namespace Countersteer.Fuzz;

/// <summary>Runs a reader over mutated inputs: counts what was tried and what failed, keeps the first failures.</summary>
public static class FuzzRun
{
    /// <summary>Longest one input may take. Generous: it catches hangs and runaway work, not slowness.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    /// <summary>Accepted counts the inputs the reader took as valid: a fuzzer that never gets past the parser proves little.</summary>
    public sealed record Result(string Reader, long Tried, long Failed, long Accepted, IReadOnlyList<string> Failures, TimeSpan Slowest);

    /// <summary>Null when the reader's outcome on the input is sound; otherwise what went wrong.</summary>
    public static string? Fault(FuzzReader reader, byte[] input, out TimeSpan took) => Fault(reader, input, out took, out _);

    public static string? Fault(FuzzReader reader, byte[] input, out TimeSpan took, out bool accepted)
    {
        string? fault = null;
        accepted = false;
        bool ok = false;
        var sw = Stopwatch.StartNew();
        var run = Task.Run(() =>
        {
            try { Countersteer.Fuzz.Check.LastAccepted = false; fault = reader.Check(input); ok = fault == null && Countersteer.Fuzz.Check.LastAccepted; }
            catch (Exception e) { fault = $"{e.GetType().Name} escaped: {e.Message}"; }
        });
        if (!run.Wait(Bound)) { took = sw.Elapsed; return $"did not finish within {Bound.TotalSeconds:0} s"; }
        took = sw.Elapsed;
        accepted = ok;
        if (fault == null && took > Bound) fault = $"took {took.TotalSeconds:0.0} s";
        return fault;
    }

    /// <summary>Try <paramref name="count"/> inputs made from <paramref name="seed"/>; never throws for a failing input.</summary>
    public static Result Run(FuzzReader reader, long count, ulong seed, int keep = 5)
    {
        var gen = Mutations.Over(reader.Samples);
        var pcg = new PCG((uint)seed, seed);
        long failed = 0, accepted = 0;
        var failures = new List<string>();
        var slowest = TimeSpan.Zero;
        for (long i = 0; i < count; i++)
        {
            var input = gen.Generate(pcg, null, out _);
            var fault = Fault(reader, input.Bytes, out var took, out bool ok);
            if (ok) accepted++;
            if (took > slowest) slowest = took;
            if (fault == null) continue;
            failed++;
            if (failures.Count < keep) failures.Add($"{fault} [{input}]");
        }
        return new Result(reader.Name, count, failed, accepted, failures, slowest);
    }

    /// <summary>
    /// The property for tests: every input is sound. A failure is shrunk by CsCheck to a small
    /// input and reported with the seed that replays it.
    /// </summary>
    public static void Check(FuzzReader reader, long iterations, int threads = 1) =>
        Mutations.Over(reader.Samples).Sample(input =>
        {
            var fault = Fault(reader, input.Bytes, out _);
            if (fault != null) throw new InvalidOperationException($"{reader.Name}: {fault}");
        }, iter: iterations, threads: threads, print: i => i.ToString());
}

using Countersteer.Fuzz;
using Countersteer.Platform;

namespace Countersteer.Tests.Fuzz;

/// <summary>
/// A short pass of the fuzzer over every reader of outside data: mutated valid samples never make a
/// reader throw, hang or accept something that breaks the game's invariants. The long run is the
/// "fuzz" benchmark.
/// </summary>
[Collection("Process")] // the quests reader swaps a process-wide content source
public sealed class ReaderFuzzTests
{
    public static TheoryData<string> Readers() => new(FuzzReaders.All.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Readers))]
    public void Mutated_inputs_are_rejected_or_sound(string reader)
    {
        var was = Log.Console;
        Log.Console = false;
        try { FuzzRun.Check(FuzzReaders.Named(reader), iterations: 300); }
        finally { Log.Console = was; }
    }

    [Theory]
    [MemberData(nameof(Readers))]
    public void Every_sample_is_accepted_as_it_is(string reader)
    {
        // A fuzzer whose samples are rejected only ever tests the rejection path.
        var r = FuzzReaders.Named(reader);
        Assert.NotEmpty(r.Samples);
        foreach (var s in r.Samples) Assert.True(Check.Accepts(r, s), $"{reader}: {r.Check(s) ?? "rejected"}");
    }
}

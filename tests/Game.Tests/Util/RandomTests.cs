/*
 * Checks drawing without repeats from SequenceRandom and weighted picks from WeightsIntRandom and
 * WeightsFloatRandom. Each generator can be given a Random, so the tests pass a seeded one for
 * repeatable draws or TopRandom for the upper edge.
 */
using Countersteer.Platform;
using qor;

namespace Countersteer.Tests.Util;

public sealed class RandomTests
{
    /// <summary>Always draws the top of the range, the edge a fair generator reaches rarely.</summary>
    private sealed class TopRandom : Random
    {
        /// <summary>
        /// The upper bound of Next is exclusive, so maxValue - 1 is the largest value a real
        /// generator could return.
        /// </summary>
        public override int Next(int minValue, int maxValue) => maxValue - 1;
        public override int Next(int maxValue) => maxValue - 1;
    }

    /// <summary>
    /// Popped values are sorted before comparing, so the test depends on each index coming once and
    /// not on the shuffle order. Reset(5) changes the count to 5, and after five pops nothing is
    /// left.
    /// </summary>
    [Fact]
    public void SequenceRandom_pops_every_index_once_then_refills()
    {
        var s = new SequenceRandom(3, new Random(7));
        var popped = new List<int>();
        while (s.IsReady) popped.Add(s.RandomPop());
        Assert.Equal(new[] { 0, 1, 2 }, popped.Order());

        s.Reset(0); // keeps the old count
        Assert.Equal(new[] { 0, 1, 2 }, Enumerable.Range(0, 3).Select(_ => s.RandomPop()).Order());

        s.Reset(5);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enumerable.Range(0, 5).Select(_ => s.RandomPop()).Order());
        Assert.False(s.IsReady);
    }

    [Fact]
    public void Popping_an_empty_sequence_reports_the_error()
    {
        var editor = CLog.RunsInEditor;
        // The error line is only written while logging is on, so it is switched on here and the
        // earlier state is restored in the finally block, even when an assertion fails.
        CLog.RunsInEditor = true;
        CLog.SetEnableLog(true);
        try
        {
            using var log = new LogCapture();
            var s = new SequenceRandom(0);
            var e = Assert.Throws<InvalidOperationException>(() => s.RandomPop());
            Assert.Equal("Popped all items", e.Message);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "QOR>SequenceRandom>Popped all items");
        }
        finally
        {
            CLog.RunsInEditor = editor;
            CLog.UpdateEnable();
        }
    }

    /// <summary>
    /// Weights 1, 0 and 3 add up to 4, so the shares should be 0.25, 0 and 0.75. Over 40,000 draws
    /// the standard deviation is about 0.002, which leaves the band of 0.02 on either side wide
    /// enough for any fair seed.
    /// </summary>
    [Fact]
    public void Weighted_choices_follow_the_weights_and_never_pick_a_zero_weight()
    {
        const int n = 40_000;
        var ints = new WeightsIntRandom([1, 0, 3], new Random(11));
        var floats = new WeightsFloatRandom([1f, 0f, 3f], new Random(12));
        foreach (var draw in new Func<int>[] { ints.Random, floats.Random })
        {
            var counts = new int[3];
            for (var i = 0; i < n; i++) counts[draw()]++;
            Assert.Equal(0, counts[1]);
            Assert.InRange(counts[0] / (double)n, 0.23, 0.27);
            Assert.InRange(counts[2] / (double)n, 0.73, 0.77);
        }
    }

    /// <summary>
    /// The highest draw must land on the last entry with a weight above zero. In the float list the
    /// final weight is 0, so the answer is index 1 and not 2.
    /// </summary>
    [Fact]
    public void The_top_of_the_range_still_finds_an_index()
    {
        Assert.Equal(2, new WeightsIntRandom([1, 0, 3], new TopRandom()).Random());
        // The float draw includes the total itself; it belongs to the last weighted entry.
        Assert.Equal(1, new WeightsFloatRandom([1f, 2f, 0f], new TopRandom()).Random());
    }

    /// <summary>
    /// With a total weight of 0 there is no entry to choose, so both the integer and the float
    /// version throw when drawing, with the same text.
    /// </summary>
    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 0, 0 })]
    public void An_empty_or_all_zero_list_fails_with_the_error_text(int[] weights)
    {
        var e = Assert.Throws<InvalidOperationException>(() => new WeightsIntRandom(weights).Random());
        Assert.Equal("WeightsRandom could not found res 0", e.Message);
        var f = Assert.Throws<InvalidOperationException>(() => new WeightsFloatRandom(weights.Select(w => (float)w).ToArray()).Random());
        Assert.Equal("WeightsRandom could not found res 0", f.Message);
    }
}

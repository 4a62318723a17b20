using System.Globalization;

namespace qor;

/// <summary>
/// Draws the indexes 0 .. count-1 in random order, each once. Check <see cref="IsReady"/> before
/// popping: popping an empty sequence logs "Popped all items" and throws.
/// </summary>
public sealed class SequenceRandom
{
    private readonly List<int> indexes = new();
    private readonly System.Random random;
    private int count;

    public SequenceRandom(int count, System.Random? random = null)
    {
        this.random = random ?? System.Random.Shared;
        this.count = count;
        Fill();
    }

    /// <summary>Refill; a positive <paramref name="newCount"/> becomes the new size, anything else keeps the old one.</summary>
    public void Reset(int newCount)
    {
        if (newCount > 0) count = newCount;
        Fill();
    }

    public bool IsReady => indexes.Count > 0;

    public int RandomPop()
    {
        if (indexes.Count == 0)
        {
            CLog.Err(this, "Popped all items");
            throw new InvalidOperationException("Popped all items");
        }
        var at = random.Next(indexes.Count);
        var value = indexes[at];
        indexes.RemoveAt(at);
        return value;
    }

    private void Fill()
    {
        indexes.Clear();
        for (var i = 0; i < count; i++) indexes.Add(i);
    }
}

/// <summary>
/// Weighted choice of an index; a weight of 0 is never chosen. An empty or all-zero list fails
/// with "WeightsRandom could not found res " and the drawn number.
/// </summary>
public sealed class WeightsIntRandom
{
    private readonly int[] thresholds;
    private readonly System.Random random;

    public WeightsIntRandom(int[] weights, System.Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(weights);
        this.random = random ?? System.Random.Shared;
        thresholds = new int[weights.Length];
        for (var i = 0; i < weights.Length; i++)
            thresholds[i] = checked((i == 0 ? 0 : thresholds[i - 1]) + weights[i]);
    }

    public int Random()
    {
        var total = thresholds.Length == 0 ? 0 : thresholds[^1];
        var r = total > 0 ? random.Next(0, total) : 0;
        for (var i = 0; i < thresholds.Length; i++)
            if (r < thresholds[i]) return i;
        throw new InvalidOperationException("WeightsRandom could not found res " + r.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>Weighted choice of an index over float weights; see <see cref="WeightsIntRandom"/>.</summary>
public sealed class WeightsFloatRandom
{
    private const int Steps = 1 << 24;
    private readonly float[] thresholds;
    private readonly System.Random random;

    public WeightsFloatRandom(float[] weights, System.Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(weights);
        this.random = random ?? System.Random.Shared;
        thresholds = new float[weights.Length];
        for (var i = 0; i < weights.Length; i++)
            thresholds[i] = (i == 0 ? 0 : thresholds[i - 1]) + weights[i];
    }

    public int Random()
    {
        var total = thresholds.Length == 0 ? 0f : thresholds[^1];
        // Uniform over [0, total] with both ends included.
        var r = (float)(random.Next(0, Steps + 1) / (double)Steps * total);
        for (var i = 0; i < thresholds.Length; i++)
            if (r < thresholds[i]) return i;
        // r can land exactly on the total: that belongs to the last index with a weight.
        if (total > 0 && r >= total)
            for (var i = thresholds.Length - 1; i >= 0; i--)
                if (thresholds[i] > (i == 0 ? 0 : thresholds[i - 1])) return i;
        throw new InvalidOperationException("WeightsRandom could not found res " + r.ToString(CultureInfo.InvariantCulture));
    }
}

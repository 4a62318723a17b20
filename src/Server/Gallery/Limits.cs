using System.Threading.RateLimiting;

namespace Countersteer.Server.Gallery;

/// <summary>Per-minute budgets per client address and per player for each kind of request.</summary>
public sealed class Limits : IDisposable
{
    private readonly Dictionary<string, (PartitionedRateLimiter<string> Address, PartitionedRateLimiter<string> Player)> _kinds = new();

    public Limits(ServerOptions o)
    {
        Add("upload", o.Uploads);
        Add("rate", o.Ratings);
        Add("list", o.Lists);
        Add("ad", o.AdRequests);
    }

    private void Add(string kind, RateLimit limit) => _kinds[kind] = (Create(limit.PerAddress), Create(limit.PerPlayer));

    private static PartitionedRateLimiter<string> Create(int perMinute) => PartitionedRateLimiter.Create<string, string>(key =>
        perMinute <= 0
            ? RateLimitPartition.GetNoLimiter(key)
            : RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
            {
                // Full budget at once, refilled evenly over the minute.
                TokenLimit = perMinute,
                TokensPerPeriod = Math.Max(1, perMinute / 12),
                ReplenishmentPeriod = TimeSpan.FromSeconds(5),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));

    /// <summary>True when both the address and (when known) the player still have budget.</summary>
    public bool Allow(string kind, string addressHash, string? playerHash)
    {
        var (address, player) = _kinds[kind];
        // The player's own budget first, so a player over it does not use up the address's.
        if (playerHash != null)
        {
            using var p = player.AttemptAcquire(playerHash);
            if (!p.IsAcquired) return false;
        }
        using var a = address.AttemptAcquire(addressHash);
        return a.IsAcquired;
    }

    public void Dispose()
    {
        foreach (var (a, p) in _kinds.Values) { a.Dispose(); p.Dispose(); }
    }
}

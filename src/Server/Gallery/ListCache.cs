using System.Diagnostics;
using Countersteer.Server.Storage;

namespace Countersteer.Server.Gallery;

/// <summary>
/// The newest and hot lists are the same for every player, so their replies are kept for a moment
/// (ListCacheSeconds) and dropped at once by any write through this server. Writes through another
/// server on the same database show up here within that moment.
/// </summary>
public sealed class ListCache(ServerOptions options)
{
    private readonly long _ttl = (long)(Math.Max(0, options.ListCacheSeconds) * Stopwatch.Frequency);
    private readonly Entry?[] _entries = new Entry?[3];
    private long _generation;

    private sealed record Entry(byte[] Bytes, long Expires, long Generation);

    public bool Enabled => _ttl > 0;

    /// <summary>The generation to pass to <see cref="Put"/> after reading the store.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    public byte[]? Get(ListKind kind)
    {
        if (!Enabled || kind == ListKind.Mine) return null;
        var e = Volatile.Read(ref _entries[(int)kind]);
        return e != null && e.Generation == Generation && Stopwatch.GetTimestamp() < e.Expires ? e.Bytes : null;
    }

    /// <summary>Keep a reply read at generation; a write since then makes it worthless, so it is not kept.</summary>
    public void Put(ListKind kind, byte[] bytes, long generation)
    {
        if (!Enabled || kind == ListKind.Mine || generation != Generation) return;
        Volatile.Write(ref _entries[(int)kind], new Entry(bytes, Stopwatch.GetTimestamp() + _ttl, generation));
    }

    public void Invalidate() => Interlocked.Increment(ref _generation);
}

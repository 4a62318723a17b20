namespace Countersteer.Server.Storage;

/// <summary>A stored photo as lists show it (the image bytes are fetched on their own).</summary>
public sealed record PhotoRow(string Id, string Username, int Rating, int Votes, string Name, string Description,
    long CreatedMs, string PreviewColor, int Hidden);

/// <summary>A photo to add; owner and address are keyed hashes, never the raw values.</summary>
public sealed record NewPhoto(string Id, string OwnerHash, string Username, string Name, string Description,
    long CreatedMs, string PreviewColor, byte[] Jpeg);

public enum ListKind { Newest, Hot, Mine }

public enum RateOutcome { Rated, Updated, NoSuchPhoto, OwnPhoto, AddressCapReached }

/// <summary>
/// Everything the gallery keeps. Implementations hold no state between calls beyond their
/// connection pool, so several server processes can share one database.
/// </summary>
public interface IGalleryStore : IDisposable
{
    /// <summary>Create the tables when they are missing.</summary>
    Task InitializeAsync(CancellationToken ct = default);
    Task AddAsync(NewPhoto photo, CancellationToken ct = default);
    /// <summary>Newest first, hottest first, or the owner's own photos newest first.</summary>
    Task<IReadOnlyList<PhotoRow>> ListAsync(ListKind kind, string? ownerHash, int limit, CancellationToken ct = default);
    Task<byte[]?> GetImageAsync(string id, CancellationToken ct = default);
    /// <summary>One vote per voter and photo: a second vote replaces the first.</summary>
    Task<RateOutcome> RateAsync(string id, string voterHash, string addressHash, int stars, int votesPerAddress, CancellationToken ct = default);
    /// <summary>True only when the photo existed and belonged to ownerHash (it is then gone).</summary>
    Task<bool> DeleteAsync(string id, string ownerHash, CancellationToken ct = default);
}

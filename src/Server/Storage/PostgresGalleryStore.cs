/*
 * Supplies the PostgreSQL side of the shared SQL store: pooled connections, table definitions, a
 * row lock for ratings and a start-up in which servers take turns. The queries and transactions
 * are inherited from SqlGalleryStore, which calls the overrides here.
 */
using System.Data.Common;
using Npgsql;

namespace Countersteer.Server.Storage;

/// <summary>The gallery in PostgreSQL, images included, so any number of servers can share it.</summary>
public sealed class PostgresGalleryStore : SqlGalleryStore
{
    private readonly NpgsqlDataSource _source;

    public PostgresGalleryStore(string connectionString) => _source = NpgsqlDataSource.Create(connectionString);

    protected override DbConnection CreateConnection() => _source.CreateConnection();
    /// <summary>
    /// The photo's row stays locked until the rating's transaction ends, so a second vote on it
    /// waits and its sums then include the first.
    /// </summary>
    protected override string LockRowSuffix => " FOR UPDATE";

    public override async Task InitializeAsync(CancellationToken ct = default)
    {
        // Two servers starting together both run the schema; the advisory lock lets one at a time.
        await using var c = await OpenAsync(ct);
        await Exec(c, null, "SELECT pg_advisory_lock(7301)", ct);
        try
        {
            foreach (var sql in Schema) await Exec(c, null, sql, ct);
        }
        finally
        {
            // Runs without the caller's token, because a token already cancelled would stop the
            // unlock as well. The lock belongs to the session, so the end of a statement does not
            // release it.
            await Exec(c, null, "SELECT pg_advisory_unlock(7301)", CancellationToken.None);
        }
    }

    protected override string[] Schema =>
    [
        """
        CREATE TABLE IF NOT EXISTS photos (
            id TEXT PRIMARY KEY, owner_hash TEXT NOT NULL, username TEXT NOT NULL, name TEXT NOT NULL,
            description TEXT NOT NULL, created_ms BIGINT NOT NULL, rating INTEGER NOT NULL, votes INTEGER NOT NULL,
            preview TEXT NOT NULL, hidden INTEGER NOT NULL, hot DOUBLE PRECISION NOT NULL, image BYTEA NOT NULL)
        """,
        "CREATE INDEX IF NOT EXISTS photos_newest ON photos (created_ms DESC, id DESC)",
        "CREATE INDEX IF NOT EXISTS photos_hot ON photos (hot DESC, id DESC)",
        "CREATE INDEX IF NOT EXISTS photos_owner ON photos (owner_hash, created_ms DESC)",
        """
        CREATE TABLE IF NOT EXISTS votes (
            photo_id TEXT NOT NULL, voter_hash TEXT NOT NULL, address_hash TEXT NOT NULL, stars INTEGER NOT NULL,
            PRIMARY KEY (photo_id, voter_hash))
        """,
        "CREATE INDEX IF NOT EXISTS votes_address ON votes (photo_id, address_hash)",
    ];

    public override void Dispose() => _source.Dispose();
}

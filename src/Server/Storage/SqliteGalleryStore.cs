/*
 * Supplies the SQLite side of the shared SQL store: a connection string built once, table
 * definitions, and write transactions that take their lock at the start. The inherited methods of
 * SqlGalleryStore do the rest, and its InitializeAsync runs the Schema entries in order on one
 * connection.
 */
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Countersteer.Server.Storage;

/// <summary>The gallery in one SQLite file (write-ahead log, so lists never wait for a write).</summary>
public sealed class SqliteGalleryStore : SqlGalleryStore
{
    private readonly string _connectionString;

    public SqliteGalleryStore(string path)
    {
        // SQLite creates a missing file but not a missing folder. GetFullPath gives a bare file
        // name a directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30, // seconds a write waits for another writer
        }.ToString();
    }

    protected override DbConnection CreateConnection() => new SqliteConnection(_connectionString);

    // IMMEDIATE takes the write lock at the start, so two ratings never both read and then collide.
    protected override Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)c).BeginTransaction(deferred: false));

    /// <summary>
    /// The entries run at each start, so they must be repeatable. WAL mode is recorded in the
    /// database file, which is why setting it here also serves connections opened later.
    /// </summary>
    protected override string[] Schema =>
    [
        "PRAGMA journal_mode = WAL",
        """
        CREATE TABLE IF NOT EXISTS photos (
            id TEXT PRIMARY KEY, owner_hash TEXT NOT NULL, username TEXT NOT NULL, name TEXT NOT NULL,
            description TEXT NOT NULL, created_ms INTEGER NOT NULL, rating INTEGER NOT NULL, votes INTEGER NOT NULL,
            preview TEXT NOT NULL, hidden INTEGER NOT NULL, hot REAL NOT NULL, image BLOB NOT NULL)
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

    /// <summary>
    /// Closes the idle pooled connections and so frees their file handles. The call is static and
    /// reaches every SQLite pool in the process.
    /// </summary>
    public override void Dispose() => SqliteConnection.ClearAllPools();
}

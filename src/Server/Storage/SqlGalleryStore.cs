/*
 * Holds the queries and transactions for photos and votes, written once for both databases. Each
 * operation opens its own connection, runs parameterised commands through the helpers at the end,
 * and disposes the connection, so nothing is carried from one call to the next. Subclasses supply
 * the connection, the schema, the start of a write transaction and the lock suffix. A photo's
 * rating, votes and hot columns are derived from the votes table, and RateAsync recomputes them in
 * the transaction that stores the vote.
 */
using System.Data;
using System.Data.Common;

namespace Countersteer.Server.Storage;

/// <summary>
/// The gallery on a SQL database. Every statement is fixed text with parameters; the two
/// databases differ only in their table definitions and in how a write locks the photo row.
/// </summary>
public abstract class SqlGalleryStore : IGalleryStore
{
    // Hot order: the stars a photo collected, on a log scale, plus a bonus that grows with its upload
    // time, so a new photo with a few votes climbs above an old one with many. Kept in a column so
    // the list is read from an index.
    private const double HotSecondsPerDecade = 45_000;

    protected abstract DbConnection CreateConnection();
    protected abstract string[] Schema { get; }
    /// <summary>Appended to the select that starts a rating, so concurrent votes on a photo queue up.</summary>
    protected virtual string LockRowSuffix => "";
    protected virtual Task<DbTransaction> BeginWriteAsync(DbConnection c, CancellationToken ct) =>
        c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).AsTask();

    /// <summary>
    /// The star sum is floored at 1 because the logarithm of 0 is minus infinity. Ten times the
    /// stars adds 1, as much as 45,000 seconds (12.5 hours) of later upload: a photo with 100 stars
    /// ties with a 10-star one uploaded 12.5 hours after it. The current time plays no part, so a
    /// stored score stays valid until the next vote.
    /// </summary>
    public static double HotScore(int rating, long createdMs) =>
        Math.Log10(Math.Max(rating, 1)) + createdMs / 1000.0 / HotSecondsPerDecade;

    protected async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = CreateConnection();
        // When opening fails the caller never receives the connection, so it is disposed here.
        try { await c.OpenAsync(ct); }
        catch { await c.DisposeAsync(); throw; }
        return c;
    }

    public virtual async Task InitializeAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        foreach (var sql in Schema)
            await Exec(c, null, sql, ct);
    }

    public async Task AddAsync(NewPhoto p, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // A new photo starts visible and without votes; its hot value is the time part alone, as
        // log10(1) is 0.
        await Exec(c, null,
            "INSERT INTO photos (id, owner_hash, username, name, description, created_ms, rating, votes, preview, hidden, hot, image) " +
            "VALUES (@id, @owner, @username, @name, @description, @created, 0, 0, @preview, 0, @hot, @image)", ct,
            ("id", p.Id), ("owner", p.OwnerHash), ("username", p.Username), ("name", p.Name), ("description", p.Description),
            ("created", p.CreatedMs), ("preview", p.PreviewColor), ("hot", HotScore(0, p.CreatedMs)), ("image", p.Jpeg));
    }

    public async Task<IReadOnlyList<PhotoRow>> ListAsync(ListKind kind, string? ownerHash, int limit, CancellationToken ct = default)
    {
        // The reader below takes these columns by position, so a change of order here must be
        // matched there.
        const string columns = "SELECT id, username, rating, votes, name, description, created_ms, preview, hidden FROM photos ";
        // Three fixed statements: the list kind picks one, it never becomes SQL text.
        var sql = kind switch
        {
            ListKind.Newest => columns + "WHERE hidden = 0 ORDER BY created_ms DESC, id DESC LIMIT @limit",
            ListKind.Hot => columns + "WHERE hidden = 0 ORDER BY hot DESC, id DESC LIMIT @limit",
            ListKind.Mine => columns + "WHERE owner_hash = @owner ORDER BY created_ms DESC, id DESC LIMIT @limit",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, sql, ("limit", limit), ("owner", ownerHash ?? ""));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PhotoRow>();
        while (await r.ReadAsync(ct))
            list.Add(new PhotoRow(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetString(5),
                r.GetInt64(6), r.GetString(7), r.GetInt32(8)));
        return list;
    }

    public async Task<byte[]?> GetImageAsync(string id, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT image FROM photos WHERE id = @id", ("id", id));
        // An unknown id produces no row, ExecuteScalar then gives null, and the cast passes that
        // null on.
        return await cmd.ExecuteScalarAsync(ct) as byte[];
    }

    public async Task<RateOutcome> RateAsync(string id, string voterHash, string addressHash, int stars, int votesPerAddress, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        string? owner = null;
        long created = 0;
        // This select comes first because it takes the row lock where the database uses one. The
        // nested usings close the reader before the next command needs the connection.
        await using (var cmd = Command(c, tx, "SELECT owner_hash, created_ms FROM photos WHERE id = @id" + LockRowSuffix, ("id", id)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            if (await r.ReadAsync(ct)) (owner, created) = (r.GetString(0), r.GetInt64(1));
        // The early returns skip the commit, and disposing the transaction rolls it back.
        if (owner == null) return RateOutcome.NoSuchPhoto;
        if (owner == voterHash) return RateOutcome.OwnPhoto;

        bool existing = await Scalar(c, tx, "SELECT COUNT(*) FROM votes WHERE photo_id = @id AND voter_hash = @voter", ct,
            ("id", id), ("voter", voterHash)) > 0;
        // The cap holds back new voters only. With a cap of 3, a fourth guid from one address is
        // refused, while the first three may still change their stars; 0 or less turns the check
        // off.
        if (!existing && votesPerAddress > 0 &&
            await Scalar(c, tx, "SELECT COUNT(*) FROM votes WHERE photo_id = @id AND address_hash = @addr", ct,
                ("id", id), ("addr", addressHash)) >= votesPerAddress)
            return RateOutcome.AddressCapReached;

        // On a repeated vote only the stars change, so the row goes on counting against the
        // address of the first vote.
        await Exec(c, tx,
            "INSERT INTO votes (photo_id, voter_hash, address_hash, stars) VALUES (@id, @voter, @addr, @stars) " +
            "ON CONFLICT (photo_id, voter_hash) DO UPDATE SET stars = excluded.stars", ct,
            ("id", id), ("voter", voterHash), ("addr", addressHash), ("stars", stars));
        // Recomputed from the votes, not adjusted by a difference, so a replaced vote is not
        // counted twice: 5 and 3 give rating 8, and changing the 3 to 4 gives 9 with votes still
        // 2.
        await Exec(c, tx,
            "UPDATE photos SET rating = (SELECT COALESCE(SUM(stars), 0) FROM votes WHERE photo_id = @id), " +
            "votes = (SELECT COUNT(*) FROM votes WHERE photo_id = @id) WHERE id = @id", ct, ("id", id));
        // Read back because HotScore is computed in C#, not in SQL.
        var rating = await Scalar(c, tx, "SELECT rating FROM photos WHERE id = @id", ct, ("id", id));
        await Exec(c, tx, "UPDATE photos SET hot = @hot WHERE id = @id", ct, ("hot", HotScore((int)rating, created)), ("id", id));
        await tx.CommitAsync(ct);
        return existing ? RateOutcome.Updated : RateOutcome.Rated;
    }

    public async Task<bool> DeleteAsync(string id, string ownerHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // A missing photo and someone else's photo both delete 0 rows and return false. The votes
        // table declares no foreign key, so its rows are removed by the next statement in the same
        // transaction.
        var n = await Exec(c, tx, "DELETE FROM photos WHERE id = @id AND owner_hash = @owner", ct, ("id", id), ("owner", ownerHash));
        if (n > 0) await Exec(c, tx, "DELETE FROM votes WHERE photo_id = @id", ct, ("id", id));
        await tx.CommitAsync(ct);
        return n > 0;
    }

    public virtual void Dispose() { }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private static async Task<long> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        // Convert accepts both the 64-bit COUNT and a 32-bit rating column, and turns a null
        // result into 0.
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct));
    }
}

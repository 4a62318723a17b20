using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Countersteer.Platform;

/// <summary>
/// Persistent key/value settings: int, float and string values, each write committed at once.
/// Backed by one SQLite table in WAL mode, so a single key write is an atomic, small transaction
/// no matter how large the other values are (a ghost record can be a megabyte).
///
/// Reads are typed: a key stored as another kind reads as the default (an int read of a float key
/// gives the default, not a converted value), the same as an absent key. Storage errors are logged
/// and never thrown; a store file that cannot be opened is moved aside and a fresh one created.
///
/// Reads are served from an in-memory copy filled key by key as they are first asked for and kept in
/// step by every write, so a value read every frame or physics step costs a dictionary look-up, not a
/// query. This instance must be the file's only writer (it is: one store per data directory).
/// </summary>
public sealed class SettingsStore : IDisposable
{
    public const string FileName = "settings.db";

    private enum Kind : long { Int = 0, Float = 1, String = 2 }

    private readonly object _gate = new();
    private SqliteConnection _conn = null!;
    private SqliteCommand _get = null!, _has = null!, _set = null!, _delete = null!, _deleteAll = null!, _keys = null!;
    private bool _disposed;
    // key → what the table holds for it (null: no such key)
    private readonly Dictionary<string, Entry?> _cache = new(StringComparer.Ordinal);
    private readonly record struct Entry(Kind Kind, object? Value);

    /// <summary>Reads that had to query the table (the rest came from memory).</summary>
    internal int QueriesRun { get; private set; }

    /// <summary>Full path of the store file; null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Open (or create) <see cref="FileName"/> in <paramref name="directory"/>.</summary>
    public SettingsStore(string directory)
    {
        FilePath = Path.GetFullPath(Path.Combine(directory, FileName));
        var outcome = TryOpen(FilePath, out var error);
        if (outcome == Outcome.Open) return;

        if (outcome == Outcome.Damaged)
        {
            var aside = DataStore.MoveAsideFull(FilePath, "damaged");
            if (aside != null)
            {
                // The journal files belong to the damaged database; keep them with it.
                DataStore.MoveAsideFull(FilePath + "-wal", "damaged");
                DataStore.MoveAsideFull(FilePath + "-shm", "damaged");
                Log.Warn($"Settings store {FilePath} is damaged ({error}); kept it as {aside} and started a fresh store");
                if (TryOpen(FilePath, out error) == Outcome.Open) return;
            }
        }
        // Busy, read-only or unreachable: leave the file alone and run on memory for this session.
        Log.Error($"Settings store {FilePath} could not be opened ({error}); settings will not persist this session");
        if (TryOpen(":memory:", out error) != Outcome.Open)
            throw new InvalidOperationException("SQLite is unusable: " + error);
    }

    private SettingsStore() { }

    /// <summary>A store that lives only as long as the object (tests, or when no file can be opened).</summary>
    public static SettingsStore InMemory()
    {
        var s = new SettingsStore();
        if (s.TryOpen(":memory:", out var error) != Outcome.Open) throw new InvalidOperationException("SQLite is unusable: " + error);
        return s;
    }

    private enum Outcome { Open, Damaged, Unavailable }

    // SQLite result codes that mean the file's content is bad, as opposed to it being busy or unreachable.
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private Outcome TryOpen(string path, out string error)
    {
        error = "";
        SqliteConnection? conn = null;
        var checkingSchema = false;
        try
        {
            if (path != ":memory:") Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var csb = new SqliteConnectionStringBuilder
            {
                DataSource = path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false, // a closed store releases its file at once (so it can be moved aside)
            };
            conn = new SqliteConnection(csb.ToString());
            conn.Open();
            Exec(conn, "PRAGMA journal_mode=WAL;");
            // In WAL mode NORMAL keeps every commit atomic; only the last commits may roll back on power loss.
            Exec(conn, "PRAGMA synchronous=NORMAL;");
            Exec(conn, "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
            using (var check = conn.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var result = check.ExecuteScalar() as string;
                if (!string.Equals(result, "ok", StringComparison.Ordinal))
                    throw new InvalidDataException("integrity check: " + result);
            }
            // Fails when a table of that name exists with other columns.
            checkingSchema = true;
            Exec(conn, "SELECT key, kind, value FROM settings LIMIT 0;");

            _conn = conn;
            _get = Command("SELECT kind, value FROM settings WHERE key = $k;", "$k");
            _has = Command("SELECT 1 FROM settings WHERE key = $k;", "$k");
            _set = Command("INSERT INTO settings (key, kind, value) VALUES ($k, $t, $v) " +
                           "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;", "$k", "$t", "$v");
            _delete = Command("DELETE FROM settings WHERE key = $k;", "$k");
            _deleteAll = Command("DELETE FROM settings;");
            _keys = Command("SELECT key FROM settings ORDER BY key;");
            return Outcome.Open;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException || DataStore.IsIoError(e))
        {
            error = e.Message;
            conn?.Dispose();
            var damaged = e is InvalidDataException || checkingSchema ||
                          e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };
            return damaged ? Outcome.Damaged : Outcome.Unavailable;
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter(p, null));
        return cmd;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) && v is long l ? unchecked((int)l) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) && v is double d ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, (long)value);
    public void SetFloat(string key, float value) => Set(key, Kind.Float, (double)value);
    public void SetString(string key, string value) => Set(key, Kind.String, value ?? "");

    public bool HasKey(string key)
    {
        if (key == null) return false;
        lock (_gate)
        {
            if (_disposed) return false;
            if (_cache.TryGetValue(key, out var known)) return known != null;
            try
            {
                QueriesRun++;
                _has.Parameters[0].Value = key;
                return _has.ExecuteScalar() != null;
            }
            catch (SqliteException e) { Fail("read", key, e); return false; }
        }
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
                _cache[key] = null;
            }
            catch (SqliteException e) { Fail("delete", key, e); _cache.Remove(key); }
        }
    }

    /// <summary>Every key in the store, in ordinal order.</summary>
    public IReadOnlyList<string> Keys()
    {
        var keys = new List<string>();
        lock (_gate)
        {
            if (_disposed) return keys;
            try
            {
                using var r = _keys.ExecuteReader();
                while (r.Read()) keys.Add(r.GetString(0));
            }
            catch (SqliteException e) { Fail("list", "*", e); }
        }
        return keys;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_disposed) return;
            try { _deleteAll.ExecuteNonQuery(); }
            catch (SqliteException e) { Fail("delete", "*", e); }
            _cache.Clear();
        }
    }

    private bool TryGet(string key, Kind kind, out object? value)
    {
        value = null;
        if (key == null) return false;
        lock (_gate)
        {
            if (_disposed) return false;
            if (!_cache.TryGetValue(key, out var entry))
            {
                try
                {
                    QueriesRun++;
                    _get.Parameters[0].Value = key;
                    using var r = _get.ExecuteReader();
                    entry = r.Read() ? new Entry((Kind)r.GetInt64(0), r.IsDBNull(1) ? null : r.GetValue(1)) : null;
                }
                catch (SqliteException e) { Fail("read", key, e); return false; }
                _cache[key] = entry;
            }
            if (entry is not { } found || found.Kind != kind) return false;
            value = found.Value;
            return true;
        }
    }

    private void Set(string key, Kind kind, object value)
    {
        if (key == null) { Log.Error("Settings: a value was written without a key"); return; }
        lock (_gate)
        {
            if (_disposed) { Log.Error($"Settings: write of \"{key}\" after the store was closed"); return; }
            try
            {
                _set.Parameters[0].Value = key;
                _set.Parameters[1].Value = (long)kind;
                _set.Parameters[2].Value = value;
                _set.ExecuteNonQuery();
                _cache[key] = new Entry(kind, value);
            }
            catch (SqliteException e) { Fail("write", key, e); _cache.Remove(key); }
        }
    }

    private void Fail(string what, string key, SqliteException e) =>
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"Settings: cannot {what} \"{key}\" in {FilePath ?? "memory"}: {e.Message}"));

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            foreach (var c in new[] { _get, _has, _set, _delete, _deleteAll, _keys }) c?.Dispose();
            _conn?.Dispose();
        }
    }
}

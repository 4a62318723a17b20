/*
 * Tests the key and value store that keeps settings in a SQLite file: typed reads, caching,
 * recovery from unusable files, write cost and closing. Where durability matters, a test writes
 * through one SettingsStore and reads through another on the same directory, so that the answer
 * comes from disk and not from the first store's memory. Each test has its own temporary
 * directory.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_survive_reopening()
    {
        // The block closes this store before the next one opens, so the values below must have
        // reached the file.
        using (var s = new SettingsStore(_dir.Path))
        {
            s.SetInt("ControllType", 2);
            s.SetInt("neg", int.MinValue);
            s.SetFloat("volume", 0.1f);
            s.SetFloat("max", float.MaxValue);
            s.SetString("LastQuestData", "1/2/2025 3:04:05 PM");
            s.SetString("unicode", "Ğhost \"quoted\" \u00e9\u4e2d");
            s.SetInt("ControllType", 3); // overwrite
        }
        using (var s = new SettingsStore(_dir.Path))
        {
            Assert.Equal(3, s.GetInt("ControllType"));
            Assert.Equal(int.MinValue, s.GetInt("neg"));
            // Compared without tolerance: 0.1f and float.MaxValue must come back as exactly the
            // same floats.
            Assert.Equal(0.1f, s.GetFloat("volume"));
            Assert.Equal(float.MaxValue, s.GetFloat("max"));
            Assert.Equal("1/2/2025 3:04:05 PM", s.GetString("LastQuestData"));
            Assert.Equal("Ğhost \"quoted\" \u00e9\u4e2d", s.GetString("unicode"));
        }
    }

    [Fact]
    public void Absent_and_other_kind_keys_read_as_the_default()
    {
        using var s = new SettingsStore(_dir.Path);
        s.SetFloat("f", 1.5f);
        s.SetInt("i", 7);
        s.SetString("s", "text");

        Assert.Equal(0, s.GetInt("absent"));
        Assert.Equal(0f, s.GetFloat("absent"));
        Assert.Equal("", s.GetString("absent"));
        Assert.Equal(1, s.GetInt("absent", 1)); // e.g. a first-open flag that reads 1 until written

        // A key holds one kind at a time and is not converted: the int 7 under "i" reads as 0f or
        // "", and a default given by the caller is returned instead.
        Assert.Equal(0, s.GetInt("f"));
        Assert.Equal(-1, s.GetInt("s", -1));
        Assert.Equal(0f, s.GetFloat("i"));
        Assert.Equal("", s.GetString("i"));
        Assert.Equal("d", s.GetString("f", "d"));

        // Writing another kind replaces the value and its kind.
        s.SetString("i", "now a string");
        Assert.Equal(0, s.GetInt("i"));
        Assert.Equal("now a string", s.GetString("i"));
    }

    [Fact]
    public void Repeated_reads_come_from_memory_and_follow_every_write()
    {
        using var s = new SettingsStore(_dir.Path);
        s.SetInt("AutoBrake", 1);
        // The write itself must fill the memory; if the first read had to ask the table,
        // QueriesRun would end at 2.
        for (int i = 0; i < 1000; i++) Assert.Equal(1, s.GetInt("AutoBrake")); // a physics step's read
        // This miss costs the one query. It is remembered for the key whatever the kind, so the
        // HasKey calls after it run none.
        Assert.Equal(0, s.GetFloat("absent"));
        for (int i = 0; i < 1000; i++) Assert.False(s.HasKey("absent"));
        Assert.Equal(1, s.QueriesRun); // only the first look at the absent key asked the table

        s.SetInt("AutoBrake", 0);
        // The default differs from the stored 0, so a stored zero mistaken for a missing key would
        // return 5.
        Assert.Equal(0, s.GetInt("AutoBrake", 5));
        s.DeleteKey("AutoBrake");
        Assert.Equal(5, s.GetInt("AutoBrake", 5));
        // The key was remembered as absent, so the write has to overturn that.
        s.SetString("absent", "now here");
        Assert.True(s.HasKey("absent"));
        s.DeleteAll();
        Assert.False(s.HasKey("absent"));
        // A second store has no memory of the first, so this checks that DeleteAll emptied the
        // table too.
        using var reopened = new SettingsStore(_dir.Path);
        Assert.False(reopened.HasKey("absent"));
    }

    [Fact]
    public void HasKey_DeleteKey_and_DeleteAll()
    {
        using var s = new SettingsStore(_dir.Path);
        s.SetInt("a", 1);
        s.SetString("b", "");
        Assert.True(s.HasKey("a"));
        Assert.True(s.HasKey("b")); // an empty string is still a stored key
        Assert.False(s.HasKey("c"));

        s.DeleteKey("a");
        // Deleting an unknown key is harmless.
        s.DeleteKey("never-there");
        Assert.False(s.HasKey("a"));
        Assert.Equal(0, s.GetInt("a"));
        Assert.True(s.HasKey("b"));

        s.SetFloat("c", 2f);
        s.SetInt("B", 3);
        // Ordinal order compares character codes: "B" is 66, "b" is 98 and "c" is 99. It also
        // shows that keys differing only in case are separate.
        Assert.Equal(new[] { "B", "b", "c" }, s.Keys()); // every kind, in ordinal order
        s.DeleteAll();
        Assert.False(s.HasKey("b"));
        Assert.False(s.HasKey("c"));
        Assert.Empty(s.Keys());
    }

    [Fact]
    public void Keys_and_values_are_data_not_sql()
    {
        // Pasted into a statement, this key would close the literal and drop the table. It reads
        // back intact, and "other" still holds 5, only if keys and values are passed as data.
        const string key = "x'); DROP TABLE settings; --";
        using (var s = new SettingsStore(_dir.Path))
        {
            s.SetString(key, "'; DELETE FROM settings; --");
            s.SetInt("other", 5);
        }
        using var r = new SettingsStore(_dir.Path);
        Assert.Equal("'; DELETE FROM settings; --", r.GetString(key));
        Assert.Equal(5, r.GetInt("other"));
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var d = new TheoryData<string, byte[]>();
        d.Add("text", "this is not a database at all, just some text that happens to be long enough"u8.ToArray());
        // The signature fills bytes 0 to 15, so the loop starts at 16. The cast keeps the low
        // eight bits: i = 16 gives 496, stored as 240. Such a file passes a check of the signature
        // and fails only when its content is used.
        var header = new byte[8192];
        "SQLite format 3\0"u8.CopyTo(header); // right magic, nonsense after it
        for (var i = 16; i < header.Length; i++) header[i] = (byte)(i * 31);
        d.Add("bad-pages", header);
        return d;
    }

    /// <summary>
    /// The first parameter only labels the row in test output.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_a_fresh_store_opened(string _, byte[] content)
    {
        var path = _dir.File(SettingsStore.FileName);
        File.WriteAllBytes(path, content);
        using var log = new LogCapture();

        using (var s = new SettingsStore(_dir.Path))
        {
            s.SetInt("after", 1);
            Assert.Equal(1, s.GetInt("after"));
        }

        var aside = Assert.Single(Directory.GetFiles(_dir.Path, SettingsStore.FileName + ".damaged-*"));
        // The set-aside file must hold the same bytes, so nothing may be written to it before it
        // is moved.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // The log has to give the full path, as that is how a user can find the old data.
        Assert.Contains(log.Lines, l => l.Message.Contains(aside, StringComparison.Ordinal));
        using var reopened = new SettingsStore(_dir.Path);
        // The replacement must be an ordinary store that opens again with its value.
        Assert.Equal(1, reopened.GetInt("after"));
    }

    [Fact]
    public void A_store_with_a_foreign_settings_table_is_kept_aside()
    {
        var path = _dir.File(SettingsStore.FileName);
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // still hold it when the store opens.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // This is a valid SQLite file, so the mismatch lies in the table's columns and not in
            // the file format.
            cmd.CommandText = "CREATE TABLE settings (name TEXT); INSERT INTO settings VALUES ('x');";
            cmd.ExecuteNonQuery();
        }
        using (var s = new SettingsStore(_dir.Path))
        {
            s.SetString("k", "v");
            Assert.Equal("v", s.GetString("k"));
        }
        Assert.Single(Directory.GetFiles(_dir.Path, SettingsStore.FileName + ".damaged-*"));
    }

    [Fact]
    public void A_small_write_beside_a_megabyte_value_touches_only_a_few_pages()
    {
        // 1 << 20 is 1,048,576 characters; the "end" marker makes a cut-off tail visible.
        var ghost = new string('g', 1 << 20) + "end";
        using (var s = new SettingsStore(_dir.Path))
        {
            s.SetString("RecordDataTrack1", ghost);
            for (var i = 0; i < 20; i++) s.SetString($"key{i}", $"v{i}");
            // Measured while the store is open, because closing it removes the -wal file.
            var wal = new FileInfo(_dir.File(SettingsStore.FileName + "-wal"));
            Assert.True(wal.Exists, "the store runs in WAL mode");
            var before = wal.Length;

            s.SetInt("MutlMoney", 4);

            // FileInfo caches its length; without the refresh the difference would be zero and the
            // check below would prove nothing.
            wal.Refresh();
            // WAL appends only the pages a commit changed; rewriting the ghost would add a megabyte.
            Assert.InRange(wal.Length - before, 0, 64 * 1024);
        }
        using var r = new SettingsStore(_dir.Path);
        Assert.Equal(ghost, r.GetString("RecordDataTrack1"));
        Assert.Equal(4, r.GetInt("MutlMoney"));
        Assert.Equal("v19", r.GetString("key19"));
    }

    [Fact]
    public void Reads_and_writes_after_dispose_do_not_throw()
    {
        var s = new SettingsStore(_dir.Path);
        s.SetInt("a", 1);
        s.Dispose();
        using var log = new LogCapture();
        // The late write is dropped and logged, not thrown.
        s.SetInt("a", 2);
        // Neither the stored 1 nor the late 2 is returned: a closed store answers with the
        // default, even for a key it had in memory.
        Assert.Equal(0, s.GetInt("a"));
        Assert.False(s.HasKey("a"));
        Assert.True(log.Contains("after the store was closed"));
    }

    [Fact]
    public void Closing_the_store_leaves_only_its_database_file()
    {
        var s = new SettingsStore(_dir.Path);
        s.SetInt("a", 1);
        s.SetString("b", new string('x', 50_000));
        // Shows that the side file exists while the store is open, so the listing after Dispose
        // proves its removal.
        Assert.True(File.Exists(Path.Combine(_dir.Path, SettingsStore.FileName + "-wal")));
        s.Dispose();
        Assert.Equal([SettingsStore.FileName], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        using var back = new SettingsStore(_dir.Path);
        // The value must have been moved from the log into the database file before the log
        // disappeared.
        Assert.Equal(1, back.GetInt("a"));
    }
}

/*
 * Covers file access below the data directory, the static Settings calls that keep their store
 * there, and the choice of the default directory from the environment. DataStore has one current
 * directory for the whole process, so the file tests first point it at a temporary directory of
 * their own. The Settings tests switch that directory, or install a store, to see which store
 * answers. The environment tests change process variables and restore them afterwards.
 */
using System.Text;
using Countersteer.Platform;

namespace Countersteer.Tests.Storage;

public sealed class DataStoreTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly TempDir _dir = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts in its own directory.
    /// </summary>
    public DataStoreTests() => DataStore.Use(_dir.Path);

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Use_overrides_the_environment_and_creates_the_directory()
    {
        // Two levels are missing, so Use has to create the parent as well.
        var sub = Path.Combine(_dir.Path, "nested", "data");
        // Read before the switch, because Use must move Version to a different value.
        var version = DataStore.Version;
        DataStore.Use(sub);
        Assert.Equal(sub, DataStore.Directory);
        Assert.True(Directory.Exists(sub));
        Assert.NotEqual(version, DataStore.Version);
    }

    /// <summary>
    /// A leading slash means the data directory, not the file system root. Dot segments are
    /// resolved before the containment check: "sub/../file.txt" ends up inside as "file.txt", while
    /// "../outside.txt" leaves the directory and gives null. An empty name gives null too.
    /// </summary>
    [Theory]
    [InlineData("/GameData.txt", "GameData.txt")]
    [InlineData("GameData.txt", "GameData.txt")]
    [InlineData("sub/file.txt", "sub/file.txt")]
    [InlineData("sub/../file.txt", "file.txt")]
    [InlineData("../outside.txt", null)]
    [InlineData("/../../etc/passwd", null)]
    [InlineData("", null)]
    public void Names_resolve_inside_the_data_directory(string name, string? expected)
    {
        var full = DataStore.Resolve(name);
        Assert.Equal(expected == null ? null : Path.Combine(_dir.Path, expected), full);
    }

    [Fact]
    public void A_full_path_inside_the_directory_is_kept()
    {
        // This path also starts with a slash, but it already lies inside the directory and must
        // not be prefixed a second time.
        var p = _dir.File("x.txt");
        Assert.Equal(p, DataStore.Resolve(p));
    }

    [Fact]
    public void Atomic_write_replaces_content_as_utf8_without_bom_and_leaves_no_temp_file()
    {
        // The longer text goes first, so a write that failed to truncate would leave its tail
        // behind the second text.
        Assert.True(DataStore.WriteAllTextAtomic("/GameData.txt", "first, much longer content than the second"));
        Assert.True(DataStore.WriteAllTextAtomic("/GameData.txt", "{\"é\":1}"));

        // Compares raw bytes, since a text read would hide a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"é\":1}"), File.ReadAllBytes(_dir.File("GameData.txt")));
        // The full listing must hold just the target, so a leftover temporary file under any name
        // fails here.
        Assert.Equal(new[] { _dir.File("GameData.txt") }, Directory.GetFiles(_dir.Path));
        Assert.Equal("{\"é\":1}", DataStore.ReadAllText("GameData.txt"));
        Assert.True(DataStore.Exists("GameData.txt"));
    }

    [Fact]
    public void A_failed_write_reports_false_logs_and_keeps_the_old_file()
    {
        // A non-empty directory where the file should be: the rename over it must fail.
        Directory.CreateDirectory(_dir.File("Blocked.txt/child"));
        using var log = new LogCapture();

        Assert.False(DataStore.WriteAllTextAtomic("Blocked.txt", "new"));

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Blocked.txt", StringComparison.Ordinal));
        Assert.True(Directory.Exists(_dir.File("Blocked.txt/child")));
        // The temporary file has to be removed even when the rename fails, or failed saves would
        // leave debris.
        Assert.False(File.Exists(_dir.File("Blocked.txt.tmp")));
    }

    [Fact]
    public void Writes_outside_the_directory_are_refused()
    {
        using var log = new LogCapture();
        Assert.False(DataStore.WriteAllTextAtomic("../escape.txt", "x"));
        // The parent of the data directory is where "../escape.txt" would have landed.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_dir.Path)!, "escape.txt")));
        Assert.True(log.Contains("not a file in the data directory"));
    }

    [Fact]
    public void Reading_drops_a_byte_order_mark_and_a_missing_file_reads_null()
    {
        // EF BB BF is the UTF-8 byte order mark; left in, it would be an invisible first character
        // that breaks comparisons and parsing.
        File.WriteAllBytes(_dir.File("bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", DataStore.ReadAllText("bom.txt"));
        Assert.Null(DataStore.ReadAllText("missing.txt"));
        // A missing file counts as a successful read with null bytes, so callers must check the
        // array as well as the result.
        Assert.True(DataStore.TryReadAllBytes("missing.txt", out var none));
        Assert.Null(none);
    }

    [Fact]
    public void Delete_removes_and_tolerates_a_missing_file()
    {
        File.WriteAllText(_dir.File("d.txt"), "x");
        Assert.True(DataStore.Delete("d.txt"));
        Assert.False(File.Exists(_dir.File("d.txt")));
        // True means the file is gone, not that this call removed it.
        Assert.True(DataStore.Delete("d.txt"));
    }

    [Fact]
    public void MoveAside_keeps_the_content_under_a_time_stamped_name_and_never_overwrites()
    {
        File.WriteAllText(_dir.File("GameData.txt"), "one");
        var first = DataStore.MoveAside("GameData.txt", "corrupt");
        File.WriteAllText(_dir.File("GameData.txt"), "two");
        // The stamp only resolves to seconds and both calls can fall in the same one, so the name
        // must be made unique in some other way. That is why only the first name is matched
        // against the plain pattern.
        var second = DataStore.MoveAside("GameData.txt", "corrupt");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Matches(@"GameData\.txt\.corrupt-\d{8}T\d{6}Z$", first);
        Assert.NotEqual(first, second);
        Assert.Equal("one", File.ReadAllText(first!));
        Assert.Equal("two", File.ReadAllText(second!));
        Assert.False(File.Exists(_dir.File("GameData.txt")));
        // Both copies have been moved, so there is nothing left to set aside and the result is
        // null.
        Assert.Null(DataStore.MoveAside("GameData.txt", "corrupt"));
    }
}

/// <summary>
/// Covers both ways the static Settings calls get a store: opened on demand in the data directory,
/// or installed through Use.
/// </summary>
public sealed class SettingsFacadeTests : IDisposable
{
    private readonly Engine _engine = new();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Without_an_installed_store_one_is_opened_in_the_data_directory_and_follows_it()
    {
        // Begins with no open store, so the SetInt below has to open one in directory "a".
        Settings.Close();
        DataStore.Use(Path.Combine(_dir.Path, "a"));
        Settings.SetInt("IsRated", 1);
        Assert.True(File.Exists(Path.Combine(_dir.Path, "a", SettingsStore.FileName)));

        DataStore.Use(Path.Combine(_dir.Path, "b"));
        // The key was written in "a"; its absence shows that the calls now go to the store in "b".
        Assert.False(Settings.HasKey("IsRated"));
        Settings.SetString("EMAIL", "");

        DataStore.Use(Path.Combine(_dir.Path, "a"));
        // Back in "a", the value must come from the file written before the switch.
        Assert.Equal(1, Settings.GetInt("IsRated"));
    }

    [Fact]
    public void An_installed_store_serves_every_static_call()
    {
        using var store = SettingsStore.InMemory();
        Settings.Use(store);
        Settings.SetInt("i", 3);
        Settings.SetFloat("f", 2.5f);
        Settings.SetString("s", "x");
        // Values written through Settings are read from the store object and the other way round,
        // which shows both reach the same data.
        Assert.Equal(3, store.GetInt("i"));
        Assert.Equal(2.5f, Settings.GetFloat("f"));
        Assert.Equal("x", Settings.GetString("s"));
        Settings.DeleteKey("i");
        Assert.False(Settings.HasKey("i"));
        Settings.DeleteAll();
        Assert.False(store.HasKey("s"));
    }
}

/// <summary>Changes the process environment, so it runs on its own.</summary>
[Collection("DataStore")]
public sealed class DataDirectoryEnvironmentTests
{
    /// <summary>
    /// The program's own variable wins and is used unchanged. Next comes an absolute XDG_DATA_HOME
    /// with "countersteer" appended, then the share directory under the user's home. HOME in the
    /// expected text is a marker replaced at run time.
    /// </summary>
    [Theory]
    [InlineData("/custom/dir", "/xdg", "/custom/dir")]
    [InlineData(null, "/xdg", "/xdg/countersteer")]
    [InlineData(null, "relative/xdg", "HOME/.local/share/countersteer")] // a relative XDG value is ignored
    [InlineData(null, null, "HOME/.local/share/countersteer")]
    public void Default_directory_follows_the_environment(string? own, string? xdg, string expected)
    {
        // Environment variables belong to the process, so the old values are restored in the
        // finally block even when the assertion fails.
        var oldOwn = Environment.GetEnvironmentVariable(DataStore.DirectoryVariable);
        var oldXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // A null value removes the variable, which is how the rows express "not set".
            Environment.SetEnvironmentVariable(DataStore.DirectoryVariable, own);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("HOME", home), DataStore.DefaultDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataStore.DirectoryVariable, oldOwn);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdg);
        }
    }
}

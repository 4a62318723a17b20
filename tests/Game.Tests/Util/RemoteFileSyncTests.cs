/*
 * Checks parsing of key=value text into typed objects and fetching such files over HTTP from a
 * server started inside the test. A test writes a file into the served folder, calls FetchData,
 * and runs engine frames through RunUntil until a callback or log line shows the outcome. The last
 * good copy is then read back with GetData, which keeps one copy for each type. Log lines are part
 * of the checked behaviour, so the constructor switches logging on.
 */
using System.Diagnostics;
using System.Globalization;
using Countersteer.Platform;
using Countersteer.Server;
using Countersteer.Tests.Core;
using qor;
using Sync = qor.RemoteFileSync;

namespace Countersteer.Tests.Util;

/// <summary>
/// The fields cover the types the parser handles, including nullable ones, plus a double, which it
/// does not fill. The preset values of name and count show whether a field was left untouched.
/// </summary>
public sealed class TuningFile
{
    public float speed;
    public string name = "default";
    public bool flag;
    public int count = 7;
    public int? maybe;
    public float? ratio;
    public double unsupported;
}

/// <summary>
/// Shares the field called name with TuningFile, so a kept copy leaking from one type to the other
/// would be noticed.
/// </summary>
public sealed class OtherFile
{
    public string name = "";
}

/// <summary>Switches the process-wide qor log on, so it runs apart from the other classes.</summary>
[Collection("Process")]
public sealed class RemoteFileSyncTests : SaveFixture, IDisposable
{
    private readonly LogCapture _log; // made once the fixture's engine exists, so it hears that engine's lines
    private readonly bool _editor = CLog.RunsInEditor;
    private readonly EmbeddedServer _server;
    private readonly string _files;

    public RemoteFileSyncTests()
    {
        Log.Console = false;
        _log = new LogCapture();
        GameHost.UseDataDirectory(Dir);
        // Logging must be on before a test runs, since several of them wait for or count CLog
        // lines.
        CLog.RunsInEditor = true;
        CLog.UpdateEnable();
        var content = Path.Combine(Dir, "content");
        _files = Path.Combine(content, "files");
        // The folder is created before the server starts, because the server is given its parent
        // as content directory and serves the files from below it.
        Directory.CreateDirectory(_files);
        _server = EmbeddedServer.StartAsync(Path.Combine(Dir, "server"), new Dictionary<string, string?>
        {
            ["Gallery:ContentDir"] = content,
            ["Gallery:Pepper"] = "file-sync-tests",
        }).GetAwaiter().GetResult();
    }

    /// <summary>
    /// This hides the fixture's Dispose, and naming IDisposable again on the class makes a call
    /// through the interface land here. The server and log are closed first, and base.Dispose comes
    /// last because the fixture owns the engine and folder they use.
    /// </summary>
    public new void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _log.Dispose();
        CLog.RunsInEditor = _editor;
        CLog.UpdateEnable();
        Settings.Close();
        base.Dispose();
    }

    /// <summary>
    /// Runs frames until the condition holds, since fetch results arrive while the engine runs. The
    /// short sleep gives the server's threads time to answer, and after 15 seconds the test fails
    /// instead of hanging.
    /// </summary>
    private void RunUntil(Func<bool> done)
    {
        Engine.MakeCurrent();
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(15), "timed out");
            Engine.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void Lines_fill_fields_by_type_and_numbers_read_the_same_in_every_culture(string eol)
    {
        // German uses a comma for decimals and a point for grouping, so a culture-dependent parse
        // would read 1.5 as 15.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var t = Sync.Parse<TuningFile>(string.Join(eol, "speed=1.5", "name=abc", "", "flag=True", "maybe=-3", "ratio=0.25", "unsupported=2"));
        Assert.Equal((1.5f, "abc", true, -3, 0.25f, 0d), (t.speed, t.name, t.flag, t.maybe, t.ratio, t.unsupported));
        Assert.True(_log.Contains("Has not data for unsupported"));
    }

    /// <summary>
    /// A line counts only with one equals sign and text on both sides of it, and the key must match
    /// the field name in case. Otherwise name keeps its preset value.
    /// </summary>
    [Theory]
    [InlineData("name=a=b")]
    [InlineData("name=")]
    [InlineData("=b")]
    [InlineData("name")]
    [InlineData("Name=upper")]
    public void Lines_without_exactly_one_key_and_value_are_ignored(string line) =>
        Assert.Equal("default", Sync.Parse<TuningFile>(line).name);

    [Fact]
    public void A_bad_value_keeps_its_default_and_the_rest_still_count()
    {
        // Neither "many" as an integer nor "1,5" as a float is accepted. Each logs one error and
        // leaves its field alone, so count stays 7 and speed 0, while the next line is still read.
        var t = Sync.Parse<TuningFile>("count=many\nspeed=1,5\nname=ok");
        Assert.Equal((7, 0f, "ok"), (t.count, t.speed, t.name));
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void A_repeated_key_takes_its_last_value_and_says_so()
    {
        Assert.Equal("second", Sync.Parse<TuningFile>("name=first\nname=second").name);
        Assert.True(_log.Contains("Key name given again"));
    }

    [Fact]
    public void Fetched_copy_is_kept_per_type_and_an_error_reply_never_replaces_it()
    {
        Assert.Null(Sync.GetData<TuningFile>());
        Assert.NotEqual(Sync.GetKey<TuningFile>(), Sync.GetKey<OtherFile>());
        Assert.Equal("RemoteFileSync_Countersteer.Tests.Util.TuningFile", Sync.GetKey<TuningFile>());

        File.WriteAllText(Path.Combine(_files, "tuning.txt"), "speed=2.5\nname=live\n");
        TuningFile? got = null;
        Sync.Instance.FetchData<TuningFile>(_server.BaseUrl + "files/tuning.txt", d => got = d, 0f);
        RunUntil(() => got != null);
        Assert.Equal((2.5f, "live"), (got!.speed, got.name));
        Assert.Null(Sync.GetData<OtherFile>());

        // A missing file (404) and a server that is not there: no callback, the kept copy stays.
        bool called = false;
        Sync.Instance.FetchData<TuningFile>(_server.BaseUrl + "files/missing.txt", _ => called = true, 0f);
        Sync.Instance.FetchData<TuningFile>("http://127.0.0.1:9/files/tuning.txt", _ => called = true, 0f);
        // Waiting for both failure lines makes sure both requests have ended; otherwise the check
        // that no callback ran could pass too early.
        RunUntil(() => _log.Contains("Fetch failed: http://127.0.0.1:9/") && _log.Contains("Fetch failed: " + _server.BaseUrl + "files/missing.txt"));
        Assert.False(called);
        Assert.Equal("live", Sync.GetData<TuningFile>()!.name);
    }

    [Fact]
    public void A_failed_fetch_retries_after_the_given_interval_until_it_succeeds()
    {
        TuningFile? got = null;
        Sync.Instance.FetchData<TuningFile>(_server.BaseUrl + "files/later.txt", d => got = d, 0.5f);
        // The file is written only after the first failure has been logged, so the later success
        // must come from a retry and not from the first request.
        RunUntil(() => _log.Contains("Fetch failed"));
        Assert.Null(got);
        File.WriteAllText(Path.Combine(_files, "later.txt"), "name=arrived");
        RunUntil(() => got != null);
        Assert.Equal("arrived", got!.name);
    }
}

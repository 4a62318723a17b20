/*
 * Supplies the server tests with databases, pictures and a running gallery. TestGallery.Create
 * builds the settings for the chosen store, creating a database through Pg when that store is
 * PostgreSQL, and hosts the server in memory behind Client. Tests then post forms through Upload,
 * Post, List and Seed, which all end in that client. DisposeAsync must run at the end, since it
 * stops the host and removes the database and the temp folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Mvc.Testing;
using Npgsql;
using SkiaSharp;

namespace Countersteer.Server.Tests;

/// <summary>Throw-away PostgreSQL databases on the cluster the test script started (if any).</summary>
public static class Pg
{
    /// <summary>
    /// Connection string of the cluster, used to create and drop databases. Unset and empty both
    /// give null, which means PostgreSQL tests are skipped.
    /// </summary>
    public static string? Maintenance => Environment.GetEnvironmentVariable("COUNTERSTEER_TEST_PG") is { Length: > 0 } cs ? cs : null;

    public static void SkipIfMissing() =>
        Skip.If(Maintenance == null, "PostgreSQL not available (COUNTERSTEER_TEST_PG unset; scripts/test.sh starts one)");

    /// <summary>
    /// Returns the maintenance connection string with only the database and pool size changed, so
    /// the tests use the same login. The random part is 16 hex digits, which keeps parallel tests
    /// apart.
    /// </summary>
    public static string CreateDatabase()
    {
        var name = "cs_test_" + Convert.ToHexStringLower(Guid.NewGuid().ToByteArray())[..16];
        using (var c = new NpgsqlConnection(Maintenance))
        {
            c.Open();
            // A database name cannot be passed as an SQL parameter, so it is put into the text.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // name is ours, not input
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Maintenance) { Database = name, MaxPoolSize = 50 }.ToString();
    }

    public static void DropDatabase(string cs)
    {
        var name = new NpgsqlConnectionStringBuilder(cs).Database!;
        // Closes idle pooled connections of this process. The drop itself runs over the
        // maintenance connection, because PostgreSQL refuses to drop the database one is connected
        // to, and FORCE ends sessions that remain, such as those of other processes.
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(Maintenance);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        cmd.ExecuteNonQuery();
    }
}

public static class Images
{
    /// <summary>
    /// One flat colour, but JPEG is lossy, so decoded pixels may differ slightly from it.
    /// </summary>
    public static byte[] Jpeg(int w, int h, SKColor colour, int quality = 90)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(colour);
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Jpeg, quality).ToArray();
    }

    public static byte[] Png(int w, int h)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.Red);
        using var img = SKImage.FromBitmap(bmp);
        return img.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }
}

/// <summary>
/// One gallery server in memory on a fresh store ("sqlite" in a temp folder, or "postgres" in a
/// database of its own), with helpers that post exactly the forms the game sends.
/// </summary>
public sealed class TestGallery : IAsyncDisposable
{
    /// <summary>
    /// Given to the server as its public address. Client does not connect to it, as its requests go
    /// to the in-memory host.
    /// </summary>
    public const string PublicBase = "http://gallery.test/base/";
    private readonly WebApplicationFactory<Program> _factory;
    private readonly string? _pgDatabase;
    public string Dir { get; }
    public HttpClient Client { get; }
    public string Store { get; }
    public IServiceProvider Services => _factory.Services;

    /// <summary>
    /// The order matters: the database must exist before its connection string goes into the
    /// settings, and the caller's settings come last so that they override the defaults.
    /// </summary>
    private TestGallery(string store, IDictionary<string, string?>? settings)
    {
        Store = store;
        Dir = Directory.CreateTempSubdirectory("cs-gallery-").FullName;
        var values = new Dictionary<string, string?>
        {
            ["Gallery:Store"] = store,
            ["Gallery:Pepper"] = "test-pepper-0123456789",
            ["Gallery:PublicBaseUrl"] = PublicBase,
            ["Gallery:SqlitePath"] = Path.Combine(Dir, "gallery.db"),
            // Generous budgets unless a test is about them.
            ["Gallery:Uploads:PerAddress"] = "0", ["Gallery:Uploads:PerPlayer"] = "0",
            ["Gallery:Ratings:PerAddress"] = "0", ["Gallery:Ratings:PerPlayer"] = "0",
            ["Gallery:Lists:PerAddress"] = "0", ["Gallery:Lists:PerPlayer"] = "0",
        };
        // _pgDatabase stays null for other stores, which tells DisposeAsync that there is nothing
        // to drop.
        if (store == "postgres") values["ConnectionStrings:Gallery"] = _pgDatabase = Pg.CreateDatabase();
        if (settings != null) foreach (var (k, v) in settings) values[k] = v;
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            foreach (var (k, v) in values) b.UseSetting(k, v);
        });
        // Creating the client is what starts the host, so bad settings surface here.
        Client = _factory.CreateClient();
    }

    public static TestGallery Create(string store, IDictionary<string, string?>? settings = null)
    {
        // Skips before the constructor runs, so a skipped test leaves no temp folder behind.
        if (store == "postgres") Pg.SkipIfMissing();
        return new TestGallery(store, settings);
    }

    public static string NewGuid() => Guid.NewGuid().ToString("N");

    /// <summary>The upload form field for field as the game builds it: two parts named "image".</summary>
    public static MultipartFormDataContent UploadForm(string guid, byte[] file, string username = "Tester", string fileType = "application/octet-stream")
    {
        var form = new MultipartFormDataContent();
        void Field(string n, string v) => form.Add(new StringContent(v, Encoding.UTF8), n);
        Field("userguid", guid);
        Field("username", username);
        Field("name", "Photo");
        Field("description", "Photo");
        Field("submit", "true");
        // A plain text part that shares its name with the file part added last. Parts are sent in
        // the order they are added.
        Field("image", "file");
        Field("previewColor", "FFFFFF");
        var part = new ByteArrayContent(file);
        part.Headers.ContentType = MediaTypeHeaderValue.Parse(fileType);
        form.Add(part, "image", "image.dat");
        return form;
    }

    /// <summary>
    /// Returns status and text without asserting, so tests can also check refused uploads.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Text)> Upload(string guid, byte[] file, string username = "Tester")
    {
        using var r = await Client.PostAsync("uploadImage.php", UploadForm(guid, file, username));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Text)> Post(string script, params (string Name, string Value)[] fields)
    {
        using var r = await Client.PostAsync(script, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public async Task<JsonElement[]> List(string type, string guid)
    {
        var (status, text) = await Post("getGallery.php", ("type", type), ("guid", guid));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(text).RootElement.EnumerateArray().ToArray();
    }

    /// <summary>Uploads a small photo for guid and returns its id.</summary>
    public async Task<string> Seed(string guid, SKColor? colour = null)
    {
        var (status, text) = await Upload(guid, Images.Jpeg(32, 24, colour ?? SKColors.SteelBlue));
        Assert.Equal((HttpStatusCode.OK, "Succes"), (status, text));
        // Takes the first photo listed, so if guid already has photos, the id is the new one only
        // when the list puts the newest first.
        return (await List("myphotos", guid))[0].GetProperty("id").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The host stops first, so that it no longer uses the store. Clearing the SQLite pools
        // then releases the database file, which an open handle could keep from being deleted.
        await _factory.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (_pgDatabase != null) Pg.DropDatabase(_pgDatabase);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

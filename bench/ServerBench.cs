/*
 * Measures the gallery server over real HTTP on loopback, once per database. Run calls RunStore
 * for SQLite and, if a connection is configured, for a throwaway PostgreSQL database that it
 * creates and drops itself. RunStore starts the server, fills it through Seed, compares list
 * routes with a trivial route using Load, and finishes with Mixed. Mixed comes last because it
 * adds and deletes photos, which would change what the list figures measure. Seeding and the final
 * check for lost uploads go straight to the server's own store object, not through HTTP.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using Countersteer.Server;
using Countersteer.Server.Gallery;
using Countersteer.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using SkiaSharp;

namespace Countersteer.Bench;

/// <summary>
/// The gallery server on loopback: list requests over 10 000 photos against a hello-world route of
/// the same server, then a mixed load of 64 clients uploading, listing, rating and deleting, on
/// SQLite and (with COUNTERSTEER_TEST_PG set to a PostgreSQL maintenance connection) PostgreSQL.
/// BENCH_SERVER_SECONDS shortens the mixed run (60 s by default).
/// </summary>
public sealed class ServerBench : IBenchmark
{
    public string Name => "server";
    public string Description => "gallery lists vs hello-world (req/s, p99) and a 64-client mixed load, SQLite and PostgreSQL";

    /// <summary>
    /// ListClients is the number of parallel loops in Load, MixClients the number in Mixed.
    /// </summary>
    private const int ListClients = 32, MixClients = 64;
    // Quick mode only proves the whole path still runs: a small gallery and short turns.
    private static int Photos => Quick.N(10_000, 200);
    private static int Turns => Quick.N(5);
    /// <summary>
    /// Length of one Load call. At full size each route gets its share in several 2 s turns; quick
    /// mode cuts a turn to 0.2 s.
    /// </summary>
    private static TimeSpan Turn => TimeSpan.FromSeconds(Quick.On ? 0.2 : 2);

    public void Run(BenchOutput output)
    {
        // Quick mode ignores the variable. Otherwise a missing, unparsable, zero or negative value
        // falls back to 60.
        var mixSeconds = Quick.On ? 1 : int.TryParse(Environment.GetEnvironmentVariable("BENCH_SERVER_SECONDS"), out var s) && s > 0 ? s : 60;
        // Run is synchronous, so it blocks here. GetAwaiter().GetResult() rethrows the original
        // exception, where Wait() would wrap it in an AggregateException.
        RunStore("sqlite", null, mixSeconds, output).GetAwaiter().GetResult();
        var pg = Environment.GetEnvironmentVariable("COUNTERSTEER_TEST_PG");
        if (string.IsNullOrEmpty(pg)) { output.Note("PostgreSQL skipped: COUNTERSTEER_TEST_PG not set"); return; }
        // A database name can't be passed as an SQL parameter, so it is put into the statement
        // text. It is built only from a fixed prefix and 12 hex digits, which need no quoting.
        var db = "cs_bench_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(pg)) { c.Open(); using var cmd = new NpgsqlCommand($"CREATE DATABASE {db}", c); cmd.ExecuteNonQuery(); }
        try
        {
            RunStore("postgres", new NpgsqlConnectionStringBuilder(pg) { Database = db, MaxPoolSize = 100 }.ToString(), mixSeconds, output).GetAwaiter().GetResult();
        }
        finally
        {
            // Pooled connections stay open after use and would hold on to the database, so they
            // are cleared first; FORCE ends sessions that remain. The drop runs over the
            // maintenance connection because PostgreSQL can't drop the database a session is
            // connected to.
            NpgsqlConnection.ClearAllPools();
            using var c = new NpgsqlConnection(pg);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {db} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
    }

    private static async Task RunStore(string store, string? connectionString, int mixSeconds, BenchOutput output)
    {
        var dir = Directory.CreateTempSubdirectory("cs-bench-server-").FullName;
        // The connection string is null for SQLite, which uses the file in the temporary directory
        // instead.
        var settings = new Dictionary<string, string?>
        {
            ["Gallery:Store"] = store,
            ["Gallery:SqlitePath"] = Path.Combine(dir, "gallery.db"),
            ["Gallery:Pepper"] = "bench-pepper",
            ["ConnectionStrings:Gallery"] = connectionString,
            // Every bench client is on loopback: no per-address budgets or vote caps.
            ["Gallery:VotesPerAddressPerPhoto"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        };
        // Sets eight keys, such as Gallery:Uploads:PerAddress, to 0, so that the run measures the
        // server's speed and not its request budgets.
        foreach (var kind in new[] { "Uploads", "Ratings", "Lists", "AdRequests" })
        {
            settings[$"Gallery:{kind}:PerAddress"] = "0";
            settings[$"Gallery:{kind}:PerPlayer"] = "0";
        }
        // Port 0 lets the system choose a free port, so the real address is known only after
        // StartAsync and is read from the server's features below.
        var app = ServerApp.Create(["--urls", "http://127.0.0.1:0"], b => b.Configuration.AddInMemoryCollection(settings));
        await app.StartAsync();
        try
        {
            var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
            var gallery = app.Services.GetRequiredService<IGalleryStore>();
            // The server's own Identity, so that owner hashes made here match those it computes
            // for the same guid.
            var ident = app.Services.GetRequiredService<Identity>();

            var seed = Stopwatch.StartNew();
            var ids = await Seed(gallery, ident);
            output.Note($"{store}: seeded {Photos} photos in {seed.Elapsed.TotalSeconds:0.0} s");

            // 256 connections is more than the 64 clients of the mixed run, so no client has to
            // queue for one.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
            { Timeout = TimeSpan.FromSeconds(30) };
            var guid = Guid.NewGuid().ToString("N");
            // hello and list build a new message per call, because HttpClient refuses to send the
            // same HttpRequestMessage twice.
            Func<HttpRequestMessage> hello = () => new HttpRequestMessage(HttpMethod.Get, baseUrl + "health");
            Func<string, Func<HttpRequestMessage>> list = type => () => new HttpRequestMessage(HttpMethod.Post, baseUrl + "getGallery.php")
            {
                Content = new FormUrlEncodedContent([new("type", type), new("guid", guid)]),
            };
            // The results of these two calls are dropped; they only warm up the server, the client
            // and the connections.
            await Load(http, hello, Turn); // warm up
            await Load(http, list("newest"), Turn);
            // Short turns in rotation, so a change in the machine's load hits all three alike.
            var routes = new (string Name, Func<HttpRequestMessage> Make)[] { ("hello", hello), ("getGallery.newest", list("newest")), ("getGallery.hot", list("hot")) };
            var results = routes.ToDictionary(r => r.Name, _ => new List<LoadResult>());
            for (int turn = 0; turn < Turns; turn++)
                foreach (var (name, make) in routes)
                    results[name].Add(await Load(http, make, Turn));
            var merged = results.ToDictionary(r => r.Key, r => Merge(r.Value));
            foreach (var (name, _) in routes)
            {
                Report(output, $"server.{store}.{name}", merged[name]);
                // Share of the trivial route's rate that the list route reaches: 2000 req/s
                // against 8000 gives 0.25.
                if (name != "hello") output.Figure($"server.{store}.{name}.vs_hello", merged[name].Rate / merged["hello"].Rate, "x");
            }

            await Mixed(http, baseUrl, gallery, ident, ids, mixSeconds, store, output);
        }
        finally
        {
            // The server is stopped and disposed before its directory is deleted, since it may
            // still have the database file open.
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Fills the store and returns the photo ids, which Mixed later uses as targets for ratings.
    /// The votes step through the ids by 7 and wrap round: vote 1429 lands on 10003 % 10000 = 3.
    /// Each vote has its own voter name, so none repeats another voter's.
    /// </summary>
    private static async Task<string[]> Seed(IGalleryStore gallery, Identity ident)
    {
        var jpeg = Jpeg(320, 180, SKColors.SteelBlue);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var ids = new string[Photos];
        var rnd = new Random(5);
        // 200 owners share the photos in turn, so at 10 000 photos each has 50.
        var owners = Enumerable.Range(0, 200).Select(i => ident.HashGuid(i.ToString("x32"))).ToArray();
        await Parallel.ForEachAsync(Enumerable.Range(0, Photos), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
        {
            // Eight hex digits and a suffix, so 255 gives 000000ffbench. Each index writes only
            // its own slot of ids, so the array needs no lock.
            var id = i.ToString("x8") + "bench";
            ids[i] = id;
            long created;
            // Random is not thread-safe and up to eight bodies run at once, hence the lock. Thirty
            // days are 2,592,000,000 ms, more than an int holds, hence 30L and NextInt64.
            lock (rnd) created = now - rnd.NextInt64(30L * 86_400_000);
            await gallery.AddAsync(new NewPhoto(id, owners[i % owners.Length], "Bench_" + (i % 97), "Photo", "Photo", created, "4682B4", jpeg), ct);
        });
        // Some stars, so the hot order differs from the newest.
        await Parallel.ForEachAsync(Enumerable.Range(0, Quick.N(1500, 30)), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
            await gallery.RateAsync(ids[(i * 7) % Photos], ident.HashGuid("voter" + i), "bench", 1 + i % 5, 0, ct));
        return ids;
    }

    private static byte[] Jpeg(int w, int h, SKColor c)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(c);
        using var canvas = new SKCanvas(bmp);
        using var paint = new SKPaint { Color = SKColors.OrangeRed };
        canvas.DrawCircle(w / 3f, h / 2f, h / 3f, paint);
        using var img = SKImage.FromBitmap(bmp);
        // ToArray copies the encoded bytes, so they stay valid after the image and bitmap are
        // disposed.
        return img.Encode(SKEncodedImageFormat.Jpeg, 80).ToArray();
    }

    /// <summary>
    /// Keeps the raw samples beside the summary because Merge needs them: percentiles of separate
    /// turns can't be averaged into a percentile of the whole.
    /// </summary>
    private sealed record LoadResult(double Rate, double P99Ms, double MedianMs, int Errors, List<double> Samples, double Seconds);

    private static LoadResult Merge(List<LoadResult> turns)
    {
        var all = turns.SelectMany(t => t.Samples).ToList();
        var seconds = turns.Sum(t => t.Seconds);
        // The rate is total requests over total seconds: 2000 and 6000 requests in two turns of 2
        // s give 8000 / 4 = 2000 req/s.
        return new LoadResult(all.Count / seconds, Stats.Percentile(all, 99), Stats.Median(all), turns.Sum(t => t.Errors), all, seconds);
    }

    private static void Report(BenchOutput o, string name, LoadResult r)
    {
        o.Figure(name + ".rate", r.Rate, "req/s");
        o.Figure(name + ".p50", r.MedianMs, "ms");
        o.Figure(name + ".p99", r.P99Ms, "ms");
        // Written only when there were failures, so a missing errors figure means zero.
        if (r.Errors > 0) o.Figure(name + ".errors", r.Errors, "requests");
    }

    /// <summary>ListClients loops sending one request after another until the time is up.</summary>
    private static async Task<LoadResult> Load(HttpClient http, Func<HttpRequestMessage> make, TimeSpan duration)
    {
        // Each loop fills its own list and hands it over once at the end, so clients don't contend
        // for a shared collection on each request.
        var samples = new ConcurrentBag<List<double>>();
        int errors = 0;
        var sw = Stopwatch.StartNew();
        var end = sw.Elapsed + duration;
        await Task.WhenAll(Enumerable.Range(0, ListClients).Select(_ => Task.Run(async () =>
        {
            var mine = new List<double>(4096);
            // The time is checked only between requests, so the last ones may end after the limit.
            // The rate below therefore divides by the time that really passed, not by duration.
            while (sw.Elapsed < end)
            {
                var t0 = sw.Elapsed;
                try
                {
                    using var r = await http.SendAsync(make());
                    // Reading the body makes the sample cover the whole response, not just its
                    // headers.
                    await r.Content.ReadAsByteArrayAsync();
                    if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                // Failed requests add a sample too, so rate and percentiles include them; read
                // them together with the error count.
                mine.Add((sw.Elapsed - t0).TotalMilliseconds);
            }
            samples.Add(mine);
        })));
        var all = samples.SelectMany(x => x).ToList();
        return new LoadResult(all.Count / sw.Elapsed.TotalSeconds, Stats.Percentile(all, 99), Stats.Median(all), errors, all, sw.Elapsed.TotalSeconds);
    }

    private static async Task Mixed(HttpClient http, string baseUrl, IGalleryStore gallery, Identity ident, string[] seeded,
        int seconds, string store, BenchOutput output)
    {
        var photo = Jpeg(1280, 720, SKColors.DarkSlateGray);
        // These counters are shared by the client tasks, so they are changed through Interlocked.
        // uploads and deletes have one slot per client, written only by that client's task, so a
        // plain ++ is enough there.
        int serverErrors = 0, transportErrors = 0, requests = 0;
        var uploads = new int[MixClients];
        var deletes = new int[MixClients];
        var guids = Enumerable.Range(0, MixClients).Select(_ => Guid.NewGuid().ToString("N")).ToArray();
        var sw = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);

        // Sends one form and counts it. Only statuses from 500 up count as server errors. A failed
        // connection or a timeout gives status 0 and empty text instead of an exception, so the
        // client's loop goes on.
        async Task<(int Status, string Text)> Post(HttpContent content, string script)
        {
            Interlocked.Increment(ref requests);
            try
            {
                using var r = await http.PostAsync(baseUrl + script, content);
                var text = await r.Content.ReadAsStringAsync();
                if ((int)r.StatusCode >= 500) Interlocked.Increment(ref serverErrors);
                return ((int)r.StatusCode, text);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Interlocked.Increment(ref transportErrors);
                return (0, "");
            }
        }

        await Task.WhenAll(Enumerable.Range(0, MixClients).Select(c => Task.Run(async () =>
        {
            // Seeded by client number, so each client draws the same random numbers in every run;
            // how far it gets depends on speed.
            var rnd = new Random(c);
            var guid = guids[c];
            var own = new List<string>();
            while (sw.Elapsed < end)
            {
                // Shares per 100 rolls: 10 upload, 5 fetch the client's own photos, 5 delete, 20
                // rate, 60 list. With no known photo of its own, a client that rolls 15 to 19
                // falls through to rating, so a roll of 17 rates until own is filled.
                int roll = rnd.Next(100);
                if (roll < 10)
                {
                    var form = new MultipartFormDataContent();
                    foreach (var (k, v) in new[] { ("userguid", guid), ("username", "Mixer_" + c), ("name", "Photo"), ("description", "Photo"), ("submit", "true"), ("image", "file"), ("previewColor", "000000") })
                        form.Add(new StringContent(v), k);
                    var part = new ByteArrayContent(photo);
                    part.Headers.ContentType = MediaTypeHeaderValue.Parse("application/octet-stream");
                    form.Add(part, "image", "image.dat");
                    // The script's answer is the text "Succes", spelled so; only that exact text
                    // counts as a stored upload.
                    if ((await Post(form, "uploadImage.php")).Text == "Succes") uploads[c]++;
                }
                else if (roll < 15)
                {
                    var (_, text) = await Post(new FormUrlEncodedContent([new("type", "myphotos"), new("guid", guid)]), "getGallery.php");
                    // Replaces the client's list of its own photos. Empty text, as after a
                    // transport failure, is read as an empty array.
                    own = System.Text.Json.JsonDocument.Parse(text.Length > 0 ? text : "[]").RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()!).ToList();
                }
                else if (roll < 20 && own.Count > 0)
                {
                    var id = own[rnd.Next(own.Count)];
                    // Removed before the request, so the same photo isn't picked again unless a
                    // later listing returns it.
                    own.Remove(id);
                    if ((await Post(new FormUrlEncodedContent([new("id", id), new("guid", guid)]), "deletePhoto.php")).Text == "Succes") deletes[c]++;
                }
                else if (roll < 40)
                {
                    // Ratings go to seeded photos only, which the clients never delete, so the
                    // target exists throughout the run.
                    var id = seeded[rnd.Next(seeded.Length)];
                    await Post(new FormUrlEncodedContent([new("id", id), new("guid", guid), new("rate", (1 + rnd.Next(5)).ToString())]), "ratePhoto.php");
                }
                else
                {
                    await Post(new FormUrlEncodedContent([new("type", rnd.Next(2) == 0 ? "newest" : "hot"), new("guid", guid)]), "getGallery.php");
                }
            }
        })));
        // Taken before the check below, so that the store queries don't lower the request rate.
        var elapsed = sw.Elapsed.TotalSeconds;

        // Every upload that was answered "Succes" and not deleted by its owner must still be there.
        int lost = 0;
        for (int c = 0; c < MixClients; c++)
        {
            var kept = (await gallery.ListAsync(ListKind.Mine, ident.HashGuid(guids[c]), int.MaxValue)).Count;
            // With 12 uploads and 3 deletes, 9 photos should remain; if 8 are found, 1 is lost.
            // Max keeps a client with a surplus, such as an upload stored whose answer never
            // arrived, from hiding another client's loss.
            lost += Math.Max(0, uploads[c] - deletes[c] - kept);
        }
        output.Figure($"server.{store}.mixed.requests", requests / elapsed, "req/s");
        output.Figure($"server.{store}.mixed.uploads", uploads.Sum(), "uploads");
        output.Figure($"server.{store}.mixed.deletes", deletes.Sum(), "deletes");
        // One figure for both kinds of failure: 5xx answers and requests that got no answer.
        output.Figure($"server.{store}.mixed.server_errors", serverErrors + transportErrors, "requests");
        output.Figure($"server.{store}.mixed.lost_uploads", lost, "uploads");
    }
}

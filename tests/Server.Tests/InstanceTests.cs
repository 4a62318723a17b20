/*
 * Runs gallery servers on real loopback sockets. The first test creates a PostgreSQL database,
 * starts two server processes on it, then uploads through one, reads, votes and deletes through
 * either, and checks that both report the same state. The other two tests start an embedded server
 * with short limits and speak raw HTTP over a TcpClient, because HttpClient would not send a
 * request this slowly or leave it half finished. Every wait has a time limit, so a server that
 * hangs fails the test instead of blocking the run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Countersteer.Server.Tests;

/// <summary>Real servers on loopback: separate processes on one database, and slow clients.</summary>
public class InstanceTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Countersteer.slnx, so the
    /// result does not depend on the working directory or on how deep the build output lies.
    /// </summary>
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Countersteer.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>A server process of its own, on a free loopback port.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _p;
        public string BaseUrl { get; }

        /// <summary>
        /// Returns only once the server has printed its address, so BaseUrl is usable as soon as
        /// the object exists. Port 0 lets the system pick a free port, which is why the address has
        /// to be read from the output.
        /// </summary>
        public ServerProcess(string connectionString)
        {
            // The Release build must already exist; nothing here builds it.
            var dll = Path.Combine(RepoRoot(), "src", "Server", "bin", "Release", "net10.0", "Countersteer.Server.dll");
            Assert.True(File.Exists(dll), "server not built: " + dll);
            var psi = new ProcessStartInfo("dotnet", [dll, "--urls", "http://127.0.0.1:0"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            // A double underscore in an environment variable stands for the colon in a
            // configuration key, so this sets Gallery:Store.
            psi.Environment["Gallery__Store"] = "postgres";
            psi.Environment["Gallery__Pepper"] = "shared-pepper-of-both-instances";
            psi.Environment["ConnectionStrings__Gallery"] = connectionString;
            // The "Now listening on" line is logged under this category at Information level. If
            // the level were higher, the loop below would find no address and startup would fail.
            psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
            // Every test voter comes from loopback.
            psi.Environment["Gallery__VotesPerAddressPerPhoto"] = "0";
            _p = Process.Start(psi)!;
            try
            {
                // Standard error is read and thrown away, because a full pipe would block the
                // server.
                _p.ErrorDataReceived += (_, _) => { };
                _p.BeginErrorReadLine();
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (DateTime.UtcNow < deadline)
                {
                    // Each line is waited for with the time left, so a silent server cannot hold the test.
                    var next = _p.StandardOutput.ReadLineAsync();
                    // Stops on a timeout and also on a null line, which means the process closed
                    // its output, usually by exiting early.
                    if (!next.Wait(deadline - DateTime.UtcNow) || next.Result is not { } line) break;
                    var at = line.IndexOf("Now listening on: ", StringComparison.Ordinal);
                    if (at >= 0)
                    {
                        BaseUrl = line[(at + 18)..].Trim() + "/";
                        var output = _p.StandardOutput;
                        // Keeps emptying standard output for the life of the server, for the same
                        // reason as standard error.
                        _ = Task.Run(() => output.ReadToEnd());
                        return;
                    }
                }
                throw new InvalidOperationException("server process did not start");
            }
            catch
            {
                // When a constructor throws, the caller's using gets no object to dispose, so the
                // cleanup has to happen here.
                Dispose(); // never leave a server process behind
                throw;
            }
        }

        public void Dispose()
        {
            // Kills child processes too and waits up to 10 seconds, so the server's database
            // connections are normally gone before the caller drops the database.
            try { if (!_p.HasExited) { _p.Kill(true); _p.WaitForExit(10_000); } } catch (InvalidOperationException) { }
            _p.Dispose();
        }
    }

    [SkippableFact]
    public async Task Two_server_processes_share_one_postgres_database()
    {
        Pg.SkipIfMissing();
        var cs = Pg.CreateDatabase();
        try
        {
            // Both servers are declared inside the try, so they are stopped before the finally
            // block drops their database.
            using var a = new ServerProcess(cs);
            using var b = new ServerProcess(cs);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var owner = TestGallery.NewGuid();

            using (var up = await http.PostAsync(a.BaseUrl + "uploadImage.php", TestGallery.UploadForm(owner, Images.Jpeg(48, 32, SKColors.Teal))))
                Assert.Equal("Succes", await up.Content.ReadAsStringAsync());

            async Task<JsonElement[]> List(ServerProcess s, string type, string guid)
            {
                using var r = await http.PostAsync(s.BaseUrl + "getGallery.php", new FormUrlEncodedContent([new("type", type), new("guid", guid)]));
                return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement.EnumerateArray().ToArray();
            }
            async Task<string> Post(ServerProcess s, string script, params (string, string)[] f)
            {
                using var r = await http.PostAsync(s.BaseUrl + script, new FormUrlEncodedContent(f.Select(x => new KeyValuePair<string, string>(x.Item1, x.Item2))));
                return await r.Content.ReadAsStringAsync();
            }

            var listed = Assert.Single(await List(b, "myphotos", owner));
            var id = listed.GetProperty("id").GetString()!;
            // Each instance names itself in the URLs it hands out; the photo is served by either.
            Assert.StartsWith(b.BaseUrl, listed.GetProperty("url").GetString());
            using (var img = await http.GetAsync(b.BaseUrl + $"photos/{id}.jpg"))
                Assert.Equal(("image/jpeg", HttpStatusCode.OK), (img.Content.Headers.ContentType?.MediaType, img.StatusCode));

            // Votes arriving at both instances at once all count, each once.
            var voters = Enumerable.Range(0, 24).Select(_ => TestGallery.NewGuid()).ToArray();
            // Even indexes vote at a and odd ones at b, 12 each and all in flight together, so a
            // lost update between the processes would show in the totals below.
            var replies = await Task.WhenAll(voters.Select((v, i) => Post(i % 2 == 0 ? a : b, "ratePhoto.php", ("id", id), ("guid", v), ("rate", "4"))));
            Assert.All(replies, r => Assert.Equal("Succes", r));
            var rated = (await List(a, "newest", owner))[0];
            // The rating is the sum of the votes, not their average: 24 votes of 4 must give 96
            // and a count of 24.
            Assert.Equal((voters.Length * 4, voters.Length), (rated.GetProperty("rating").GetInt32(), rated.GetProperty("votes").GetInt32()));

            // A voter who does not own the photo is refused. The owner may then delete it through
            // b, although it was uploaded through a.
            Assert.Equal("Error", await Post(a, "deletePhoto.php", ("id", id), ("guid", voters[0])));
            Assert.Equal("Succes", await Post(b, "deletePhoto.php", ("id", id), ("guid", owner)));
            Assert.Empty(await List(a, "myphotos", owner));
            // The shared lists may be reused for a moment; past it the other server's delete shows.
            await Task.Delay(TimeSpan.FromSeconds(1.2));
            Assert.Empty(await List(a, "newest", owner));
        }
        finally
        {
            Pg.DropDatabase(cs);
        }
    }

    [Fact]
    public async Task A_client_that_never_finishes_its_headers_is_cut_off()
    {
        var dir = Directory.CreateTempSubdirectory("cs-slow-").FullName;
        await using var server = await EmbeddedServer.StartAsync(dir, new Dictionary<string, string?>
        {
            ["Gallery:HeadersTimeoutSeconds"] = "1",
            ["Gallery:Pepper"] = "slow-client-pepper",
        });
        var uri = new Uri(server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = tcp.GetStream();
        // The text stops inside the X-Slow header, without the blank line that ends the headers,
        // so the server cannot start handling the request.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /getGallery.php HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: "));
        var started = Stopwatch.StartNew();
        // Upper limit for the whole read. If it expires, ReadAsync throws
        // OperationCanceledException, which the catch below does not take, and the test fails.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var buf = new byte[1024];
        var reply = new StringBuilder();
        int n;
        try
        {
            while ((n = await stream.ReadAsync(buf, cts.Token)) > 0) reply.Append(Encoding.ASCII.GetString(buf, 0, n));
        }
        catch (IOException) { } // reset by the server also counts as cut off
        Assert.False(cts.IsCancellationRequested, "server kept waiting for the headers");
        // Closing without a word and answering 408 are both accepted; any other reply means the
        // unfinished request was processed.
        Assert.True(reply.Length == 0 || reply.ToString().StartsWith("HTTP/1.1 408", StringComparison.Ordinal), reply.ToString());
        Assert.True(started.Elapsed < TimeSpan.FromSeconds(15));
    }

    [Fact]
    public async Task A_body_that_trickles_in_is_cut_off()
    {
        var dir = Directory.CreateTempSubdirectory("cs-slow-").FullName;
        await using var server = await EmbeddedServer.StartAsync(dir, new Dictionary<string, string?>
        {
            ["Gallery:MinBodyBytesPerSecond"] = "1000",
            ["Gallery:BodyGraceSeconds"] = "1",
            ["Gallery:Pepper"] = "slow-client-pepper",
        });
        var uri = new Uri(server.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port);
        var stream = tcp.GetStream();
        // The headers are complete here and promise 4000 bytes, but only the 8 of "type=hot"
        // follow. The loop below adds at most 60 more, so the body cannot finish and only the rate
        // limit can end the request early.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "POST /getGallery.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 4000\r\n\r\ntype=hot"));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The read is started before the trickle so that it notices the server's reaction at once.
        // Data, an orderly close and a reset all complete the task, and each counts as being cut
        // off.
        var read = stream.ReadAsync(new byte[1024], cts.Token).AsTask();
        // One byte every 200 ms for at most 12 s: far below the rate the server asks for.
        for (int i = 0; i < 60 && !read.IsCompleted; i++)
        {
            // A failed write means the connection is already gone. The read may complete slightly
            // later, hence the extra 5 seconds allowed below.
            try { await stream.WriteAsync("&"u8.ToArray(), cts.Token); } catch (IOException) { break; }
            await Task.Delay(200);
        }
        Assert.True(read.IsCompleted || await Task.WhenAny(read, Task.Delay(5000)) == read, "server kept reading a trickling body");
    }
}

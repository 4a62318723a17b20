/*
 * Tests WebRequest against a small HTTP server running inside the test process. LoopbackServer
 * accepts connections on background tasks, parses each request by hand, records it and answers
 * with what the test's handler returns. The tests run on the engine's main thread and call Pump,
 * which steps frames until the request has finished. They cover completion on the main thread, the
 * two form encodings, and failures that must end in an error value.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Countersteer.Platform;
using Countersteer.Tests.Runtime;
using WebRequest = Countersteer.Platform.WebRequest;

namespace Countersteer.Tests.Net;

/// <summary>One request as the loopback server read it.</summary>
internal sealed record LoopbackRequest(string Method, string Path, string ContentType, byte[] Body);

/// <summary>
/// A loopback HTTP/1.1 server answering from a handler, one connection at a time; bounded, stops with
/// the test. It listens on port 0 and reads back the port the system gave it, so two never collide.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    public string BaseUrl { get; }
    /// <summary>
    /// Filled from background tasks under a lock on the list itself. An entry is added before its
    /// reply is sent, so a client that has its answer can count on finding the request here.
    /// </summary>
    public List<(string Method, string Path, string ContentType, byte[] Body)> Requests { get; } = new();

    public LoopbackServer(Func<LoopbackRequest, byte[], (int Status, byte[] Body, int DelayMs)> handler)
    {
        // Must come before the port is read: the system assigns the real port when the listener
        // starts.
        _listener.Start();
        BaseUrl = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Disposing the server cancels this wait, and the catch ends the accept loop
                // quietly.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); } catch { return; }
                // Each connection is served on its own task, so a handler's delay on one does not
                // hold up the next.
                _ = Task.Run(() => Serve(client, handler));
            }
        });
    }

    private async Task Serve(TcpClient client, Func<LoopbackRequest, byte[], (int Status, byte[] Body, int DelayMs)> handler)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            // The connection stays open for further requests until the client closes it, which
            // Read reports as null.
            while (!_stop.IsCancellationRequested)
            {
                var request = await Read(stream);
                if (request == null) return;
                lock (Requests) Requests.Add((request.Method, request.Path, request.ContentType, request.Body));
                var (status, body, delay) = handler(request, request.Body);
                if (delay > 0) await Task.Delay(delay, _stop.Token);
                // As the connection is not closed after a reply, Content-Length is what tells the
                // client where the body ends.
                var head = $"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
        }
        catch { /* client gave up, or the test ended */ }
    }

    private static async Task<LoopbackRequest?> Read(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The head is read one byte at a time up to the blank line, so no byte of the body is
        // taken by mistake. The count check comes first because the indexes from the end need four
        // bytes.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
            if (head.Count > 65536) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        // Names are lowercased, so lookups must use lower case too. The split is at the first
        // colon, which keeps later ones: "Host: a:80" gives "a:80". If a name is repeated, its
        // first value is kept.
        var headers = lines.Skip(1).Where(l => l.Contains(':'))
            .Select(l => (Name: l[..l.IndexOf(':')].Trim().ToLowerInvariant(), Value: l[(l.IndexOf(':') + 1)..].Trim()))
            .GroupBy(h => h.Name).ToDictionary(g => g.Key, g => g.First().Value);
        var body = new MemoryStream();
        // A length wins over chunked encoding; with neither header the body is empty.
        if (headers.TryGetValue("content-length", out var len) && int.TryParse(len, out var n))
            await Copy(stream, body, n);
        else if (headers.TryGetValue("transfer-encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
            while (true)
            {
                // The chunk size is hexadecimal, and anything after a semicolon is dropped: "1A;x"
                // means 26 bytes.
                var size = Convert.ToInt32((await Line(stream)).Split(';')[0], 16);
                // A size of zero ends the body, and the blank line after it must be read too, or
                // it would be taken for the start of the next request.
                if (size == 0) { await Line(stream); break; }
                await Copy(stream, body, size);
                // Skips the line end that follows the data of each chunk.
                await Line(stream);
            }
        // The query is cut off, so "/x?a=1" is recorded as "/x" and handlers can match on the path
        // alone.
        var path = first.Length > 1 ? first[1].Split('?')[0] : "/";
        return new LoopbackRequest(first[0], path, headers.GetValueOrDefault("content-type", ""), body.ToArray());
    }

    private static async Task Copy(NetworkStream from, MemoryStream to, int count)
    {
        // The extra byte keeps the buffer from being empty when count is zero. Reads are still
        // limited to count, so bytes of a following request stay in the stream.
        var buf = new byte[Math.Min(count, 16384) + 1];
        while (count > 0)
        {
            int got = await from.ReadAsync(buf.AsMemory(0, Math.Min(count, buf.Length)));
            // The client closed before sending all it announced; the exception ends the connection
            // in Serve.
            if (got == 0) throw new EndOfStreamException();
            to.Write(buf, 0, got);
            count -= got;
        }
    }

    /// <summary>
    /// Returns the text up to the line feed without the carriage return. If the stream ends early,
    /// it returns what it has, possibly an empty string.
    /// </summary>
    private static async Task<string> Line(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (await stream.ReadAsync(one) == 1)
        {
            if (one[0] == '\n') break;
            if (one[0] != '\r') sb.Append((char)one[0]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        // Cancelling first lets the accept loop and delayed replies end through their token before
        // the listener closes.
        _stop.Cancel();
        _listener.Stop();
    }
}

[Collection("engine")]
public class WebRequestTests
{
    /// <summary>
    /// Runs frames on the calling thread, since that is where the engine delivers results. It gives
    /// up after ms and returns the condition's final state, so a timeout shows up as a failed
    /// assertion, not a hang.
    /// </summary>
    private static bool Pump(Engine e, Func<bool> done, int ms = 10000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && sw.ElapsedMilliseconds < ms) { e.Frame(); Thread.Sleep(2); }
        return done();
    }

    [Fact]
    public void GetCompletesOnMainThreadAndSequenceCanWaitForIt()
    {
        using var server = new LoopbackServer((_, _) => (200, Encoding.UTF8.GetBytes("hello"), 0));
        using var engine = new Engine();
        var host = new GameObject("h").AddComponent<Host>();
        // No managed thread has the id -1, so the later comparison fails if Completed was not
        // raised.
        string? got = null; int thread = -1;
        IEnumerator Seq()
        {
            var req = WebRequest.Get(server.BaseUrl + "x").Send();
            // Subscribing after Send is in time: completion is expected on the main thread, which
            // is busy here until the sequence yields.
            req.Completed += _ => thread = Environment.CurrentManagedThreadId;
            yield return req;
            got = req.Text;
        }
        host.StartSequence(Seq());
        Assert.True(Pump(engine, () => got != null));
        Assert.Equal("hello", got);
        Assert.Equal(engine.MainThreadId, thread);
    }

    [Fact]
    public void FormPostIsUrlEncoded_WithFileItIsMultipart()
    {
        using var server = new LoopbackServer((_, _) => (200, Encoding.UTF8.GetBytes("ok"), 0));
        using var engine = new Engine();
        var form = new WebForm();
        form.AddField("name", "a b&c");
        var plain = WebRequest.Post(server.BaseUrl + "p", form).Send();
        var mform = new WebForm();
        mform.AddField("id", 7);
        // Adding binary data is what turns the form into multipart; the plain form above has text
        // fields alone.
        mform.AddBinaryData("file", new byte[] { 1, 2, 3 }, "photo.jpg", "image/jpeg");
        var multi = WebRequest.Post(server.BaseUrl + "m", mform).Send();
        Assert.True(Pump(engine, () => plain.IsDone && multi.IsDone));
        Assert.True(plain.Succeeded && multi.Succeeded);
        // The two requests may arrive in either order. Sorted by path, "/m" comes before "/p", so
        // index 0 is the multipart one.
        var reqs = server.Requests.OrderBy(r => r.Path).ToList();
        Assert.StartsWith("multipart/form-data", reqs[0].ContentType);
        Assert.Contains("filename=photo.jpg", Encoding.UTF8.GetString(reqs[0].Body));
        Assert.Equal("application/x-www-form-urlencoded", reqs[1].ContentType);
        // The space becomes a plus and the ampersand %26, so the value cannot be mistaken for a
        // second field.
        Assert.Equal("name=a+b%26c", Encoding.UTF8.GetString(reqs[1].Body));
    }

    [Theory]
    [InlineData("big")]
    [InlineData("slow")]
    [InlineData("status")]
    [InlineData("badurl")]
    public void FailuresEndWithAnErrorNotAnException(string kind)
    {
        // Each path breaks one limit set below: 5000 bytes against 1000 allowed, and a 3000 ms
        // delay against a timeout of 300 ms. The "status" case falls to the last arm and gets a
        // 500.
        using var server = new LoopbackServer((r, _) => r.Path switch
        {
            "/big" => (200, new byte[5000], 0),
            "/slow" => (200, Encoding.UTF8.GetBytes("late"), 3000),
            _ => (500, Encoding.UTF8.GetBytes("oops"), 0),
        });
        using var engine = new Engine();
        var req = kind switch
        {
            "badurl" => WebRequest.Get("file:///etc/passwd"),
            _ => WebRequest.Get(server.BaseUrl + kind),
        };
        // Limits are set before Send, so they are in force from the start of the transfer.
        req.MaxResponseBytes = 1000;
        req.Timeout = TimeSpan.FromMilliseconds(300);
        req.Send();
        Assert.True(Pump(engine, () => req.IsDone));
        Assert.False(req.Succeeded);
        Assert.NotNull(req.Error);
    }
}

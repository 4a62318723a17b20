using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Countersteer.Platform;
using Countersteer.Tests.Runtime;
using WebRequest = Countersteer.Platform.WebRequest;

namespace Countersteer.Tests.Net;

/// <summary>A loopback HTTP server answering from a handler; bounded, stops with the test.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    public string BaseUrl { get; }
    public List<(string Method, string Path, string ContentType, byte[] Body)> Requests { get; } = new();

    public LoopbackServer(Func<HttpListenerRequest, byte[], (int Status, byte[] Body, int DelayMs)> handler)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync(); } catch { return; }
                using var ms = new MemoryStream();
                ctx.Request.InputStream.CopyTo(ms);
                lock (Requests) Requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", ms.ToArray()));
                var (status, body, delay) = handler(ctx.Request, ms.ToArray());
                if (delay > 0) await Task.Delay(delay);
                try
                {
                    ctx.Response.StatusCode = status;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
                catch { /* client gave up */ }
            }
        });
    }

    public void Dispose() { try { _listener.Stop(); _listener.Close(); } catch { } }
}

[Collection("engine")]
public class WebRequestTests
{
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
        string? got = null; int thread = -1;
        IEnumerator Seq()
        {
            var req = WebRequest.Get(server.BaseUrl + "x").Send();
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
        mform.AddBinaryData("file", new byte[] { 1, 2, 3 }, "photo.jpg", "image/jpeg");
        var multi = WebRequest.Post(server.BaseUrl + "m", mform).Send();
        Assert.True(Pump(engine, () => plain.IsDone && multi.IsDone));
        Assert.True(plain.Succeeded && multi.Succeeded);
        var reqs = server.Requests.OrderBy(r => r.Path).ToList();
        Assert.StartsWith("multipart/form-data", reqs[0].ContentType);
        Assert.Contains("filename=photo.jpg", Encoding.UTF8.GetString(reqs[0].Body));
        Assert.Equal("application/x-www-form-urlencoded", reqs[1].ContentType);
        Assert.Equal("name=a+b%26c", Encoding.UTF8.GetString(reqs[1].Body));
    }

    [Theory]
    [InlineData("big")]
    [InlineData("slow")]
    [InlineData("status")]
    [InlineData("badurl")]
    public void FailuresEndWithAnErrorNotAnException(string kind)
    {
        using var server = new LoopbackServer((r, _) => r.Url!.AbsolutePath switch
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
        req.MaxResponseBytes = 1000;
        req.Timeout = TimeSpan.FromMilliseconds(300);
        req.Send();
        Assert.True(Pump(engine, () => req.IsDone));
        Assert.False(req.Succeeded);
        Assert.NotNull(req.Error);
    }
}

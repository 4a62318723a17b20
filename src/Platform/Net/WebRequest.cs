/*
 * Sends HTTP GETs and form POSTs in the background and hands the outcome back through the engine.
 * Send validates the address and starts a pool task that downloads the reply under a time and a
 * size limit. Success, HTTP errors, timeouts and exceptions all end in Finish, which stores the
 * results, marks the request done and raises Completed. Set the limits and attach handlers before
 * calling Send, and read the results once IsDone is true.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Countersteer.Platform;

/// <summary>Form fields for a POST; multipart when a file part is present, url-encoded otherwise.</summary>
public sealed class WebForm
{
    /// <summary>
    /// A list rather than a dictionary, so repeated names are kept and sent in the order added.
    /// </summary>
    internal readonly List<(string Name, string Value)> Fields = new();
    internal readonly List<(string Name, byte[] Data, string FileName, string MimeType)> Files = new();
    public void AddField(string name, string value) => Fields.Add((name, value ?? ""));
    /// <summary>
    /// Invariant culture keeps the digits and sign the same on every machine.
    /// </summary>
    public void AddField(string name, int value) => Fields.Add((name, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    public void AddBinaryData(string name, byte[] data, string fileName, string mimeType = "application/octet-stream") =>
        Files.Add((name, data, fileName, mimeType));
    public bool IsMultipart => Files.Count > 0;

    /// <summary>
    /// Called inside the background task, so a failure here, such as a malformed MIME type, becomes
    /// the request's Error.
    /// </summary>
    internal HttpContent ToContent()
    {
        if (!IsMultipart)
            return new FormUrlEncodedContent(Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var mp = new MultipartFormDataContent();
        foreach (var (n, v) in Fields) mp.Add(new StringContent(v, Encoding.UTF8), n);
        foreach (var (n, d, fn, mime) in Files)
        {
            var c = new ByteArrayContent(d);
            c.Headers.ContentType = MediaTypeHeaderValue.Parse(mime);
            mp.Add(c, n, fn);
        }
        return mp;
    }
}

/// <summary>
/// An HTTP GET or form POST that runs off the main thread and completes on it (at the start of a
/// frame). Sequences can yield it. Never throws: failures end with <see cref="Error"/> set.
/// </summary>
public sealed class WebRequest : IWait
{
    /// <summary>
    /// Shared by all requests so that connections are reused.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        // The client's own limit is off because each request is timed by its own cancellation
        // token.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly HttpMethod _method;
    private readonly WebForm? _form;
    /// <summary>
    /// Written on completion and polled by waiting code, possibly from another thread; volatile
    /// makes the results stored before it visible to a reader that sees true.
    /// </summary>
    private volatile bool _done;

    private WebRequest(string url, HttpMethod method, WebForm? form) { Url = url; _method = method; _form = form; }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);
    public static WebRequest Post(string url, WebForm form) => new(url, HttpMethod.Post, form);

    public string Url { get; }
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);
    /// <summary>Replies larger than this fail rather than fill memory.</summary>
    public long MaxResponseBytes { get; set; } = 16 * 1024 * 1024;
    public bool IsDone => _done;
    public bool KeepWaiting => !_done;
    public string? Error { get; private set; }
    public bool Succeeded => _done && Error == null;
    public int StatusCode { get; private set; }
    /// <summary>The address the reply came from (after redirects); the requested one until then.</summary>
    public string FinalUrl { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    /// <summary>
    /// Decodes the bytes as UTF-8 on each read, whatever charset the reply declares; keep the
    /// string if it is needed repeatedly.
    /// </summary>
    public string Text => Encoding.UTF8.GetString(Bytes);
    public event Action<WebRequest>? Completed;

    /// <summary>Start the request; returns itself so it can be yielded.</summary>
    public WebRequest Send()
    {
        // Captured on the caller's thread, so the result goes to the engine that was current at
        // the start even if that changes meanwhile.
        var engine = Engine.CurrentOrNull;
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // A bad address ends through the same path as a failed request, so Completed is still
            // raised and a waiting sequence goes on.
            Finish(engine, 0, Array.Empty<byte>(), $"Invalid URL: {Url}");
            return this;
        }
        _ = Task.Run(async () =>
        {
            // One limit covers connecting, headers and body together; when it runs out, the
            // request ends with status 0 and a timeout message.
            using var cts = new CancellationTokenSource(Timeout);
            try
            {
                using var msg = new HttpRequestMessage(_method, uri);
                if (_form != null) msg.Content = _form.ToContent();
                // Returns once the headers are in, so the size can be checked before the body is
                // downloaded.
                using var resp = await Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                // A reply that declares no length compares as false here and is caught by the
                // count in the loop below.
                if (resp.Content.Headers.ContentLength > MaxResponseBytes)
                    throw new InvalidDataException($"reply larger than {MaxResponseBytes} bytes");
                await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var ms = new MemoryStream();
                var buf = new byte[16384];
                int n;
                while ((n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false)) > 0)
                {
                    // Checked before writing, so the buffer never holds more than the limit; a
                    // reply of exactly that size passes.
                    if (ms.Length + n > MaxResponseBytes) throw new InvalidDataException($"reply larger than {MaxResponseBytes} bytes");
                    ms.Write(buf, 0, n);
                }
                var code = (int)resp.StatusCode;
                var final = resp.RequestMessage?.RequestUri?.AbsoluteUri;
                // A status outside 2xx sets Error but keeps the code and the body, so callers can
                // still read the server's explanation.
                Finish(engine, code, ms.ToArray(), resp.IsSuccessStatusCode ? null : $"HTTP {code}", final);
            }
            catch (OperationCanceledException) { Finish(engine, 0, Array.Empty<byte>(), "Request timed out"); }
            catch (Exception e) { Finish(engine, 0, Array.Empty<byte>(), e.Message); }
        });
        return this;
    }

    private void Finish(Engine? engine, int code, byte[] bytes, string? error, string? finalUrl = null)
    {
        void Apply()
        {
            // _done is set last: whoever sees it true finds the other values already in place.
            StatusCode = code; Bytes = bytes; Error = error; FinalUrl = finalUrl ?? Url; _done = true;
            // An exception in a handler is logged here and does not reach the engine or the task.
            try { Completed?.Invoke(this); } catch (Exception e) { Log.Error($"Web request callback failed: {e.Message}"); }
        }
        // Without an engine the results are applied directly, so Completed runs on the pool
        // thread, or inside Send for an invalid address.
        if (engine != null) engine.Post(Apply); else Apply();
    }
}

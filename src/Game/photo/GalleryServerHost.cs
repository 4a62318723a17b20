using Countersteer.Platform;
using Countersteer.Server;

namespace Countersteer;

/// <summary>
/// Where the gallery is: the address configured (environment COUNTERSTEER_GALLERY_URL, else the
/// settings-store string "GalleryURL"), or else the game's own server, started inside the game on
/// 127.0.0.1 with its SQLite file in the data directory.
/// </summary>
public static class GalleryServerHost
{
    public const string UrlVariable = "COUNTERSTEER_GALLERY_URL";

    private static readonly object Gate = new();
    private static EmbeddedServer? s_server;
    private static Task? s_starting;
    private static volatile string? s_embeddedUrl;
    // The engine that started the built-in server; no other engine in the process is pointed at it.
    private static volatile Engine? s_owner;

    /// <summary>The configured gallery address, normalised to end with "/"; null when none is.</summary>
    public static string? Configured
    {
        get
        {
            var url = Environment.GetEnvironmentVariable(UrlVariable);
            if (string.IsNullOrWhiteSpace(url)) url = Settings.GetString(SettingsKeys.GalleryURL);
            if (string.IsNullOrWhiteSpace(url)) return null;
            url = url.Trim();
            return url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>Gallery base address; null while the built-in server is still starting (or failed to), and for an engine that did not start it.</summary>
    public static string? BaseUrl => Configured ?? (Engine.CurrentOrNull is { } e && e == s_owner ? s_embeddedUrl : null);

    public static bool IsEmbeddedRunning => s_embeddedUrl != null;

    /// <summary>Start the built-in server in the background unless an address is configured.</summary>
    public static void StartIfUnconfigured(string dataDir)
    {
        if (Configured != null) return;
        lock (Gate)
        {
            if (s_starting != null) return;
            s_owner = Engine.CurrentOrNull;
            var dir = Path.Combine(dataDir, "gallery");
            s_starting = Task.Run(async () =>
            {
                try
                {
                    var server = await EmbeddedServer.StartAsync(dir);
                    bool stopped;
                    lock (Gate)
                    {
                        // Stop may have come while it was starting: then it goes at once.
                        stopped = s_starting == null;
                        if (!stopped) { s_server = server; s_embeddedUrl = server.BaseUrl; }
                    }
                    if (stopped) { await server.DisposeAsync(); return; }
                    Log.Info("Gallery server on " + server.BaseUrl);
                }
                catch (Exception e)
                {
                    Log.Error("Gallery server did not start: " + e.Message);
                }
            });
        }
    }

    /// <summary>Wait (bounded) for a start begun earlier; true when a gallery address is known.</summary>
    public static bool WaitUntilReady(TimeSpan timeout)
    {
        Task? t;
        lock (Gate) t = s_starting;
        t?.Wait(timeout);
        return BaseUrl != null;
    }

    public static void Stop()
    {
        EmbeddedServer? server;
        lock (Gate)
        {
            server = s_server;
            s_server = null;
            s_starting = null;
            s_embeddedUrl = null;
            s_owner = null;
        }
        if (server == null) return;
        try { server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (Exception e) { Log.Warn("Gallery server stop: " + e.Message); }
    }
}

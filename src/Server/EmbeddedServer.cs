using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Countersteer.Server;

/// <summary>
/// The server run inside another process (the game, when no gallery address is configured):
/// loopback only, a free port, SQLite in the given folder.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, string baseUrl) { _app = app; BaseUrl = baseUrl; }

    /// <summary>Address of the gallery scripts and documents, ending with "/".</summary>
    public string BaseUrl { get; }

    public static async Task<EmbeddedServer> StartAsync(string dataDir, IDictionary<string, string?>? settings = null, CancellationToken ct = default)
    {
        var app = ServerApp.Create(["--urls", "http://127.0.0.1:0"], b =>
        {
            var values = new Dictionary<string, string?>
            {
                [$"{ServerApp.Section}:Store"] = "sqlite",
                [$"{ServerApp.Section}:SqlitePath"] = Path.Combine(dataDir, "gallery.db"),
                [$"{ServerApp.Section}:PathBase"] = "",
                [$"{ServerApp.Section}:PublicBaseUrl"] = "",
                ["Logging:LogLevel:Default"] = "Warning",
                ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            };
            if (settings != null) foreach (var (k, v) in settings) values[k] = v;
            b.Configuration.AddInMemoryCollection(values);
        });
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedServer(app, address.TrimEnd('/') + "/");
    }

    public async ValueTask DisposeAsync()
    {
        // Disposing the host disposes the store (and so closes the database) too.
        try { await _app.StopAsync(TimeSpan.FromSeconds(2)); }
        finally { await _app.DisposeAsync(); }
    }
}

/*
 * Builds the web application in one pass: Create binds the options, registers the services, builds
 * the host, maps the routes and creates the tables, then hands back an app that its caller starts.
 * CreateStore makes the store and the pepper as one pair, and two further registrations hand out
 * the halves, so the hash key always goes with the database in use. The factories read their
 * settings through IOptions when they first run, not while services are being registered, so a
 * wrong store setting shows up when the store is resolved.
 */
using Countersteer.Server.Gallery;
using Countersteer.Server.Storage;
using Microsoft.AspNetCore.Http.Timeouts;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Countersteer.Server;

/// <summary>Builds the server: configuration, storage, limits and every route under the path base.</summary>
public static class ServerApp
{
    public const string Section = "Gallery";
    public const string ConnectionStringName = "Gallery";

    /// <summary>"" or "/a/b" (leading slash, no trailing one).</summary>
    public static string NormalisePathBase(string? pathBase)
    {
        // Whitespace goes first, then the slashes at both ends, so " /gallery/ " becomes
        // "/gallery", while null, "" and "/" all give "". A following "/..." can therefore be
        // appended without doubling the slash.
        var p = (pathBase ?? "").Trim().Trim('/');
        return p.Length == 0 ? "" : "/" + p;
    }

    /// <summary>The default SQLite file of a standalone server: under the XDG data directory.</summary>
    public static string DefaultSqlitePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An empty variable counts as unset; the fallback is .local/share in the user's home.
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "countersteer-server", "gallery.db");
    }

    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Runs before the registrations below, so for a type registered in both places the one
        // made below is what a single resolve returns.
        configure?.Invoke(builder);
        var services = builder.Services;
        // Everything reads the options once the host is built, so settings that a test host adds
        // late still count.
        services.Configure<ServerOptions>(builder.Configuration.GetSection(Section));
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<ServerOptions>>((k, opt) =>
        {
            var o = opt.Value;
            k.AddServerHeader = false;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(o.HeadersTimeoutSeconds);
            // Idle connections get at least 30 seconds: a header timeout of 10 gives 30, one of 45
            // gives 45.
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(o.HeadersTimeoutSeconds, 30));
            // Kestrel checks rates once a second, so a grace shorter than that cannot be kept.
            var grace = TimeSpan.FromSeconds(Math.Max(o.BodyGraceSeconds, 1.5));
            k.Limits.MinRequestBodyDataRate = new MinDataRate(o.MinBodyBytesPerSecond, grace);
            k.Limits.MinResponseDataRate = new MinDataRate(240, grace);
            // Kestrel's cap sits 64 KiB above the photo limit, so a body only slightly over
            // MaxUploadBytes is not cut off at this level. The default is 6,291,456 + 65,536 =
            // 6,356,992 bytes.
            k.Limits.MaxRequestBodySize = o.MaxUploadBytes + 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        services.AddSingleton(sp => CreateStore(sp.GetRequiredService<IOptions<ServerOptions>>().Value, sp.GetRequiredService<IConfiguration>()));
        // StoreAndPepper is not disposable, but this factory returns the store itself, so the
        // container disposes the store at shutdown.
        services.AddSingleton(sp => sp.GetRequiredService<StoreAndPepper>().Store);
        services.AddSingleton(sp => new Identity(sp.GetRequiredService<StoreAndPepper>().Pepper));
        services.AddSingleton(sp => new Limits(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddSingleton(sp => new ListCache(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddSingleton<PublicAddress>();
        services.AddSingleton<ContentFolder>();
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<AdFill>();
        services.AddRequestTimeouts();
        services.AddOptions<RequestTimeoutOptions>().Configure<IOptions<ServerOptions>>((t, opt) =>
            t.DefaultPolicy = new RequestTimeoutPolicy { Timeout = TimeSpan.FromSeconds(opt.Value.RequestTimeoutSeconds), TimeoutStatusCode = 503 });

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        app.UseRequestTimeouts();
        var root = app.MapGroup(NormalisePathBase(options.PathBase));
        GalleryEndpoints.Map(root);
        Documents.Map(root);
        // The demo ad fill may wait on purpose, longer than the gallery's handler limit.
        var ads = root.MapGroup("");
        // Set on the group, so it covers the routes AdFill.Map adds to it; the empty prefix leaves
        // their paths unchanged.
        ads.DisableRequestTimeout();
        AdFill.Map(ads);
        root.MapGet("/health", () => Results.Text("ok"));

        // Tables exist before the first request can arrive.
        app.Services.GetRequiredService<IGalleryStore>().InitializeAsync().GetAwaiter().GetResult();
        // Nothing listens yet. A database that cannot be opened has already thrown above, so no
        // caller gets an app without tables.
        return app;
    }

    /// <summary>The chosen store with the key its guid hashes use.</summary>
    public sealed record StoreAndPepper(IGalleryStore Store, string Pepper);

    private static StoreAndPepper CreateStore(ServerOptions o, IConfiguration config)
    {
        // This runs no later than Create's own resolve of the store, so an unknown name or a
        // missing setting stops start-up instead of failing the first request.
        switch (o.Store.Trim().ToLowerInvariant())
        {
            case "postgres" or "postgresql":
                var cs = config.GetConnectionString(ConnectionStringName);
                if (string.IsNullOrWhiteSpace(cs))
                    throw new InvalidOperationException("Gallery store is postgres but ConnectionStrings__Gallery is not set");
                if (string.IsNullOrWhiteSpace(o.Pepper))
                    throw new InvalidOperationException("Gallery store is postgres but Gallery__Pepper is not set (every instance must share it)");
                return new StoreAndPepper(new PostgresGalleryStore(cs), o.Pepper);
            case "sqlite" or "":
                var path = string.IsNullOrWhiteSpace(o.SqlitePath) ? DefaultSqlitePath() : o.SqlitePath;
                // GetFullPath comes first because a bare name such as gallery.db has no directory
                // part, and the key file must lie beside the database.
                var pepper = string.IsNullOrWhiteSpace(o.Pepper)
                    ? Identity.LoadOrCreatePepper(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "pepper.key"))
                    : o.Pepper;
                return new StoreAndPepper(new SqliteGalleryStore(path), pepper);
            default:
                throw new InvalidOperationException($"Unknown gallery store '{o.Store}' (sqlite or postgres)");
        }
    }
}

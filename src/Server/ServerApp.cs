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
        var p = (pathBase ?? "").Trim().Trim('/');
        return p.Length == 0 ? "" : "/" + p;
    }

    /// <summary>The default SQLite file of a standalone server: under the XDG data directory.</summary>
    public static string DefaultSqlitePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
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
        configure?.Invoke(builder);
        var options = builder.Configuration.GetSection(Section).Get<ServerOptions>() ?? new ServerOptions();
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection(Section));

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(options.HeadersTimeoutSeconds);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(options.HeadersTimeoutSeconds, 30));
            k.Limits.MinRequestBodyDataRate = new MinDataRate(options.MinBodyBytesPerSecond, TimeSpan.FromSeconds(options.BodyGraceSeconds));
            k.Limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(options.BodyGraceSeconds));
            k.Limits.MaxRequestBodySize = options.MaxUploadBytes + 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        var store = CreateStore(options, builder.Configuration);
        builder.Services.AddSingleton(store.Store);
        builder.Services.AddSingleton(new Identity(store.Pepper));
        builder.Services.AddSingleton(sp => new Limits(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        builder.Services.AddSingleton<PublicAddress>();
        builder.Services.AddSingleton<ContentFolder>();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<AdFill>();
        builder.Services.AddRequestTimeouts(t =>
        {
            t.DefaultPolicy = new RequestTimeoutPolicy { Timeout = TimeSpan.FromSeconds(options.RequestTimeoutSeconds), TimeoutStatusCode = 503 };
        });

        var app = builder.Build();
        app.UseRequestTimeouts();
        var root = app.MapGroup(NormalisePathBase(options.PathBase));
        GalleryEndpoints.Map(root);
        Documents.Map(root);
        // The demo ad fill may wait on purpose, longer than the gallery's handler limit.
        var ads = root.MapGroup("");
        ads.DisableRequestTimeout();
        AdFill.Map(ads);
        root.MapGet("/health", () => Results.Text("ok"));

        // Tables exist before the first request can arrive.
        store.Store.InitializeAsync().GetAwaiter().GetResult();
        return app;
    }

    private static (IGalleryStore Store, string Pepper) CreateStore(ServerOptions o, IConfiguration config)
    {
        switch (o.Store.Trim().ToLowerInvariant())
        {
            case "postgres" or "postgresql":
                var cs = config.GetConnectionString(ConnectionStringName);
                if (string.IsNullOrWhiteSpace(cs))
                    throw new InvalidOperationException("Gallery store is postgres but ConnectionStrings__Gallery is not set");
                if (string.IsNullOrWhiteSpace(o.Pepper))
                    throw new InvalidOperationException("Gallery store is postgres but Gallery__Pepper is not set (every instance must share it)");
                return (new PostgresGalleryStore(cs), o.Pepper);
            case "sqlite" or "":
                var path = string.IsNullOrWhiteSpace(o.SqlitePath) ? DefaultSqlitePath() : o.SqlitePath;
                var pepper = string.IsNullOrWhiteSpace(o.Pepper)
                    ? Identity.LoadOrCreatePepper(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "pepper.key"))
                    : o.Pepper;
                return (new SqliteGalleryStore(path), pepper);
            default:
                throw new InvalidOperationException($"Unknown gallery store '{o.Store}' (sqlite or postgres)");
        }
    }
}

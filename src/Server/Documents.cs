using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;

namespace Countersteer.Server;

/// <summary>
/// Files the game fetches besides the gallery: the remote ad configuration, key=value files and the
/// web-ads page. All are read from the content folder, so an operator changes them without a build.
/// </summary>
public static partial class Documents
{
    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9_.-]{0,63}$")]
    private static partial Regex FileName();

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/config/ads.json", (ContentFolder c, HttpContext ctx) => Serve(ctx, c.Path("ads.json"), "application/json; charset=utf-8"));
        app.MapGet("/files/{name}", (string name, ContentFolder c, HttpContext ctx) =>
            FileName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal)
                ? Serve(ctx, c.Path(Path.Combine("files", name)), "text/plain; charset=utf-8")
                : NotFound(ctx));
        app.MapGet("/webads/page", (ContentFolder c, PublicAddress links) =>
            Results.Json(new { url = links.Base + "webads/index.html", enabled = c.WebAdsEnabled }));
        app.MapGet("/webads/index.html", (ContentFolder c, HttpContext ctx) => Serve(ctx, c.Path(Path.Combine("webads", "index.html")), "text/html; charset=utf-8"));
    }

    private static IResult NotFound(HttpContext ctx)
    {
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return Results.NotFound();
    }

    private static IResult Serve(HttpContext ctx, string path, string type)
    {
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        ctx.Response.Headers.CacheControl = "no-cache";
        return File.Exists(path) ? Results.File(path, type) : Results.NotFound();
    }
}

/// <summary>Where the served documents live.</summary>
public sealed class ContentFolder(IOptions<ServerOptions> options)
{
    public string Root { get; } = options.Value.ContentDir is { Length: > 0 } dir
        ? System.IO.Path.GetFullPath(dir)
        : System.IO.Path.Combine(AppContext.BaseDirectory, "server-content");

    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>The page is offered while its file is there.</summary>
    public bool WebAdsEnabled => File.Exists(Path(System.IO.Path.Combine("webads", "index.html")));
}

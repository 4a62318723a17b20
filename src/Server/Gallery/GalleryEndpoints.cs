/*
 * Serves the photo gallery over HTTP: uploading, listing, rating and deleting by form post, and
 * fetching a photo by plain GET. The four posts take the same path: read a size-capped form,
 * validate the fields, hash the player's guid, charge the rate limits, then go to the store. Lists
 * are answered from a shared cache when possible, so a handler that changes what lists show must
 * invalidate it after the store call has succeeded. The class itself holds no state; the store,
 * limits and cache are passed into the handlers.
 */
using System.Globalization;
using System.Text.Json;
using Countersteer.Server.Storage;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace Countersteer.Server.Gallery;

/// <summary>
/// The four gallery scripts and the photo files. Replies are the texts the game's client knows:
/// "Succes" for a done upload, rating or delete, "Error" for anything refused, a JSON array for lists.
/// Refusals of a photo that is not the caller's and of one that does not exist look the same.
/// </summary>
public static class GalleryEndpoints
{
    /// <summary>
    /// The spelling is part of the reply the client receives, so correcting it changes the
    /// protocol.
    /// </summary>
    public const string Success = "Succes";
    public const string Failure = "Error";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/uploadImage.php", Upload).DisableAntiforgery();
        app.MapPost("/getGallery.php", List).DisableAntiforgery();
        app.MapPost("/ratePhoto.php", Rate).DisableAntiforgery();
        app.MapPost("/deletePhoto.php", Delete).DisableAntiforgery();
        app.MapGet("/photos/{file}", Image);
    }

    private static IResult Text(string text, int status = 200) => Results.Text(text, "text/plain; charset=utf-8", null, status);
    private static IResult Refused(int status) => Text(Failure, status);
    /// <summary>
    /// Sets Retry-After, in seconds, before the result is written, since headers cannot change once
    /// the response has started.
    /// </summary>
    private static IResult Throttled(HttpContext ctx)
    {
        ctx.Response.Headers.RetryAfter = "60";
        return Refused(StatusCodes.Status429TooManyRequests);
    }

    /// <summary>
    /// Connections without a remote address all hash the same "?" and so share one rate-limit
    /// budget.
    /// </summary>
    private static string AddressOf(HttpContext ctx, Identity id) => id.HashAddress(ctx.Connection.RemoteIpAddress?.ToString() ?? "?");

    /// <summary>Reads the form, or says why not: too large (413) or not a form (400).</summary>
    private static async Task<(IFormCollection? Form, int Status)> ReadForm(HttpContext ctx, long cap)
    {
        // A chunked body has no ContentLength, and comparing null is false, so it passes here and
        // is stopped by the limits set below while it is read.
        if (ctx.Request.ContentLength > cap) return (null, StatusCodes.Status413PayloadTooLarge);
        var size = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's limit can be changed only until reading of the body begins, so this has to
        // come before ReadFormAsync.
        if (size is { IsReadOnly: false }) size.MaxRequestBodySize = cap;
        if (!ctx.Request.HasFormContentType) return (null, StatusCodes.Status400BadRequest);
        try
        {
            var form = await ctx.Request.ReadFormAsync(new FormOptions
            {
                MultipartBodyLengthLimit = cap,
                ValueLengthLimit = 4096,
                ValueCountLimit = 16,
                MultipartHeadersLengthLimit = 4096,
            }, ctx.RequestAborted);
            return (form, 200);
        }
        catch (BadHttpRequestException e) { return (null, e.StatusCode); }
        catch (InvalidDataException e) when (e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase))
        {
            // Broken forms and exceeded form limits raise the same exception type; only the
            // message text tells 413 from 400.
            return (null, StatusCodes.Status413PayloadTooLarge);
        }
        catch (InvalidDataException) { return (null, StatusCodes.Status400BadRequest); }
        catch (IOException) { return (null, StatusCodes.Status400BadRequest); }
    }

    private static async Task<IResult> Upload(HttpContext ctx, IGalleryStore store, Identity ident, Limits limits,
        IOptions<ServerOptions> opt, ILoggerFactory logs, ListCache cache)
    {
        var o = opt.Value;
        var addr = AddressOf(ctx, ident);
        // Headroom for the text fields and the multipart framing beside the photo itself.
        var (form, status) = await ReadForm(ctx, o.MaxUploadBytes + 16 * 1024);
        if (form == null) return Refused(status);
        var guid = Input.Guid(form["userguid"]);
        if (guid == null) return Refused(StatusCodes.Status400BadRequest);
        var owner = ident.HashGuid(guid);
        // Charged before the image is decoded, so throttled callers do not cost that work.
        if (!limits.Allow("upload", addr, owner)) return Throttled(ctx);

        var file = form.Files.GetFile("image");
        if (file == null || file.Length == 0) return Refused(StatusCodes.Status400BadRequest);
        // The form cap includes 16 KiB of headroom, so a photo slightly over the limit can get
        // this far and needs its own check.
        if (file.Length > o.MaxUploadBytes) return Refused(StatusCodes.Status413PayloadTooLarge);
        byte[] bytes;
        using (var ms = new MemoryStream((int)file.Length))
        {
            await file.CopyToAsync(ms, ctx.RequestAborted);
            bytes = ms.ToArray();
        }
        // The reason for a refusal goes to the log only; the client sees a bare 415.
        var image = PhotoImage.Process(bytes, o.MaxImageSide, o.MaxImagePixels, out var why);
        if (image == null)
        {
            logs.CreateLogger("Gallery").LogInformation("Upload refused: {Reason}", why);
            return Refused(StatusCodes.Status415UnsupportedMediaType);
        }
        var photo = new NewPhoto(NewId(), owner,
            Input.Text(form["username"], o.UsernameMaxLength, "Guest"),
            Input.Text(form["name"], 64, "Photo"), Input.Text(form["description"], 256, "Photo"),
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), image.PreviewColor, image.Jpeg);
        await store.AddAsync(photo, ctx.RequestAborted);
        // Must follow the store call: invalidated earlier, the cache could be refilled with a list
        // that lacks the new photo.
        cache.Invalidate();
        return Text(Success);
    }

    private static async Task<IResult> List(HttpContext ctx, IGalleryStore store, Identity ident, Limits limits,
        IOptions<ServerOptions> opt, PublicAddress links, ListCache cache)
    {
        var o = opt.Value;
        var addr = AddressOf(ctx, ident);
        var (form, status) = await ReadForm(ctx, 8 * 1024);
        if (form == null) return Refused(status);
        ListKind? kind = (string?)form["type"] switch
        {
            "newest" => ListKind.Newest,
            "hot" => ListKind.Hot,
            "myphotos" => ListKind.Mine,
            _ => null,
        };
        var guid = Input.Guid(form["guid"]);
        if (kind == null || guid == null) return Refused(StatusCodes.Status400BadRequest);
        var player = ident.HashGuid(guid);
        // Comes before the cache lookup, so cached replies use up the budget too.
        if (!limits.Allow("list", addr, player)) return Throttled(ctx);
        const string json = "application/json; charset=utf-8";
        if (cache.Get(kind.Value) is { } cached) return Results.Bytes(cached, json);
        // Read before the query and handed to Put with the result. Read afterwards, it could mark
        // rows fetched before a concurrent change as current.
        var generation = cache.Generation;
        var rows = await store.ListAsync(kind.Value, player, o.ListLimit, ctx.RequestAborted);
        var photoBase = links.Base + "photos/";

        // Written by hand so the keys keep the record's field order and userguid stays empty.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256 + rows.Count * 320);
        // Disposing the writer flushes its last bytes into the buffer, so the buffer may be read
        // only after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteString("id", r.Id);
                w.WriteString("userguid", "");
                w.WriteString("username", r.Username);
                w.WriteNumber("rating", r.Rating);
                w.WriteNumber("votes", r.Votes);
                w.WriteString("name", r.Name);
                w.WriteString("description", r.Description);
                // Stored milliseconds become UTC text without a zone mark: 86400000 gives
                // "1970-01-02 00:00:00". The invariant culture keeps the server's locale out of
                // it.
                w.WriteString("date", DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedMs).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
                w.WriteString("url", photoBase + r.Id + ".jpg");
                w.WriteString("previewColor", r.PreviewColor);
                w.WriteNumber("hiden", r.Hidden);
                // Constant, so the list does not tell callers how they voted.
                w.WriteNumber("userRate", 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        var bytes = buffer.WrittenMemory.ToArray();
        cache.Put(kind.Value, bytes, generation);
        return Results.Bytes(bytes, json);
    }

    private static async Task<IResult> Rate(HttpContext ctx, IGalleryStore store, Identity ident, Limits limits, IOptions<ServerOptions> opt, ListCache cache)
    {
        var addr = AddressOf(ctx, ident);
        var (form, status) = await ReadForm(ctx, 8 * 1024);
        if (form == null) return Refused(status);
        var id = Input.PhotoId(form["id"]);
        var guid = Input.Guid(form["guid"]);
        var stars = Input.Stars(form["rate"]);
        if (id == null || guid == null || stars == null) return Refused(StatusCodes.Status400BadRequest);
        var voter = ident.HashGuid(guid);
        if (!limits.Allow("rate", addr, voter)) return Throttled(ctx);
        // The address hash goes along with the voter's because the store also gets a cap on votes
        // per address for one photo.
        var outcome = await store.RateAsync(id, voter, addr, stars.Value, opt.Value.VotesPerAddressPerPhoto, ctx.RequestAborted);
        // Other outcomes end in a refusal, so the cached lists are kept.
        if (outcome is RateOutcome.Rated or RateOutcome.Updated) cache.Invalidate();
        return outcome switch
        {
            RateOutcome.Rated or RateOutcome.Updated => Text(Success),
            RateOutcome.NoSuchPhoto => Refused(StatusCodes.Status404NotFound),
            _ => Refused(StatusCodes.Status403Forbidden),
        };
    }

    private static async Task<IResult> Delete(HttpContext ctx, IGalleryStore store, Identity ident, Limits limits, ListCache cache)
    {
        var addr = AddressOf(ctx, ident);
        var (form, status) = await ReadForm(ctx, 8 * 1024);
        if (form == null) return Refused(status);
        var id = Input.PhotoId(form["id"]);
        var guid = Input.Guid(form["guid"]);
        if (id == null || guid == null) return Refused(StatusCodes.Status400BadRequest);
        var owner = ident.HashGuid(guid);
        // Deletes share the upload budget: both change what others see.
        if (!limits.Allow("upload", addr, owner)) return Throttled(ctx);
        // The owner hash goes into the store call, which answers with a single false, so this
        // handler cannot tell a missing photo from someone else's.
        if (!await store.DeleteAsync(id, owner, ctx.RequestAborted)) return Refused(StatusCodes.Status404NotFound);
        cache.Invalidate();
        return Text(Success);
    }

    private static async Task<IResult> Image(HttpContext ctx, string file, IGalleryStore store)
    {
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        // Strips the suffix and checks the rest: "ab12.jpg" looks up "ab12", while "ab12.JPG" or
        // "AB12.jpg" gives 404 without touching the store.
        var id = file.EndsWith(".jpg", StringComparison.Ordinal) ? Input.PhotoId(file[..^4]) : null;
        var bytes = id == null ? null : await store.GetImageAsync(id, ctx.RequestAborted);
        if (bytes == null) return Results.NotFound();
        // A photo never changes under its id.
        ctx.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Bytes(bytes, "image/jpeg");
    }

    /// <summary>
    /// Ten random bytes become 20 lower-case hexadecimal digits. The result has to satisfy
    /// Input.PhotoId, at most 32 lower-case letters and digits, or the photo could not be fetched,
    /// rated or deleted.
    /// </summary>
    private static string NewId()
    {
        Span<byte> b = stackalloc byte[10];
        System.Security.Cryptography.RandomNumberGenerator.Fill(b);
        return Convert.ToHexStringLower(b);
    }
}

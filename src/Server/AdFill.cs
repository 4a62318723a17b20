/*
 * Answers two form posts: one asks for an ad, the other reports what happened to it. A request
 * passes the form checks and the rate limits, then the unit's scripted hang, delay or error, and
 * last a dice roll; a filled one is recorded in memory under a random id. An event is accepted
 * only while that id is held and unexpired, so a restart forgets the ads handed out before it. The
 * script is read once, in the constructor, so an edited adfill.json takes effect with the next
 * instance.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using Countersteer.Server.Gallery;

namespace Countersteer.Server;

/// <summary>
/// The demo ad network: answers ad requests with our own house promotions and takes impression,
/// click, close and reward events. How often each unit fills, how slow it is and how it fails comes
/// from adfill.json, with seeded dice so a test sees the same sequence every run.
/// </summary>
public sealed class AdFill
{
    /// <summary>
    /// Property names double as JSON keys and are matched case-sensitively, so renaming one
    /// silently drops that setting. When several are set, hang wins over the rest, then latencyMs
    /// is waited out, then error answers, and only then does fill count.
    /// </summary>
    public sealed class UnitScript
    {
        /// <summary>
        /// Share of requests that fill, compared with a roll from 0 up to but not including 1: at 1
        /// every roll fills, at 0 none does, and at 0.25 a roll of 0.3 gets no ad.
        /// </summary>
        public double fill { get; set; } = 1;
        public int latencyMs { get; set; }
        /// <summary>
        /// Takes effect only from 400 to 599; the default 0 means no scripted failure.
        /// </summary>
        public int error { get; set; }
        public bool hang { get; set; }
    }

    public sealed class Creative
    {
        public string title { get; set; } = "";
        public string body { get; set; } = "";
        public string color { get; set; } = "#FFFFFF";
        public string clickUrl { get; set; } = "";
    }

    public sealed class Script
    {
        public int seed { get; set; } = 1;
        [JsonPropertyName("default")] public UnitScript fallback { get; set; } = new();
        public Dictionary<string, UnitScript> units { get; set; } = new();
        public List<Creative> creatives { get; set; } = new();
        public Dictionary<string, int> durationSeconds { get; set; } = new();
        public int expiresInSeconds { get; set; } = 3600;
    }

    private sealed class Issued(string format, DateTimeOffset expires)
    {
        public string Format { get; } = format;
        public DateTimeOffset Expires { get; } = expires;
        /// <summary>
        /// A field rather than a property because Interlocked.Exchange needs a reference to it. It
        /// goes from 0 to 1 when the reward is paid and never back.
        /// </summary>
        public int Rewarded;
    }

    private static readonly string[] Formats = ["interstitial", "banner", "rewarded"];
    private static readonly string[] Events = ["impression", "click", "close", "reward"];
    /// <summary>How long a hanging unit keeps the client waiting (beyond any sane client timeout).</summary>
    public static TimeSpan HangTime { get; set; } = TimeSpan.FromSeconds(65);

    private readonly Script _script;
    /// <summary>
    /// One generator per unit, so traffic on one unit does not shift the sequence another unit
    /// sees.
    /// </summary>
    private readonly ConcurrentDictionary<string, Random> _dice = new();
    private readonly ConcurrentDictionary<string, Issued> _issued = new();
    private readonly TimeProvider _clock;

    public AdFill(ContentFolder content, ILogger<AdFill> log, TimeProvider clock)
    {
        _clock = clock;
        var path = content.Path("adfill.json");
        try
        {
            _script = File.Exists(path) ? JsonSerializer.Deserialize<Script>(File.ReadAllText(path)) ?? new Script() : new Script();
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            log.LogError("adfill.json unreadable, every unit fills: {Error}", e.Message);
            _script = new Script();
        }
        // Request divides by the number of creatives, so the list must never be empty.
        if (_script.creatives.Count == 0)
            _script.creatives.Add(new Creative { title = "Countersteer", body = "Drift on.", color = "#E0483E", clickUrl = "https://example.org/" });
    }

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/ads/request", (HttpContext ctx, AdFill fill, Identity ident, Limits limits) => fill.Request(ctx, ident, limits)).DisableAntiforgery();
        app.MapPost("/ads/event", (HttpContext ctx, AdFill fill) => fill.Event(ctx)).DisableAntiforgery();
    }

    private static bool ValidUnit(string? unit)
    {
        if (unit is not { Length: > 0 and <= 128 }) return false;
        foreach (var ch in unit)
            if (!char.IsAsciiLetterOrDigit(ch) && ch is not ('_' or '.' or '/' or ':' or '-')) return false;
        return true;
    }

    /// <summary>
    /// A refusal is an ordinary 200 reply with filled set to false; the client has to read the
    /// reason, not the status.
    /// </summary>
    private static IResult NoFill(string reason) => Results.Json(new { filled = false, reason });

    private async Task<IResult> Request(HttpContext ctx, Identity ident, Limits limits)
    {
        if (!ctx.Request.HasFormContentType) return NoFill("BadRequest");
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions { ValueCountLimit = 16, ValueLengthLimit = 1024 }, ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return NoFill("BadRequest"); }
        string? unit = form["unit"], format = form["format"], device = form["device"];
        if (!ValidUnit(unit) || format == null || !Formats.Contains(format) || device is { Length: > 128 }) return NoFill("BadRequest");
        var addr = ident.HashAddress(ctx.Connection.RemoteIpAddress?.ToString() ?? "?");
        if (!limits.Allow("ad", addr, string.IsNullOrEmpty(device) ? null : ident.HashGuid(device))) return NoFill("Throttled");

        var script = _script.units.TryGetValue(unit!, out var s) ? s : _script.fallback;
        if (script.hang)
        {
            // A client that gives up ends the wait early through RequestAborted.
            try { await Task.Delay(HangTime, ctx.RequestAborted); } catch (OperationCanceledException) { }
            return NoFill("NoFill");
        }
        if (script.latencyMs > 0)
        {
            try { await Task.Delay(script.latencyMs, ctx.RequestAborted); } catch (OperationCanceledException) { return Results.Empty; }
        }
        if (script.error is >= 400 and <= 599) return Results.StatusCode(script.error);

        double roll, pick;
        var dice = _dice.GetOrAdd(unit!, u => new Random(_script.seed ^ StableHash(u)));
        // Random is not thread-safe, hence the lock. Both numbers are drawn even when the roll
        // fails, so each request uses exactly two and the sequence stays in step whatever the fill
        // rate.
        lock (dice) { roll = dice.NextDouble(); pick = dice.NextDouble(); }
        if (roll >= script.fill) return NoFill("NoFill");

        // Scales pick to an index: with 3 creatives, 0.7 gives 2.1 and so the last one, index 2.
        var creative = _script.creatives[(int)(pick * _script.creatives.Count) % _script.creatives.Count];
        var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        var now = _clock.GetUtcNow();
        Sweep(now);
        _issued[id] = new Issued(format, now.AddSeconds(_script.expiresInSeconds));
        return Results.Json(new
        {
            filled = true,
            adId = id,
            format,
            creative.title,
            creative.body,
            creative.color,
            creative.clickUrl,
            durationSeconds = _script.durationSeconds.TryGetValue(format, out var d) ? d : 15,
            expiresInSeconds = _script.expiresInSeconds,
        });
    }

    private async Task<IResult> Event(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return Results.Json(new { ok = false }, statusCode: 400);
        IFormCollection form;
        try { form = await ctx.Request.ReadFormAsync(new Microsoft.AspNetCore.Http.Features.FormOptions { ValueCountLimit = 16, ValueLengthLimit = 1024 }, ctx.RequestAborted); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return Results.Json(new { ok = false }, statusCode: 400); }
        string? adId = form["adId"], ev = form["event"];
        if (ev == null || !Events.Contains(ev)) return Results.Json(new { ok = false }, statusCode: 400);
        // Unknown and expired ids get the same 404.
        if (adId == null || !_issued.TryGetValue(adId, out var ad) || ad.Expires <= _clock.GetUtcNow())
            return Results.Json(new { ok = false }, statusCode: 404);
        // A reward is paid once per ad, however often the event arrives.
        if (ev == "reward" && (ad.Format != "rewarded" || Interlocked.Exchange(ref ad.Rewarded, 1) == 1))
            return Results.Json(new { ok = false });
        // Impression, click and close are only acknowledged; nothing is stored for them.
        return Results.Json(new { ok = true });
    }

    /// <summary>
    /// Bounds memory cheaply: below 10,000 entries it returns at once, and expired ads may linger
    /// because Event checks the expiry itself. Removing during the loop is allowed on a
    /// ConcurrentDictionary.
    /// </summary>
    private void Sweep(DateTimeOffset now)
    {
        if (_issued.Count < 10_000) return;
        foreach (var (k, v) in _issued)
            if (v.Expires <= now) _issued.TryRemove(k, out _);
    }

    /// <summary>
    /// string.GetHashCode differs from one process to the next, which would break the repeatable
    /// dice. This FNV-1a style hash depends only on the characters, and the multiplication is meant
    /// to wrap around.
    /// </summary>
    private static int StableHash(string s)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (var ch in s) h = (h ^ ch) * 16777619;
            return (int)h;
        }
    }
}

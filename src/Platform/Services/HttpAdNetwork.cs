/*
 * Asks an ad server for adverts by form POST and reports back what happens to the ones it hands
 * out. The base class calls Request for a load; the reply goes through Parse, which yields a Fill
 * or an error word, and the answer callback passes that on to the advert object. At show time the
 * base class asks CanShow, then calls the On... hooks, which post events under the fill's AdId. A
 * Fill carries its own expiry on the unscaled clock, so a loaded interstitial or video can still
 * be refused when shown.
 */
using System.Text.Json;
using static Countersteer.Platform.AdJson;

namespace Countersteer.Platform;

/// <summary>
/// An ad network over HTTP: our server's ad fill ("/ads/request" and "/ads/event" under its base
/// address). Replies arrive on the main thread; a request the server never answers is simply left
/// to the caller's time-out. Creatives are drawn on the <see cref="AdOverlay"/>.
/// </summary>
public sealed class HttpAdNetwork : OverlayAdNetwork<HttpAdNetwork.Fill>
{
    private readonly string _base;

    /// <param name="baseUrl">Server address, e.g. http://127.0.0.1:5000 (a path base may follow).</param>
    public HttpAdNetwork(string baseUrl, string deviceId = "")
    {
        // The request paths begin with a slash, so trailing ones are cut here to keep the joined
        // address from doubling them.
        _base = (baseUrl ?? "").TrimEnd('/');
        DeviceId = deviceId ?? "";
    }

    public override string Name => "http";
    public string DeviceId { get; }
    public float InterstitialCloseAfterSeconds { get; init; } = 5f;
    /// <summary>How long one request may take on the wire.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(70);

    /// <summary>A filled reply.</summary>
    public sealed record Fill(string AdId, AdCreative Creative, float DurationSeconds, double ExpiresAt);

    protected override void Request(string unit, string format, AdRequest request, Func<bool> stillWanted, Action<Fill?, string> answer)
    {
        var form = new WebForm();
        form.AddField("unit", unit);
        form.AddField("format", format);
        if (DeviceId.Length > 0) form.AddField("device", DeviceId);
        if (request.IsTest) form.AddField("test", "1");
        var web = WebRequest.Post(_base + "/ads/request", form);
        web.Timeout = RequestTimeout;
        web.Completed += r =>
        {
            // A newer load or a destroy may have happened while the request was out; its reply,
            // good or bad, is then dropped.
            if (!stillWanted()) return;
            if (!r.Succeeded) { answer(null, r.Error ?? "NetworkError"); return; }
            // Arguments run left to right, so Parse has set error before it is read; with a fill
            // the error text is ignored by the base class.
            answer(Parse(r.Text, request.IsTest, out var error), error ?? "NoFill");
        };
        web.Send();
    }

    internal static Fill? Parse(string text, bool test, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "BadReply"; return null; }
            // Only a JSON true counts as filled; the string "true" or the number 1 is a refusal.
            if (!root.TryGetProperty("filled", out var f) || f.ValueKind != JsonValueKind.True)
            {
                error = Str(root, "reason") is { Length: > 0 } reason ? reason : "NoFill";
                return null;
            }
            var adId = Str(root, "adId");
            // Events are reported by this id, so a fill without one is rejected.
            if (adId.Length == 0) { error = "BadReply"; return null; }
            var c = new AdCreative(Str(root, "title") is { Length: > 0 } t ? t : "COUNTERSTEER", Str(root, "body"),
                ColorOf(Str(root, "color")), Str(root, "clickUrl"), test, "COUNTERSTEER AD SERVER");
            float duration = Num(root, "durationSeconds", 15);
            double expires = Num(root, "expiresInSeconds", 3600);
            // Bounds the server's numbers: a duration of 300 becomes 120, and an expiry of 0 still
            // leaves one second.
            return new Fill(adId, c, Math.Clamp(duration, 1f, 120f), Time.UnscaledTimeDouble + Math.Max(1, expires));
        }
        catch (JsonException) { error = "BadReply"; return null; }
    }

    private void Event(string adId, string ev)
    {
        var form = new WebForm();
        form.AddField("adId", adId);
        form.AddField("event", ev);
        var web = WebRequest.Post(_base + "/ads/event", form);
        web.Timeout = TimeSpan.FromSeconds(15);
        // A failed report is only logged; it is not retried and does not disturb the advert.
        web.Completed += r => { if (!r.Succeeded) Log.Warn($"Ad event {ev} not reported: {r.Error}"); };
        web.Send();
    }

    private static bool Fresh(Fill? f) => f != null && Time.UnscaledTimeDouble < f.ExpiresAt;

    protected override AdCreative CreativeOf(Fill fill) => fill.Creative;
    protected override bool CanShow(Fill fill, string unitId) => Fresh(fill);
    /// <summary>
    /// Asked a frame after the refusal; a fill still fresh by then was turned down by the overlay.
    /// </summary>
    protected override string ShowFailure(Fill fill) => Fresh(fill) ? "another advert is up" : "expired";
    protected override float InterstitialSeconds => InterstitialCloseAfterSeconds;
    protected override float RewardedSeconds(Fill fill) => fill.DurationSeconds;

    protected override void OnOpened(Fill fill) => Event(fill.AdId, "impression");
    protected override void OnClosed(Fill fill) => Event(fill.AdId, "close");
    protected override void OnRewarded(Fill fill) => Event(fill.AdId, "reward");
    protected override void OnClicked(Fill fill) => Event(fill.AdId, "click");
}

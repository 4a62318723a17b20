using System.Text.Json;
using Countersteer.Platform.UI;

namespace Countersteer.Platform;

/// <summary>
/// An ad network over HTTP: our server's ad fill ("/ads/request" and "/ads/event" under its base
/// address). Replies arrive on the main thread; a request the server never answers is simply left
/// to the caller's time-out. Creatives are drawn on the <see cref="AdOverlay"/>.
/// </summary>
public sealed class HttpAdNetwork : IAdNetwork
{
    private readonly string _base;
    private HttpRewarded? _rewarded;

    /// <param name="baseUrl">Server address, e.g. http://127.0.0.1:5000 (a path base may follow).</param>
    public HttpAdNetwork(string baseUrl, string deviceId = "")
    {
        _base = (baseUrl ?? "").TrimEnd('/');
        DeviceId = deviceId ?? "";
    }

    public string Name => "http";
    public string DeviceId { get; }
    public float InterstitialCloseAfterSeconds { get; init; } = 5f;
    /// <summary>How long one request may take on the wire.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(70);

    public IInterstitialAd CreateInterstitial(string unitId) => new HttpInterstitial(this, unitId ?? "");
    public IBannerView CreateBanner(string unitId, AdBannerSize size, AdBannerPosition position) => new HttpBanner(this, unitId ?? "", size, position);
    public IRewardedVideo Rewarded => _rewarded ??= new HttpRewarded(this);

    /// <summary>A filled reply.</summary>
    internal sealed record Fill(string AdId, AdCreative Creative, float DurationSeconds, double ExpiresAt);

    private void Request(string unit, string format, AdRequest request, Func<bool> stillWanted, Action<Fill?, string?> answer)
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
            if (!stillWanted()) return;
            if (!r.Succeeded) { answer(null, r.Error ?? "NetworkError"); return; }
            answer(Parse(r.Text, request.IsTest, out var error), error);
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
            if (!root.TryGetProperty("filled", out var f) || f.ValueKind != JsonValueKind.True)
            {
                error = Str(root, "reason") is { Length: > 0 } reason ? reason : "NoFill";
                return null;
            }
            var adId = Str(root, "adId");
            if (adId.Length == 0) { error = "BadReply"; return null; }
            var c = new AdCreative(Str(root, "title") is { Length: > 0 } t ? t : "COUNTERSTEER", Str(root, "body"),
                DemoAdScript.ColorOf(Str(root, "color")), Str(root, "clickUrl"), test, "COUNTERSTEER AD SERVER");
            float duration = Num(root, "durationSeconds", 15);
            double expires = Num(root, "expiresInSeconds", 3600);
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
        web.Completed += r => { if (!r.Succeeded) Log.Warn($"Ad event {ev} not reported: {r.Error}"); };
        web.Send();
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static float Num(JsonElement e, string name, float d) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var x) && double.IsFinite(x) ? (float)x : d;

    private static bool Fresh(Fill? f) => f != null && Time.UnscaledTimeDouble < f.ExpiresAt;

    private void Opened(Fill f) => Event(f.AdId, "impression");

    private void Clicked(Fill f, Action leaving)
    {
        if (!UrlOpener.Open(f.Creative.ClickUrl)) return;
        Event(f.AdId, "click");
        leaving();
    }

    private sealed class HttpInterstitial(HttpAdNetwork net, string unitId) : IInterstitialAd
    {
        private bool _destroyed;
        private int _generation;
        private Fill? _fill;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action? Closed;
        public event Action? LeavingApplication;

        public string UnitId => unitId;
        public bool IsLoaded { get; private set; }

        public void Load(AdRequest request)
        {
            if (_destroyed) return;
            IsLoaded = false;
            int gen = ++_generation;
            net.Request(unitId, "interstitial", request, () => !_destroyed && gen == _generation, (fill, error) =>
            {
                if (fill == null) { FailedToLoad?.Invoke(error ?? "NoFill"); return; }
                _fill = fill;
                IsLoaded = true;
                Loaded?.Invoke();
            });
        }

        public bool Show()
        {
            if (_destroyed || !IsLoaded || _fill == null) return false;
            IsLoaded = false;
            var f = _fill;
            var overlay = AdOverlay.Instance;
            if (!Fresh(f) || !overlay.ShowInterstitial(f.Creative, net.InterstitialCloseAfterSeconds, () =>
                {
                    net.Event(f.AdId, "close");
                    if (!_destroyed) Closed?.Invoke();
                }, () => net.Clicked(f, () => LeavingApplication?.Invoke())))
            {
                overlay.After(0, () => { if (!_destroyed) FailedToShow?.Invoke(Fresh(f) ? "another advert is up" : "expired"); });
                return true;
            }
            net.Opened(f);
            Opening?.Invoke();
            return true;
        }

        public void Destroy()
        {
            _destroyed = true;
            IsLoaded = false;
            Loaded = null; FailedToLoad = null; Opening = null; FailedToShow = null; Closed = null; LeavingApplication = null;
        }
    }

    private sealed class HttpBanner(HttpAdNetwork net, string unitId, AdBannerSize size, AdBannerPosition position) : IBannerView
    {
        private bool _destroyed;
        private int _generation;
        private GameObject? _strip;
        private Fill? _fill;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;

        public string UnitId => unitId;
        public AdBannerSize Size => size;
        public AdBannerPosition Position => position;
        public bool IsLoaded { get; private set; }
        public bool IsVisible { get; private set; }

        public void Load(AdRequest request)
        {
            if (_destroyed) return;
            IsLoaded = false;
            int gen = ++_generation;
            net.Request(unitId, "banner", request, () => !_destroyed && gen == _generation, (fill, error) =>
            {
                if (fill == null) { FailedToLoad?.Invoke(error ?? "NoFill"); return; }
                _fill = fill;
                if (_strip != null) GameObject.Destroy(_strip);
                _strip = AdOverlay.Instance.CreateBanner(fill.Creative, size, position);
                AdOverlay.SetBannerVisible(_strip, IsVisible);
                IsLoaded = true;
                Loaded?.Invoke();
            });
        }

        public void Show()
        {
            if (_destroyed) return;
            if (!IsVisible && IsLoaded && _fill != null) net.Opened(_fill);
            IsVisible = true;
            AdOverlay.SetBannerVisible(_strip, true);
        }

        public void Hide() { IsVisible = false; AdOverlay.SetBannerVisible(_strip, false); }

        public void Destroy()
        {
            _destroyed = true;
            IsLoaded = IsVisible = false;
            if (_strip != null) GameObject.Destroy(_strip);
            _strip = null;
            Loaded = null; FailedToLoad = null;
        }
    }

    private sealed class HttpRewarded(HttpAdNetwork net) : IRewardedVideo
    {
        private int _generation;
        private Fill? _fill;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action<string>? FailedToShow;
        public event Action? Rewarded;
        public event Action? Closed;

        public bool IsLoaded { get; private set; }

        public void Load(AdRequest request, string unitId)
        {
            IsLoaded = false;
            int gen = ++_generation;
            net.Request(unitId ?? "", "rewarded", request, () => gen == _generation, (fill, error) =>
            {
                if (fill == null) { FailedToLoad?.Invoke(error ?? "NoFill"); return; }
                _fill = fill;
                IsLoaded = true;
                Loaded?.Invoke();
            });
        }

        public bool Show()
        {
            if (!IsLoaded || _fill == null) return false;
            IsLoaded = false;
            var f = _fill;
            var overlay = AdOverlay.Instance;
            if (!Fresh(f) || !overlay.ShowRewarded(f.Creative, f.DurationSeconds, () =>
                {
                    net.Event(f.AdId, "reward");
                    Rewarded?.Invoke();
                }, () =>
                {
                    net.Event(f.AdId, "close");
                    Closed?.Invoke();
                }))
            {
                overlay.After(0, () => FailedToShow?.Invoke(Fresh(f) ? "another advert is up" : "expired"));
                return true;
            }
            net.Opened(f);
            Opening?.Invoke();
            return true;
        }
    }
}

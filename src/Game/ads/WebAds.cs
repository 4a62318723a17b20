using System.Collections;
using System.Text.Json;
using Countersteer.Platform;

namespace qor.ad;

/// <summary>
/// The web-ads overlay of the main menu: a small page from our server in the top-left corner
/// (45 % × 25 % of the screen), invisible until the page says "loaded". A "close" message shuts
/// it; any other address the page leads to is opened in the browser (http and https only) and
/// the overlay shuts.
/// </summary>
public sealed class WebAds : Component
{
    public static WebAds? Instance { get => Countersteer.Platform.EngineSlot<WebAds>.Current; private set => Countersteer.Platform.EngineSlot<WebAds>.Current = value; }

    /// <summary>Shown behind the page once it is ready (set in the scene).</summary>
    public GameObject? AdsPanel;
    /// <summary>The web view while one is open.</summary>
    public WebView? webView;

    /// <summary>Where the page's description comes from; a path is taken on our server.</summary>
    public string pageUrl = "";

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        CloseWebView();
        if (Instance == this) Instance = null;
    }

    public void ShowWebView()
    {
        if (webView != null) return;
        var go = new GameObject("WebView", Transform);
        webView = go.AddComponent<WebView>();
        webView.ClearCache();
        webView.Frame = new WebViewFrame(0f, 0f, 0.45f, 0.25f);
        webView.OnMessage += OnMessage;
        webView.OnLoadFinished += OnLoadFinished;
        webView.Hide();
        StartSequence(ILoad(webView));
    }

    private IEnumerator ILoad(WebView view)
    {
        var description = AdServer.Resolve(string.IsNullOrEmpty(pageUrl) ? AdsMaster.settings?.WebAdsPageUrl : pageUrl);
        if (description == null)
        {
            CLog.Log(this, "No web-ads page address; the overlay stays closed");
            CloseWebView();
            yield break;
        }
        var req = WebRequest.Get(description);
        req.Timeout = TimeSpan.FromSeconds(15);
        yield return req.Send();
        if (view != webView) yield break;
        var page = req.Succeeded ? PageUrlFrom(req.Text) : null;
        if (page == null)
        {
            CLog.Log(this, $"Web-ads page not available ({req.Error ?? "no page"})");
            CloseWebView();
            yield break;
        }
        view.Load(page);
    }

    /// <summary>The page address of a description <c>{"url": ..., "enabled": true}</c>; null when disabled or unusable.</summary>
    public static string? PageUrlFrom(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            if (r.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) return null;
            if (!r.TryGetProperty("url", out var u) || u.ValueKind != JsonValueKind.String) return null;
            return AdServer.Resolve(u.GetString());
        }
        catch (JsonException) { return null; }
    }

    private void OnMessage(WebView view, string path)
    {
        if (view != webView) return;
        switch (path)
        {
            case "close":
                CloseWebView();
                break;
            case "loaded":
                AdsPanel?.SetActive(true);
                view.Show(fade: false, transitionSeconds: 0.4f);
                break;
        }
    }

    private void OnLoadFinished(WebView view, string url)
    {
        if (view != webView || url == view.PageUrl) return;
        // The player followed a link (or the page moved): that belongs in the browser.
        UrlOpener.Open(url);
        CloseWebView();
    }

    public void CloseWebView()
    {
        AdsPanel?.SetActive(false);
        var v = webView;
        webView = null;
        if (v == null) return;
        v.OnMessage -= OnMessage;
        v.OnLoadFinished -= OnLoadFinished;
        if (!v.IsDestroyed) GameObject.Destroy(v.GameObject);
    }
}

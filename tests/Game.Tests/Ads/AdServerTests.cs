/*
 * Tests the remote configuration, the HTTP ad network and the web ads overlay against a small HTTP
 * server on this machine. Serve starts that server with a handler and points AdServer at it, so it
 * has to run before the ad layer starts and asks for anything. Requests are answered while the
 * test runs frames, so the tests wait with Until for a visible result before they assert. Cleanup
 * clears the static address and disposes the server held in _server. Configurations are told apart
 * by their RequestTimeOut, which serves as a label.
 */
using System.Globalization;
using Countersteer.Platform;
using qor.ad;

namespace Countersteer.Tests.Ads;

/// <summary>The parts of the ad layer that talk to our server, against a loopback stand-in.</summary>
[Collection("Process")]
public sealed class AdServerTests : AdsFixture
{
    /// <summary>
    /// Holds the most recent server only. A test that calls Serve a second time has to dispose the
    /// first one itself, as Cleanup sees just the last.
    /// </summary>
    private LoopbackHttp? _server;

    /// <summary>
    /// The handler gets method, path and body and returns status, content type, body and an
    /// optional redirect target. A null result leaves the request unanswered.
    /// </summary>
    private LoopbackHttp Serve(Func<string, string, string, (int, string, string, string?)?> handler)
    {
        _server = new LoopbackHttp(handler);
        AdServer.EmbeddedBaseUrl = _server.BaseUrl;
        return _server;
    }

    /// <summary>
    /// The time-out marks where a configuration came from: 111 is the cached copy, 222 the
    /// download, 333 an unsupported version, and 180 the one built in.
    /// </summary>
    private static string ConfigText(float timeOut, int version = 7) =>
        Config(c => { c.RequestTimeOut = timeOut; c.Version = version; }).ToJson();

    /// <summary>
    /// The address is static and would otherwise send the next test's requests to a server that is
    /// gone.
    /// </summary>
    protected override void Cleanup()
    {
        AdServer.EmbeddedBaseUrl = null;
        _server?.Dispose();
    }

    // ---- remote configuration ----

    [Theory]
    // cached copy, download: what is in force now / what is cached for the next run
    [InlineData("good", "good", 111f, 222f)]   // a good copy is used at once; the download refreshes it for next time
    [InlineData("none", "good", 222f, 222f)]   // without a copy the download takes effect when it arrives
    [InlineData("garbage", "good", 222f, 222f)] // a bad copy is deleted and the download takes its place
    [InlineData("v6", "none", 180f, null)]     // so is one of another version
    [InlineData("good", "v6", 111f, 111f)]     // a download of another version changes nothing
    [InlineData("good", "garbage", 111f, 111f)]
    [InlineData("good", "error", 111f, 111f)]
    public void The_remote_configuration_is_cached_refreshed_and_a_bad_copy_dropped(string cached, string download, float inForce, float? cachedAfter)
    {
        // Covers the bad texts only. A good text differs between cache and download, so each place
        // builds its own with 111 or 222.
        string? Text(string what) => what switch
        {
            "good" => null,
            "garbage" => "{not json",
            "v6" => ConfigText(333f, version: 6),
            _ => null,
        };
        // The copy has to be stored before Start, because that is when the ad layer looks for it.
        if (cached != "none") Platform.Settings.SetString(AdsMaster.KeyRemoteConfigAd, cached == "good" ? ConfigText(111f) : Text(cached)!);
        var server = Serve((method, path, _) => path != "/config/ads.json" ? (404, "text/plain", "", null)
            : download switch
            {
                "good" => (200, "application/json", ConfigText(222f), null),
                "error" => (500, "text/plain", "down", null),
                "none" => (404, "text/plain", "", null),
                _ => (200, "application/json", Text(download)!, null),
            });
        Start(Config(), edit: s => { s.ActiveRemoteConfig = true; s.RemoteConfigUrl = "/config/ads.json"; });
        // Pending ends for failed downloads too, so the error and 404 rows also get past this
        // wait.
        Until(() => !AdsMaster.RemoteConfigPending);
        Assert.NotEmpty(server.Requests);
        Assert.Equal(inForce, AdsMaster.config.RequestTimeOut);
        var stored = Platform.Settings.GetString(AdsMaster.KeyRemoteConfigAd);
        // A deleted copy reads back as empty text. In the row "v6", "none" the old copy is
        // dropped, the download gives 404, 180 stays in force and nothing is cached.
        if (cachedAfter == null) Assert.Equal("", stored);
        else Assert.Equal(cachedAfter, AdConfig.FromJson(stored)!.RequestTimeOut);
    }

    [Fact]
    public void Without_the_remote_configuration_the_copy_is_deleted_and_nothing_is_fetched()
    {
        Platform.Settings.SetString(AdsMaster.KeyRemoteConfigAd, ConfigText(111f));
        // The server offers a valid configuration on purpose: if anything were fetched, it would
        // show both in the request list and as 222 in force.
        var server = Serve((_, _, _) => (200, "application/json", ConfigText(222f), null));
        Start(Config(), edit: s => { s.ActiveRemoteConfig = false; s.RemoteConfigUrl = "/config/ads.json"; });
        Frames(20);
        Assert.False(Platform.Settings.HasKey(AdsMaster.KeyRemoteConfigAd));
        Assert.Equal(180f, AdsMaster.config.RequestTimeOut);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void With_no_server_known_the_built_in_configuration_stays()
    {
        AdServer.EmbeddedBaseUrl = null;
        Start(Config(), edit: s => { s.ActiveRemoteConfig = true; s.RemoteConfigUrl = "/config/ads.json"; });
        Frames(10);
        Assert.Equal(180f, AdsMaster.config.RequestTimeOut);
    }

    // ---- ad fill over HTTP ----

    private static (int, string, string, string?)? Fill(string path, string body, bool fill = true, bool hang = false)
    {
        // Events are accepted before fill and hang are considered, so those switches affect only
        // ad requests.
        if (path == "/ads/event") return (200, "application/json", "{\"ok\":true}", null);
        if (path != "/ads/request") return (404, "text/plain", "", null);
        if (hang) return null;
        // The body is form encoded and 7 is the length of "format=". A body with format=rewarded
        // gives "rewarded", and so the id "ad-rewarded" and the title "SERVER REWARDED". A body
        // without a format would throw.
        var format = body.Split('&').First(p => p.StartsWith("format=", StringComparison.Ordinal))[7..];
        return fill
            ? (200, "application/json", "{\"filled\":true,\"adId\":\"ad-" + format + "\",\"format\":\"" + format + "\",\"title\":\"SERVER " + format.ToUpperInvariant() + "\",\"body\":\"b\",\"color\":\"#336699\",\"clickUrl\":\"https://example.org/promo\",\"durationSeconds\":2,\"expiresInSeconds\":3600}", null)
            : (200, "application/json", "{\"filled\":false,\"reason\":\"NoFill\"}", null);
    }

    /// <summary>
    /// Goes around the fixture's Start to install the HTTP network itself. The network has to be in
    /// place before Initialize, which begins loading adverts.
    /// </summary>
    private void StartOnServer(LoopbackHttp server, Action<AdConfig>? edit = null)
    {
        AdNetworks.Current = new HttpAdNetwork(server.BaseUrl, "device-1");
        AdsMaster.Initialize(new AdsMasterSetting { localConfig = Config(edit), AdNetwork = "" });
    }

    private List<string> Events(LoopbackHttp server)
    {
        // The server adds to Requests while the test is running, so the list is read under its
        // lock and copied; the caller can then go through the result without holding it.
        lock (server.Requests) return server.Requests.Where(r => r.Path == "/ads/event").Select(r => r.Body).ToList();
    }

    [Fact]
    public void Server_adverts_load_show_and_report_what_the_player_saw()
    {
        var server = Serve((_, path, body) => Fill(path, body));
        StartOnServer(server);
        Until(() => AdsMaster.IsLoadedInterstitial("a") && AdsMaster.HasReward());
        var requests = server.Requests.Where(r => r.Path == "/ads/request").Select(r => r.Body).ToList();
        Assert.Contains(requests, b => b.Contains("unit=i/a") && b.Contains("format=interstitial") && b.Contains("device=device-1"));
        Assert.DoesNotContain(requests, b => b.Contains("test=1"));

        Assert.True(AdsMaster.ShowInterstitialForced(null, "a"));
        Assert.Equal("SERVER INTERSTITIAL", Overlay.Title);
        CloseAdvert();
        var answers = new List<bool>();
        AdsMaster.ShowReward(answers.Add);
        CloseAdvert();
        // Five is the full set: impression and close for the interstitial, then impression, reward
        // and close for the rewarded advert. They arrive over HTTP after the adverts have closed,
        // hence the wait.
        Until(() => Events(server).Count >= 5);
        Assert.Equal(new[] { true }, answers);
        var events = Events(server);
        foreach (var e in new[] { "adId=ad-interstitial&event=impression", "adId=ad-interstitial&event=close", "adId=ad-rewarded&event=impression", "adId=ad-rewarded&event=reward", "adId=ad-rewarded&event=close" })
            Assert.Contains(e, events);
    }

    [Fact]
    public void Unfilled_and_unanswered_requests_leave_nothing_to_show()
    {
        // The handler does not run on the test's thread, so the counter is raised with Interlocked
        // and read with Volatile.
        int asked = 0;
        var server = Serve((_, path, body) =>
        {
            if (path == "/ads/request" && body.Contains("unit=i/a")) { Interlocked.Increment(ref asked); return Fill(path, body, hang: true); }
            return Fill(path, body, fill: false);
        });
        StartOnServer(server, c => c.RequestTimeOut = 5f);
        // The first request must have reached the server before game time moves on; otherwise the
        // 5.5 seconds below would not prove that a second one was sent by the time-out.
        Until(() => Volatile.Read(ref asked) == 1);
        Frames(10);
        Assert.False(AdsMaster.IsLoadedInterstitial("a"));
        Assert.False(AdsMaster.HasReward());
        Assert.False(AdsMaster.ShowInterstitialForced(null, "b"));
        Engine.RunSeconds(5.5f); // the time-out sends it again
        Until(() => Volatile.Read(ref asked) == 2);
    }

    // ---- web ads ----

    private const string Page = "<html><head><title>Night Docks</title><script>window.location.href='loaded'; alert(1)</script></head>" +
        "<body><div class=\"tag\">AD &middot; COUNTERSTEER DEMO NETWORK</div><h1>NIGHT DOCKS</h1><p>Race the harbour after dark.</p><p><a href=\"https://example.org/docks\">More</a> &middot; <a href=\"javascript:alert(1)\">Bad</a> <a href=\"close\">Close</a></p></body></html>";

    /// <summary>
    /// The first path answers with JSON that holds the address of the real page, and pageName
    /// chooses which page that is. The server's address is read when the request comes in, by which
    /// time Serve has set the field.
    /// </summary>
    private (int, string, string, string?)? WebPages(string path, string pageName = "/webads/index.html") => path switch
    {
        "/webads/page" => (200, "application/json", "{\"url\":\"" + _server!.BaseUrl + pageName + "\",\"enabled\":true}", null),
        "/webads/index.html" => (200, "text/html", Page, null),
        "/webads/moved" => (302, "text/html", "", _server!.BaseUrl + "/webads/elsewhere"),
        "/webads/elsewhere" => (200, "text/html", "<h1>elsewhere</h1>", null),
        _ => (404, "text/plain", "", null),
    };

    /// <summary>
    /// Starts the ad layer, builds a menu with a hidden panel and asks for the page. It returns
    /// before the page has loaded, so callers wait for webView to become visible.
    /// </summary>
    private WebAds OpenWebAds(string pageName = "/webads/index.html")
    {
        Serve((_, path, _) => WebPages(path, pageName));
        Start(Config(), edit: s => s.WebAdsPageUrl = "/webads/page");
        var go = new GameObject("Menu");
        var web = go.AddComponent<WebAds>();
        web.AdsPanel = new GameObject("AdsPanel");
        web.AdsPanel.SetActive(false);
        // One frame lets the component start up, after which it must be the shared Instance.
        Frames(1);
        Assert.Same(web, WebAds.Instance);
        web.ShowWebView();
        return web;
    }

    [Fact]
    public void The_web_ads_page_shows_top_left_once_loaded_and_its_links_open_in_the_browser()
    {
        // The expected rectangle is in pixels, so the screen size is set first: 864 is 45 percent
        // of 1920 and 270 a quarter of 1080. The finally block puts the size back.
        Screen.SetSize(1920, 1080);
        try
        {
            var web = OpenWebAds();
            Until(() => web.webView is { Visible: true });
            var view = web.webView!;
            Assert.True(web.AdsPanel!.ActiveSelf);
            Assert.Equal(new Rect(0, 0, 864, 270), view.PixelRect);
            Assert.Equal("NIGHT DOCKS", view.PageTitle);
            // The script, the heading and the paragraph of links are left out of the text, and the
            // middle dot entity is decoded.
            Assert.Equal("AD \u00B7 COUNTERSTEER DEMO NETWORK\nRace the harbour after dark.", view.PageText);
            web.ShowWebView(); // already open: the page is not loaded again
            Assert.Same(view, web.webView);

            // A script link closes the page but must not reach the browser.
            view.Follow("javascript:alert(1)");
            Assert.Empty(Opened);
            Assert.Null(web.webView);

            // The view was dropped when the link was followed, so this loads the page anew and has
            // to be waited for.
            web.ShowWebView();
            Until(() => web.webView is { Visible: true });
            web.webView!.Follow("https://example.org/docks");
            Assert.Equal(new[] { "https://example.org/docks" }, Opened);
            Assert.Null(web.webView);
            Assert.False(web.AdsPanel.ActiveSelf);
        }
        finally { Screen.SetSize(1280, 720); }
    }

    [Fact]
    public void The_page_closes_itself_and_a_page_that_moves_goes_to_the_browser()
    {
        var web = OpenWebAds();
        Until(() => web.webView is { Visible: true });
        web.webView!.Follow("close");
        Assert.Null(web.webView);
        Assert.Empty(Opened);

        // Done here because the next Serve replaces the field and the old server would no longer
        // be reachable for Cleanup.
        _server!.Dispose();
        var moved = OpenWebAdsAgain(web, "/webads/moved");
        Until(() => Opened.Count == 1);
        // Only the end is compared, since the start is the address of whichever server is running.
        // It is the redirect's target that opens, not the page first asked for.
        Assert.EndsWith("/webads/elsewhere", Opened[0]);
        Assert.Null(web.webView);
        _ = moved;
    }

    /// <summary>
    /// Keeps the same component and running ad layer and changes only the server behind them, which
    /// shows that the page address is asked for again on each opening.
    /// </summary>
    private bool OpenWebAdsAgain(WebAds web, string pageName)
    {
        Serve((_, path, _) => WebPages(path, pageName));
        web.ShowWebView();
        return true;
    }

    [Fact]
    public void Without_a_page_the_overlay_stays_closed()
    {
        // The reply still carries an address, so the test shows that enabled being false is enough
        // to keep both the overlay and the browser closed.
        Serve((_, path, _) => path == "/webads/page" ? (200, "application/json", "{\"url\":\"x\",\"enabled\":false}", null) : (404, "text/plain", "", null));
        Start(Config(), edit: s => s.WebAdsPageUrl = "/webads/page");
        var web = new GameObject("Menu").AddComponent<WebAds>();
        web.ShowWebView();
        Until(() => web.webView == null);
        Assert.Empty(Opened);
        _ = CultureInfo.InvariantCulture;
    }
}

using Countersteer.Platform;
using Countersteer.Server;
using qor.ad;

namespace Countersteer.Tests.Ads;

/// <summary>The ad layer against the server the game runs itself: configuration, ad fill and the web-ads page.</summary>
[Collection("Process")]
public sealed class OwnServerTests : AdsFixture
{
    private EmbeddedServer? _server;

    protected override void Cleanup()
    {
        AdServer.EmbeddedBaseUrl = null;
        _server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
    }

    // Started off the test's thread and waited for, so the engine stays bound to this one.
    private string StartServer()
    {
        var dir = Path.Combine(Dir, "server");
        _server = Task.Run(() => EmbeddedServer.StartAsync(dir)).GetAwaiter().GetResult();
        return _server.BaseUrl;
    }

    // The embedded server gets twice the loopback stand-in's wait.
    private const float ServerWait = 20f;

    [Fact]
    public void The_own_server_configures_fills_and_pays_out_adverts_and_serves_the_web_ads_page()
    {
        AdServer.EmbeddedBaseUrl = StartServer();
        AdsMaster.Initialize(new AdsMasterSetting
        {
            localConfig = Config(),
            AdNetwork = "http",
            ActiveRemoteConfig = true,
            RemoteConfigUrl = "/config/ads.json",
            WebAdsPageUrl = "/webads/page",
        });
        Assert.IsType<HttpAdNetwork>(AdNetworks.Current);

        // The server's configuration names the game's own unit keys and is kept for the next start.
        Until(() => !AdsMaster.RemoteConfigPending, ServerWait);
        Assert.Contains(AdsMaster.config.admobInterstitials, u => u.key == "between_screens");
        Assert.Contains(AdsMaster.config.AdmobBannerUnits, u => u.key == Scenes.MainMenuScene.MenuBannerKey);
        Assert.True(AdConfig.FromJson(Platform.Settings.GetString(AdsMaster.KeyRemoteConfigAd))!.IsSupported);

        // Units made at start-up (from the built-in configuration) are filled by the server.
        Until(() => AdsMaster.IsLoadedInterstitial("a") && AdsMaster.HasReward(), ServerWait);
        Assert.True(AdsMaster.ShowInterstitialForced(null, "a"));
        Assert.Contains("COUNTERSTEER AD SERVER", Overlay.Label);
        CloseAdvert();
        var answers = new List<bool>();
        AdsMaster.ShowReward(answers.Add);
        Assert.True(Overlay.IsRewardedShowing);
        CloseAdvert();
        Assert.Equal(new[] { true }, answers);

        var web = new GameObject("Menu").AddComponent<WebAds>();
        Frames(1);
        web.ShowWebView();
        Until(() => web.webView is { Visible: true }, ServerWait);
        Assert.Contains("COUNTERSTEER DEMO NETWORK", web.webView!.PageText);
        web.webView.Follow("close");
        Assert.Null(web.webView);
    }
}

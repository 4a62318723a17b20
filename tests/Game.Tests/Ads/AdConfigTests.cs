/*
 * Checks the ad configuration and the loading rules built on it, with a scripted network in place
 * of a real one. The first tests parse configuration text directly and need no running ad layer.
 * The later ones call Start with an edited configuration, move game time forward, and then read
 * how many requests the network counted for each ad id. That count, Network.Created, tells a
 * repeated request from one that is still waiting.
 */
using Countersteer.Platform;
using qor.ad;

namespace Countersteer.Tests.Ads;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel. These tests change static state
/// such as Time.TimeScale and DeviceUtil.IsAndroid, so they must not overlap with others that use
/// it.
/// </summary>
[Collection("Process")]
public sealed class AdConfigTests : AdsFixture
{
    /// <summary>
    /// Parsing and support are separate answers: version 6 and an empty object are both read into
    /// an object, and only IsSupported turns them down.
    /// </summary>
    [Theory]
    [InlineData("{}", 0, false)]
    [InlineData("{\"Version\":7}", 7, true)]
    [InlineData("{\"Version\":6,\"RequestTimeOut\":5}", 6, false)]
    public void Only_version_7_is_usable(string json, int version, bool usable)
    {
        var c = AdConfig.FromJson(json)!;
        Assert.Equal(version, c.Version);
        Assert.Equal(usable, c.IsSupported);
        Assert.Empty(c.InterstitialAndroid);
        Assert.Equal("video", c.UnityAdAndroidVideoPlacementId); // missing keys keep their defaults
    }

    /// <summary>
    /// Bad syntax, an array at the root, a value of the wrong type and empty text all have to give
    /// null, not an exception, so callers need a single check.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Version\":\"seven\"}")]
    [InlineData("")]
    public void Text_that_is_not_a_configuration_reads_as_none(string json) => Assert.Null(AdConfig.FromJson(json));

    /// <summary>
    /// Unlike missing keys of the configuration itself, missing position and size in a unit do not
    /// fall back to the values its constructor sets.
    /// </summary>
    [Fact]
    public void Units_read_from_text_without_position_or_size_are_standard_banners_at_the_top()
    {
        var c = AdConfig.FromJson("{\"Version\":7,\"AdmobBannerUnits\":[{\"key\":\"k\",\"androidAdId\":\"x\"}],\"fbNativeAds\":[{\"key\":\"n\"}]}")!;
        Assert.Equal(BannerPosition.Top, c.AdmobBannerUnits[0].position);
        Assert.Equal(BannerSize.Banner, c.AdmobBannerUnits[0].size);
        Assert.False(c.fbNativeAds[0].preload);
        // made in code, a unit has its coded defaults
        Assert.Equal(BannerPosition.Bottom, new AdmobBannerUnit("k").position);
        Assert.Equal(BannerSize.Smart, new AdmobBannerUnit("k").size);
    }

    [Fact]
    public void The_form_round_trips_field_by_field()
    {
        // Two values are changed from the fixture's configuration, then texts are compared instead
        // of objects, which covers every field that is written. The prefix check also fixes which
        // keys come first.
        var c = Config(x => { x.SkipInterstitialStep = 3; x.bannerProfileMode = ProfileMode.Random; });
        var back = AdConfig.FromJson(c.ToJson())!;
        Assert.Equal(c.ToJson(), back.ToJson());
        Assert.StartsWith("{\"Version\":7,\"AdmobIOSRewarded\":", c.ToJson());
    }

    /// <summary>
    /// The last three rows cast numbers outside the expected range and must give false rather than
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(ProviderID.Admob, AdType.Interstitial, true)]
    [InlineData(ProviderID.Admob, AdType.Rewarded, true)]
    [InlineData(ProviderID.Admob, AdType.Banner, true)]
    [InlineData(ProviderID.FbAd, AdType.Rewarded, false)]
    [InlineData(ProviderID.Vungle, AdType.Interstitial, false)]
    [InlineData(ProviderID.ChartBoost, AdType.Rewarded, true)]
    [InlineData((ProviderID)5, AdType.Interstitial, false)]
    [InlineData((ProviderID)(-1), AdType.Banner, false)]
    [InlineData(ProviderID.Admob, (AdType)3, false)]
    public void Networks_serve_only_what_the_table_says(ProviderID id, AdType type, bool expected) =>
        Assert.Equal(expected, ProvidersConfig.IsSupport(id, type));

    [Fact]
    public void Shipped_settings_are_a_usable_configuration_on_the_demo_network()
    {
        var s = AdsMasterSetting.Load();
        Assert.True(s.localConfig.IsSupported);
        Assert.Equal("demo", s.AdNetwork);
        Assert.Contains(ProviderID.Admob, s.localConfig.RewardAndroid);
        Assert.NotEmpty(s.localConfig.AdmobAndroidRewarded);
        // The two unit lists have different element types, so they are joined as objects and key
        // is looked up at run time.
        Assert.All(s.localConfig.admobInterstitials.Concat<object>(s.localConfig.AdmobBannerUnits), u => Assert.NotEmpty(((dynamic)u).key));
        Assert.False(s.AdMobDebug);
    }

    // ---- units and loaders ----

    [Fact]
    public void Units_without_a_key_or_with_a_taken_key_are_left_out()
    {
        Start(Config(c => c.admobInterstitials = new()
        {
            new AdmobInterstitialAdUnit { androidAdId = "i/nokey" },
            new AdmobInterstitialAdUnit("a") { androidAdId = "i/a" },
            new AdmobInterstitialAdUnit("a") { androidAdId = "i/twin" },
        }));
        Assert.True(AdsMaster.IsLoadedInterstitial("a"));
        Assert.True(AdsMaster.IsLoadedInterstitial(null)); // the default unit is the first usable one
        // An empty key is not treated like null: it names no unit and does not select the default.
        Assert.False(AdsMaster.IsLoadedInterstitial(""));
        Assert.False(Network.Created.ContainsKey("i/nokey"));
        Assert.False(Network.Created.ContainsKey("i/twin"));
    }

    [Fact]
    public void Showing_one_unit_does_not_show_another()
    {
        // The request for unit b never gets an answer, so only a is ready. Asking for b must fail
        // instead of showing a.
        Start(Config(), Script(("i/b", new DemoAdBehaviour { Hang = true })));
        Assert.True(AdsMaster.IsLoadedInterstitial("a"));
        Assert.False(AdsMaster.IsLoadedInterstitial("b"));
        Assert.False(AdsMaster.ShowInterstitialForced(null, "b"));
        Assert.False(Overlay.IsShowing);
    }

    [Theory]
    // an unanswered request is sent again after the time-out; 0 or less is raised to the floor
    [InlineData(20f, 19f, 1)]
    [InlineData(20f, 21f, 2)]
    [InlineData(0f, 4f, 1)]
    [InlineData(-3f, 6f, 2)]
    public void Unanswered_requests_are_sent_again_after_the_time_out(float timeOut, float wait, int requests)
    {
        // The rows place the floor between 4 and 6 seconds: after 4 there is still one request,
        // after 6 there are two.
        Start(Config(c => c.RequestTimeOut = timeOut), Script(("i/a", new DemoAdBehaviour { Hang = true })));
        Engine.RunSeconds(wait);
        Assert.Equal(requests, Network.Created["i/a"]);
    }

    [Fact]
    public void A_loaded_interstitial_that_is_not_shown_is_replaced_when_it_expires()
    {
        // Expiry is counted from loading, so 29 seconds keep the first advert and 31 in total
        // bring a second request.
        Start(Config(c => c.AdExpiration = 30f));
        Assert.Equal(1, Network.Created["i/a"]);
        Engine.RunSeconds(29f);
        Assert.Equal(1, Network.Created["i/a"]);
        Engine.RunSeconds(2f);
        Assert.Equal(2, Network.Created["i/a"]);
        Assert.True(AdsMaster.IsLoadedInterstitial("a"));
    }

    [Fact]
    public void A_failed_request_is_sent_again_after_ten_seconds_of_game_time()
    {
        // Zero latency makes the failure arrive without a delay, so the retry wait is the only
        // thing being timed.
        Start(Config(), Script(("i/a", new DemoAdBehaviour { Error = "NetworkError", LatencyMs = 0 })));
        Time.TimeScale = 0f;
        RealSeconds(20f); // game time stands still
        Assert.Equal(1, Network.Created["i/a"]);
        Time.TimeScale = 1f;
        Engine.RunSeconds(10.5f);
        Assert.Equal(2, Network.Created["i/a"]);
    }

    [Fact]
    public void A_network_not_in_a_profile_loads_nothing_of_that_type()
    {
        // The emptied provider list covers interstitials only, which is why the banner below can
        // still be shown.
        Start(Config(c => c.InterstitialAndroid.Clear()));
        Assert.False(Network.Created.ContainsKey("i/a"));
        Assert.True(AdsMaster.ShowBannerIfLoaded(null)); // banners are still allowed
    }

    [Fact]
    public void Test_mode_requests_carry_the_test_devices_and_the_creatives_say_so()
    {
        // This has to come before Start, since the debug setting passed there is what adds the
        // test devices.
        Assert.Empty(AdmobProvider.CreateAdRequest().TestDevices);
        Start(Config(), edit: s => s.AdMobDebug = true);
        Assert.Equal(new[] { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" }, AdmobProvider.CreateAdRequest().TestDevices);
        Assert.True(AdsMaster.ShowInterstitialForced(null, null));
        Assert.Contains("TEST AD", Overlay.Label);
    }

    [Fact]
    public void The_desktop_is_never_a_tablet() => Assert.False(DeviceUtil.IsTablet);

    [Theory]
    [InlineData(420, 560, true)]  // 7 inches at 100 dpi
    [InlineData(390, 520, false)] // 6.5 inches
    public void An_android_device_is_a_tablet_above_six_and_a_half_inches(int w, int h, bool expected)
    {
        // The diagonal of 420 by 560 is 700 pixels, or 7 inches at 100 dpi; 390 by 520 gives
        // exactly 6.5, which does not count. The flag is static, so the finally block restores the
        // desktop for later tests.
        DeviceUtil.IsAndroid = true;
        try { Assert.Equal(expected, DeviceUtil.IsTabletFor(DeviceUtil.DiagonalInches(w, h, 100f))); }
        finally { DeviceUtil.IsAndroid = false; }
    }
}

/*
 * Follows interstitials and banners through load, show, close and destroy on a headless engine. A
 * scripted network answers after 100 ms, and the tests advance the engine themselves with
 * RunSeconds or RunFrames. Interstitial events go into one shared list, so each comparison checks
 * order and count together.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Services;

/// <summary>The ad objects every overlay network shares, driven through the demo network.</summary>
public sealed class OverlayAdNetworkTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { Headless = true });
    private readonly List<string> _events = new();

    /// <summary>
    /// The unit "fails" loads normally but cannot be shown; other unit names get the default
    /// behaviour. The zero close delay lets a test press close straight after Show.
    /// </summary>
    private readonly DemoAdNetwork _net = new(new DemoAdScript
    {
        Default = new DemoAdBehaviour { LatencyMs = 100 },
        InterstitialCloseAfterSeconds = 0f,
        Units = { ["fails"] = new DemoAdBehaviour { LatencyMs = 100, ShowFails = true } },
        Promotions = { new AdCreative("FIRST", "", Color.White), new AdCreative("SECOND", "", Color.White) },
    });

    public OverlayAdNetworkTests() => Log.Console = false;

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Handlers are attached before any Load, so no event is missed. Failures carry a prefix plus
    /// the network's own text, which is why one test expects "show failed: show failed".
    /// </summary>
    private IInterstitialAd Interstitial(string unit)
    {
        var ad = _net.CreateInterstitial(unit);
        ad.Loaded += () => _events.Add("loaded");
        ad.FailedToLoad += e => _events.Add("load failed: " + e);
        ad.Opening += () => _events.Add("opening");
        ad.FailedToShow += e => _events.Add("show failed: " + e);
        ad.Closed += () => _events.Add("closed");
        return ad;
    }

    /// <summary>An interstitial of the unit, loaded and answered.</summary>
    private IInterstitialAd Loaded(string unit)
    {
        var ad = Interstitial(unit);
        ad.Load(AdRequest.Create().Build());
        // Half a second covers the scripted latency of 100 ms, so the load has been answered on
        // return.
        _engine.RunSeconds(0.5f);
        return ad;
    }

    [Fact]
    public void Only_the_latest_load_answers_and_a_destroyed_advert_stays_silent()
    {
        var ad = Interstitial("unit");
        ad.Load(AdRequest.Create().Build());
        // Replaces a load that is still waiting; two answers would put "loaded" in the list twice.
        ad.Load(AdRequest.Create().Build());
        _engine.RunSeconds(0.5f);
        Assert.Equal(new[] { "loaded" }, _events);
        Assert.True(ad.IsLoaded);

        var gone = Interstitial("unit");
        gone.Load(AdRequest.Create().Build());
        // Destroyed while its load is pending, then asked to load again: neither request may add
        // to the one "loaded" left by the first advert.
        gone.Destroy();
        gone.Load(AdRequest.Create().Build());
        _engine.RunSeconds(0.5f);
        Assert.Equal(new[] { "loaded" }, _events);
        Assert.False(gone.IsLoaded);
        Assert.False(gone.Show());
    }

    [Fact]
    public void A_shown_interstitial_opens_closes_once_and_must_be_loaded_again()
    {
        var ad = Loaded("unit");
        Assert.True(ad.Show());
        Assert.Equal("FIRST", AdOverlay.Instance.Title);
        // A second Show while the advert is open is refused and must not add another "opening".
        Assert.False(ad.Show());
        AdOverlay.Instance.PressClose();
        _engine.RunFrames(1);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, _events);
        Assert.False(ad.IsLoaded);
    }

    [Fact]
    public void A_show_that_cannot_start_fails_on_the_next_frame_and_never_opens_or_closes()
    {
        var ad = Loaded("fails");
        // Show returns true even though this unit will fail; the failure comes later as an event,
        // so callers cannot rely on the return value alone.
        Assert.True(ad.Show());
        Assert.Equal(new[] { "loaded" }, _events);
        _engine.RunFrames(2);
        Assert.Equal(new[] { "loaded", "show failed: show failed" }, _events);
        Assert.False(AdOverlay.Instance.IsShowing);
    }

    [Fact]
    public void A_banner_shown_before_its_answer_comes_up_visible_and_hides_on_demand()
    {
        var banner = _net.CreateBanner("unit", AdBannerSize.Banner, AdBannerPosition.Bottom);
        int loaded = 0;
        banner.Loaded += () => loaded++;
        banner.Load(AdRequest.Create().Build());
        // Called before the answer is due, so the banner has to remember the request and appear
        // once loaded.
        banner.Show();
        _engine.RunSeconds(0.5f);
        Assert.Equal(1, loaded);
        Assert.True(banner.IsLoaded && banner.IsVisible);
        Assert.Single(VisibleBanners());

        banner.Hide();
        // No frame runs in between: Hide takes effect at once.
        Assert.Empty(VisibleBanners());
        banner.Destroy();
        Assert.False(banner.IsLoaded || banner.IsVisible);
    }

    /// <summary>
    /// The query is lazy and reads the engine's objects on each enumeration. A hidden banner may
    /// still exist, so it is filtered by its active state.
    /// </summary>
    private IEnumerable<GameObject> VisibleBanners() =>
        _engine.Objects.Where(o => o.Name == "Banner" && !o.IsDestroyed && o.ActiveInHierarchy);
}

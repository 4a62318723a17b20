/*
 * Pins down when AdsMaster shows or refuses interstitials, banners and rewarded videos, what it
 * tells callers, and how it treats game time. A typical test calls Start with an edited
 * configuration, asks for an advert, closes it through the overlay and compares the collected
 * answers. Timing rules are driven in two ways: Now moves the intervals between interstitials,
 * while running frames moves loading, banner retries and the reward grace period. Results gather
 * in a list per test, so a missing or repeated callback shows up as a wrong sequence.
 */
using Countersteer.Platform;
using qor.ad;

namespace Countersteer.Tests.Ads;

[Collection("Process")] // replaces process-wide seams
public sealed class AdsMasterTests : AdsFixture
{
    private readonly List<ShowAdResult> _heard = new();

    /// <summary>
    /// Makes one full request and returns its result by name. A refusal is read from the list
    /// straight after the call, so the callback must have come before the call returned; for a
    /// shown advert the result is checked after closing, which also leaves the screen free for the
    /// next request.
    /// </summary>
    private string Request(bool forced = false)
    {
        bool shown = forced
            ? AdsMaster.ShowInterstitialForced(r => _heard.Add(r), null)
            : AdsMaster.ShowInterstitial(r => _heard.Add(r), null);
        if (!shown) return _heard[^1].ToString();
        CloseAdvert();
        Assert.Equal(ShowAdResult.Shown, _heard[^1]);
        return "Shown";
    }

    /// <summary>
    /// With step 2 the run is one refusal, two shows, one refusal and so on, starting with the
    /// refusal. With step 0 every limited request is refused. The forced request at the end gets
    /// through in both cases.
    /// </summary>
    [Theory]
    [InlineData(2, "SkipByOther Shown Shown SkipByOther Shown Shown SkipByOther")]
    [InlineData(0, "SkipByOther SkipByOther SkipByOther")]
    public void Skip_counter_refuses_one_limited_interstitial_after_every_step(int step, string expected)
    {
        Start(Config(c => { c.IsSkipInterstitial = true; c.SkipInterstitialStep = step; }));
        // Select is lazy, so the requests are made one after another inside string.Join. The
        // expected text supplies just their number here.
        var got = expected.Split(' ').Select(_ => Request());
        Assert.Equal(expected, string.Join(' ', got));
        Assert.Equal("Shown", Request(forced: true));
    }

    [Theory]
    // start-up delay 100 s, first-open delay 0: 99 s is too early, 100 s is not
    [InlineData(100f, 0f, 99, "SkipByOther")]
    [InlineData(100f, 0f, 100, "Shown")]
    // the first run waits for its own delay too
    [InlineData(0f, 100f, 99, "SkipByOther")]
    [InlineData(0f, 100f, 100, "Shown")]
    public void Start_up_delays_hold_back_limited_interstitials(float fromStart, float fromFirstOpen, int age, string expected)
    {
        Start(Config(c => { c.IsTimeLimited = true; c.DelayInterstitialFromStartApp = fromStart; c.DelayInterstitialFromFristOpen = fromFirstOpen; }));
        // Start ran with Now at 10,000, so an age of 99 asks at 10,099 and is refused, while 100
        // asks at 10,100, exactly on the limit, and is shown.
        Now += age;
        Assert.Equal(expected, Request());
    }

    [Fact]
    public void Minimum_gap_counts_from_the_last_limited_show_only()
    {
        // The first show is at 10,000, the refusal and the forced show at 10,059, and the last
        // show at 10,060. Had the forced show counted, that last request would come one second
        // after it and be refused.
        Start(Config(c => { c.IsTimeLimited = true; c.BetweenInterstitialLimited = 60; }));
        Assert.Equal("Shown", Request());
        Now += 59;
        Assert.Equal("SkipByOther", Request());
        Assert.Equal("Shown", Request(forced: true)); // does not move the last-show time
        Now += 1;
        Assert.Equal("Shown", Request());
    }

    [Fact]
    public void Wall_clock_changes_do_not_open_the_gap()
    {
        Start(Config(c => { c.IsTimeLimited = true; c.BetweenInterstitialLimited = 60; }));
        Assert.Equal("Shown", Request());
        // Moves the wall clock five hours while Now stays put, so the measured gap is still 0 of
        // 60 seconds.
        Clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal("SkipByOther", Request());
    }

    [Fact]
    public void Without_network_a_required_connection_refuses_and_tells_every_listener()
    {
        Start(Config(c => c.RequiredInternetConnection = true));
        var all = new List<ShowAdResult>();
        // Held in a variable so that the finally block removes the very delegate that was added.
        // The event is static and would otherwise keep this listener for later tests.
        InterstitialCallBack listener = r => all.Add(r);
        AdsMaster.allInterstitialsEvent += listener;
        try
        {
            Online = false;
            Assert.Equal("NoInternet", Request());
            Assert.Equal("Shown", Request(forced: true));
            Online = true;
            Assert.Equal("Shown", Request());
            // One refusal and two shows were made, yet the shared event delivered just the refusal
            // to this listener.
            Assert.Equal(new[] { ShowAdResult.NoInternet }, all);
        }
        finally { AdsMaster.allInterstitialsEvent -= listener; }
    }

    [Fact]
    public void Nothing_loaded_or_unknown_networks_answer_no_ads_at_once()
    {
        // A network id outside the table is carried but can serve nothing.
        Start(Config(c => c.InterstitialAndroid = new() { (ProviderID)9, ProviderID.FbAd }));
        Assert.False(AdsMaster.IsLoadedInterstitial(null));
        // No frame runs between the request and reading its answer, so NoAds has to arrive inside
        // the call.
        Assert.Equal("NoAds", Request());
        Assert.False(Overlay.IsShowing);
    }

    [Fact]
    public void Sequence_mode_moves_the_serving_network_to_the_end()
    {
        // Admob is first in the list and has the loaded units, so it serves the request and moves
        // behind FbAd. A network listed after it would then be tried first next time.
        Start(Config(c => { c.InterstitialAndroid = new() { ProviderID.Admob, ProviderID.FbAd }; c.interstitialProfileMode = ProfileMode.Sequence; }));
        Assert.Equal("Shown", Request());
        Assert.Equal(new[] { ProviderID.FbAd, ProviderID.Admob }, AdsMaster.config.InterstitialAndroid);
    }

    [Fact]
    public void Random_mode_shuffles_the_profile_by_the_seeded_draw()
    {
        var profile = new List<ProviderID> { ProviderID.Admob, ProviderID.FbAd, ProviderID.UnityAd, ProviderID.Vungle, ProviderID.ChartBoost };
        // The configuration keeps this very list and shuffles it in place, which is why the
        // assertions can look at the local variable.
        Start(Config(c => { c.InterstitialAndroid = profile; c.interstitialProfileMode = ProfileMode.Random; }));
        // Seeded after Start, so nothing drawn during start-up can shift the sequence. The
        // expected order depends on the number and order of draws in the shuffle; changing either
        // changes the result for the same seed.
        AdsMaster.Random = new System.Random(7);
        Assert.Equal("Shown", Request());
        Assert.Equal(new[] { ProviderID.FbAd, ProviderID.ChartBoost, ProviderID.Vungle, ProviderID.UnityAd, ProviderID.Admob }, profile);
        Assert.NotEqual(new[] { ProviderID.Admob, ProviderID.FbAd, ProviderID.UnityAd, ProviderID.Vungle, ProviderID.ChartBoost }, profile);
    }

    [Fact]
    public void Banners_are_shown_by_key_and_one_at_a_time()
    {
        Start(Config());
        Assert.True(AdsMaster.ShowBannerIfLoaded("top"));
        Assert.False(AdsMaster.ShowBannerIfLoaded("top")); // already up: nothing changes
        Assert.Equal("top", AdsMaster.ActiveBanner?.key);
        // The active banner is set as soon as the call returns, but the overlay's count is read a
        // frame later.
        Frames(1);
        Assert.Equal(1, Overlay.BannerCount);
        Assert.True(AdsMaster.ShowBannerIfLoaded("bottom")); // the other one goes first
        Frames(3);
        Assert.Equal("bottom", AdsMaster.ActiveBanner?.key);
        Assert.Equal(1, Overlay.BannerCount);
        Assert.False(AdsMaster.ShowBannerIfLoaded("nosuch"));
        AdsMaster.HideBanner();
        Frames(3);
        Assert.Null(AdsMaster.ActiveBanner);
        Assert.Equal(0, Overlay.BannerCount);
        Assert.True(AdsMaster.ShowBannerIfLoaded("top")); // a fresh loader took the hidden one's place
    }

    [Fact]
    public void A_banner_retry_that_takes_another_banner_down_keeps_going_until_its_own_loads()
    {
        // The slow unit answers after 3.5 seconds. Start's 3 frames, the 2 below, 72 for 1.2
        // seconds and 180 for 3 seconds make 257 frames, about 4.3 seconds, so the attempts near
        // one, two and three seconds find nothing and the one near four succeeds.
        Start(Config(c => c.AdmobBannerUnits.Add(new AdmobBannerUnit("slow") { androidAdId = "b/slow" })),
            Script(("b/slow", new DemoAdBehaviour { LatencyMs = 3500 })));
        AdsMaster.ShowBanner("slow"); // not loaded yet: retries once a second
        Frames(2);
        Assert.True(AdsMaster.ShowBannerIfLoaded("top")); // another banner goes up meanwhile
        RealSeconds(1.2f);
        Assert.Null(AdsMaster.ActiveBanner); // the next attempt took it down...
        Assert.True(AdsMaster.IsBannerPending); // ...and the retry goes on
        RealSeconds(3f);
        Assert.Equal("slow", AdsMaster.ActiveBanner?.key);
        Assert.False(AdsMaster.IsBannerPending);
    }

    [Fact]
    public void Hiding_stops_a_pending_banner_retry()
    {
        Start(Config(), Script(("b/top", new DemoAdBehaviour { Hang = true })));
        AdsMaster.ShowBanner("top");
        // Long enough to pass the first one-second retry, so the pending flag shows that a failed
        // attempt does not end the waiting.
        RealSeconds(1.5f);
        Assert.True(AdsMaster.IsBannerPending);
        AdsMaster.HideBanner();
        Assert.False(AdsMaster.IsBannerPending);
    }

    /// <summary>
    /// "early" gets no reward and answers false once the grace period is over. "late" reports the
    /// reward 0.3 seconds after closing, within the grace period, and answers true. "after-grace"
    /// reports it half a second too late: false has already been given, and no second answer
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("early", new bool[] { false })]
    [InlineData("completed", new bool[] { true })]
    [InlineData("late", new bool[] { true })]
    [InlineData("after-grace", new bool[] { false })]
    public void A_rewarded_video_answers_its_caller_exactly_once(string how, bool[] expected)
    {
        Start(Config());
        var answers = new List<bool>();
        Assert.True(AdsMaster.HasReward());
        AdsMaster.ShowReward(answers.Add);
        Assert.True(Overlay.IsRewardedShowing);
        switch (how)
        {
            case "early":
                Overlay.PressClose(); // first press only warns
                Assert.True(Overlay.Warned);
                Assert.Empty(answers);
                Overlay.PressClose();
                break;
            case "completed":
                CloseAdvert();
                break;
            case "late":
            case "after-grace":
                Overlay.PressClose(); Overlay.PressClose(); // closed before the reward...
                RealSeconds(how == "late" ? 0.3f : AdsMaster.REWARD_GRACE_SECONDS + 0.5f);
                AdsMaster.OnCompletedReward(ProviderID.Admob, true); // ...which the network reports afterwards
                break;
        }
        // Runs past the grace period again for every case, so a delayed false or a duplicate
        // answer would be in the list before it is compared.
        RealSeconds(AdsMaster.REWARD_GRACE_SECONDS + 0.5f);
        Assert.Equal(expected, answers);
        Frames(3);
        Assert.True(AdsMaster.HasReward()); // the next video was asked for
    }

    [Fact]
    public void A_reward_delivered_inside_the_show_reaches_the_caller_who_asked()
    {
        Start(Config());
        // Start attached AdsMaster to the plain video object. The flag is therefore set first and
        // the ad layer started again, so that it subscribes to the wrapper that rewards inside
        // Show.
        Network.RewardInsideShow = true;
        AdsMaster.Shutdown();
        AdsMaster.Initialize(new AdsMasterSetting { localConfig = Config(), AdNetwork = "" });
        Frames(3);
        var first = new List<bool>();
        var second = new List<bool>();
        AdsMaster.ShowReward(first.Add);
        CloseAdvert();
        RealSeconds(AdsMaster.REWARD_GRACE_SECONDS + 0.5f);
        Frames(3);
        AdsMaster.ShowReward(second.Add);
        // No frame has run since the second ShowReward, so its answer came during that call. The
        // first list still has one entry, which shows the reward did not go to the earlier caller.
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { true }, second);
    }

    [Fact]
    public void No_video_ready_answers_false_at_once()
    {
        Start(Config(c => c.RewardAndroid.Clear()));
        var answers = new List<bool>();
        AdsMaster.ShowReward(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.False(AdsMaster.HasReward());
    }

    [Theory]
    // time set by someone else while the advert is up stands; a 0 left alone gets the saved scale back
    [InlineData(0.2f, null, 0.2f)]
    [InlineData(0.2f, 1f, 1f)]
    [InlineData(1f, null, 1f)]
    public void Game_time_freezes_during_an_advert_and_comes_back_once(float before, float? setMeanwhile, float after)
    {
        Start(Config());
        Time.TimeScale = before;
        Assert.True(AdsMaster.ShowInterstitialForced(null, null));
        Assert.Equal(0f, Time.TimeScale);
        // a second advert while the first is up must not save the frozen 0
        AdsMaster.ShowReward(null);
        if (setMeanwhile is { } v) Time.TimeScale = v;
        CloseAdvert();
        Assert.Equal(after, Time.TimeScale);
    }

    /// <summary>
    /// The advert saves 0.2 from scene A, but B is loaded before it closes. The scale then ends at
    /// 1, where without a scene change the saved 0.2 would return.
    /// </summary>
    [Fact]
    public void A_scene_change_under_a_frozen_advert_does_not_bring_back_the_old_scenes_slow_motion()
    {
        Start(Config());
        Engine.Scenes.Register("A", _ => { });
        Engine.Scenes.Register("B", _ => { });
        Engine.Scenes.Load("A");
        Frames(1);
        Time.TimeScale = 0.2f;
        Assert.True(AdsMaster.ShowInterstitialForced(null, null));
        Engine.Scenes.Load("B");
        Frames(1);
        CloseAdvert();
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_show_that_fails_restores_time_and_tells_the_caller()
    {
        Start(Config(), Script(("i/a", new DemoAdBehaviour { LatencyMs = 0, ShowFails = true })));
        Time.TimeScale = 0.2f;
        // True means the show was started, not that it succeeded: the failure arrives in the
        // following frames as NoAds. Unit "b" is loaded too, but the single entry in the list
        // shows the caller gets no second result from it.
        Assert.True(AdsMaster.ShowInterstitialForced(r => _heard.Add(r), null));
        Frames(3);
        Assert.Equal(new[] { ShowAdResult.NoAds }, _heard);
        Assert.Equal(0.2f, Time.TimeScale);
        Assert.False(Overlay.IsShowing);
        Frames(3);
        Assert.True(AdsMaster.IsLoadedInterstitial("a")); // reloaded
    }

    [Fact]
    public void First_open_is_recorded_once()
    {
        Assert.False(Platform.Settings.HasKey(AdsMaster.KeyFirstOpen));
        Start(Config(c => { c.IsTimeLimited = true; c.DelayInterstitialFromFristOpen = 100; }));
        Assert.Equal("SkipByOther", Request());
        // The default passed is 1, so reading 0 proves the key was really written and is not just
        // missing.
        Assert.Equal(0, Platform.Settings.GetInt(AdsMaster.KeyFirstOpen, 1));
        AdsMaster.Shutdown();
        // Now has not moved since the refusal, so the 100-second delay would still apply if this
        // counted as a first run. The stored key survives Shutdown and lifts it.
        Start(Config(c => { c.IsTimeLimited = true; c.DelayInterstitialFromFristOpen = 100; }));
        Assert.Equal("Shown", Request()); // not the first run any more
    }

    [Fact]
    public void Before_start_up_nothing_is_shown_and_no_interstitial_callback_comes()
    {
        // Start is not called, so AdsMaster has no configuration here. The two kinds of request
        // differ: an interstitial returns false without calling back, while a rewarded request
        // still answers its caller with false.
        Assert.False(AdsMaster.ShowInterstitial(r => _heard.Add(r), null));
        Assert.Empty(_heard);
        var answers = new List<bool>();
        AdsMaster.ShowReward(answers.Add);
        Assert.Equal(new[] { false }, answers);
        Assert.False(AdsMaster.HasReward());
    }
}

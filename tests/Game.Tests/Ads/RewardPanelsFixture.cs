using Countersteer.Platform;
using Countersteer.Tests.Menu;
using qor.ad;

namespace Countersteer.Tests.Ads;

/// <summary>The real menu with the ad layer on a scripted demo network whose rewarded videos last one second.</summary>
public abstract class RewardPanelsFixture : MenuFixture, IDisposable
{
    protected RewardPanelsFixture()
    {
        AdNetworks.Current = new DemoAdNetwork(new DemoAdScript
        {
            Default = new DemoAdBehaviour { LatencyMs = 0 },
            RewardedSeconds = 1f,
            Promotions = { new AdCreative("TEST PROMOTION", "", Color.White) },
        });
    }

    /// <summary>Start the ad layer (before the menu, whose own start is then ignored); without videos when told.</summary>
    protected void StartAds(bool videos = true)
    {
        var c = new AdConfig { Version = 7, AdmobAndroidRewarded = "rw" };
        if (videos) c.RewardAndroid.Add(ProviderID.Admob);
        AdsMaster.Initialize(new AdsMasterSetting { localConfig = c, AdNetwork = "" });
        Engine.RunFrames(3);
    }

    protected static AdOverlay Overlay => AdOverlay.Instance;

    /// <summary>Watch the video on screen to its end and close it.</summary>
    protected void WatchToTheEnd()
    {
        Assert.True(Overlay.IsRewardedShowing, "no video on screen");
        Assert.True(Engine.RunUntil(() => Overlay.Remaining <= 0f, 600));
        Engine.RunFrames(1);
        Overlay.PressClose();
        Engine.RunFrames(3);
    }

    /// <summary>Skip the video on screen (the second press, after the warning).</summary>
    protected void SkipVideo()
    {
        Assert.True(Overlay.IsRewardedShowing, "no video on screen");
        Overlay.PressClose();
        Assert.Equal(AdOverlay.SkipWarning, Overlay.Warning);
        Overlay.PressClose();
        Engine.RunFrames((int)(AdsMaster.REWARD_GRACE_SECONDS * 60) + 30);
    }

    public new void Dispose()
    {
        AdsMaster.Shutdown();
        AdNetworks.Reset();
        Time.TimeScale = 1f;
        base.Dispose();
    }
}

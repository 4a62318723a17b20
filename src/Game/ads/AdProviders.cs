using System.Collections;
using Countersteer.Platform;

namespace qor.ad;

/// <summary>
/// Keeps one rewarded video of its network loaded and reports the outcomes that matter: the
/// reward was earned, the video was closed. Whether a video is ready is the network's answer
/// alone, so the master and the show never disagree.
/// </summary>
public abstract class BaseRewardedManager : Component
{
    public float resendTime = AdsMaster.RESEND_FAILED_REQUEST_DELAY;
    public bool isLoaded;
    private bool _active;
    private Sequence? _resend;

    public abstract ProviderID providerId { get; }
    public virtual bool IsValidConfiguration() => true;
    public virtual bool IsLoaded() => isLoaded;
    protected abstract void OnInitialize();
    protected abstract void OnSentRequest();
    /// <summary>False when the video cannot be shown.</summary>
    protected abstract bool OnShow();

    public bool IsActive => _active;

    protected override void Awake()
    {
        if (!AdsMaster.IsAllowedReward(providerId) || !IsValidConfiguration()) return;
        _active = true;
        OnInitialize();
        OnSentRequest();
    }

    public bool Show()
    {
        if (!_active || !IsLoaded()) return false;
        isLoaded = false;
        return OnShow();
    }

    public void SendRequest() => OnSentRequest();

    public void DidLoadedVideo() => isLoaded = true;

    public void DidFailedToLoadVideo()
    {
        StopSequence(_resend);
        _resend = StartSequence(IResend());
    }

    private IEnumerator IResend()
    {
        yield return new WaitForSeconds(resendTime);
        OnSentRequest();
    }

    public void DidCompletedVideo(bool success) => AdsMaster.OnCompletedReward(providerId, success);

    public void DidClosedVideo()
    {
        AdsMaster.OnDimissAd(AdType.Rewarded);
        OnSentRequest();
    }

    public void DidFailedToShowVideo()
    {
        AdsMaster.OnShowFailed(AdType.Rewarded);
        OnSentRequest();
    }
}

/// <summary>Rewarded video of the AdMob slot, served by the network in use.</summary>
public sealed class AdmobRewardedManager : BaseRewardedManager
{
    private IRewardedVideo? _video;

    public override ProviderID providerId => ProviderID.Admob;

    public override bool IsValidConfiguration() => !string.IsNullOrEmpty(AdsMaster.config.AdmobAndroidRewarded);

    public override bool IsLoaded() => IsActive && (_video?.IsLoaded ?? false);

    protected override void OnInitialize()
    {
        _video = AdNetworks.Current.Rewarded;
        _video.Loaded += DidLoadedVideo;
        _video.FailedToLoad += OnFailed;
        _video.Rewarded += OnRewarded;
        _video.Closed += DidClosedVideo;
        _video.FailedToShow += OnFailedToShow;
    }

    private void OnFailed(string error)
    {
        CLog.Log(this, $"Rewarded video not loaded: {error}");
        DidFailedToLoadVideo();
    }

    private void OnRewarded() => DidCompletedVideo(true);

    private void OnFailedToShow(string error)
    {
        CLog.Warn(this, $"Rewarded video not shown: {error}");
        DidFailedToShowVideo();
    }

    protected override void OnSentRequest() => _video?.Load(AdmobProvider.CreateAdRequest(), AdsMaster.config.AdmobAndroidRewarded);

    protected override bool OnShow() => _video?.Show() ?? false;

    protected override void OnDestroy()
    {
        if (_video == null) return;
        _video.Loaded -= DidLoadedVideo;
        _video.FailedToLoad -= OnFailed;
        _video.Rewarded -= OnRewarded;
        _video.Closed -= DidClosedVideo;
        _video.FailedToShow -= OnFailedToShow;
        _video = null;
    }
}

/// <summary>Carried for configurations that name it; no provider creates it.</summary>
public sealed class FbRewardedManager : BaseRewardedManager
{
    public override ProviderID providerId => ProviderID.FbAd;
    protected override void OnInitialize() { }
    protected override void OnSentRequest() { }
    protected override bool OnShow() => false;
}

/// <summary>The master's handle on one ad network. Until initialised it answers like an empty network.</summary>
public abstract class AdProvider : Component
{
    public AdsMaster? manager;

    public abstract ProviderID ID { get; }
    protected abstract void OnIntialize();
    public virtual bool IsLoadedInterstitial(string? key) => false;
    /// <summary>False when no show could start.</summary>
    public virtual bool ShowInterstitial(string? key) => false;
    public virtual BannerAdUnit? ShowBanner(string? key) => null;
    public virtual bool HideBanner(BannerAdUnit? activedBanner) => false;
    public virtual bool IsRewardReady => false;
    /// <summary>False when no show could start.</summary>
    public virtual bool ShowReward() => false;

    public bool IsSupport(AdType type) => ProvidersConfig.IsSupport(ID, type);

    public void Initialize(AdsMaster manager)
    {
        this.manager = manager;
        if ((IsSupport(AdType.Interstitial) && AdsMaster.IsAllowedInterstitial(ID))
            || (IsSupport(AdType.Rewarded) && AdsMaster.IsAllowedReward(ID))
            || (IsSupport(AdType.Banner) && AdsMaster.IsAllowedBanner(ID)))
            OnIntialize();
    }
}

/// <summary>The one provider the app creates: the AdMob slot, over the ad network in use.</summary>
public sealed class AdmobProvider : AdProvider
{
    public static readonly string[] TestDevices = { "SIMULATOR", "0123456789ABCDEF0123456789ABCDEF" };

    public AdmobBannerManager? bannerManager;
    public AdmobInterstitialManager? interstitialManager;
    public AdmobRewardedManager? rewardedManager;

    public override ProviderID ID => ProviderID.Admob;

    protected override void OnIntialize()
    {
        interstitialManager = GameObject.AddComponent<AdmobInterstitialManager>();
        bannerManager = GameObject.AddComponent<AdmobBannerManager>();
        rewardedManager = GameObject.AddComponent<AdmobRewardedManager>();
    }

    public override bool IsLoadedInterstitial(string? key) => interstitialManager?.IsLoaded(key) ?? false;
    public override bool ShowInterstitial(string? key) => interstitialManager?.Show(key) ?? false;
    public override BannerAdUnit? ShowBanner(string? key) => bannerManager?.ShowBanner(key);
    public override bool HideBanner(BannerAdUnit? activedBanner) => bannerManager?.HideBanner(activedBanner) ?? false;
    public override bool IsRewardReady => rewardedManager?.IsLoaded() ?? false;
    public override bool ShowReward() => rewardedManager?.Show() ?? false;

    /// <summary>A request; in AdMob test mode it carries the two test devices.</summary>
    public static AdRequest CreateAdRequest()
    {
        var b = AdRequest.Create();
        if (AdsMaster.settings is { AdMobDebug: true })
            foreach (var d in TestDevices) b.AddTestDevice(d);
        return b.Build();
    }
}

public enum Action { ShowInterstitial = 0, ShowBanner = 1, HideBanner = 2 }

/// <summary>A button that triggers an ad action.</summary>
public sealed class ActionWhenClick : Component
{
    public Action action;
    public string? key;

    protected override void Awake()
    {
        var b = GetComponent<Countersteer.Platform.UI.Button>();
        b?.onClick.AddListener(Click);
    }

    public void Click()
    {
        switch (action)
        {
            case Action.ShowInterstitial: AdsMaster.ShowInterstitial(null, key); break;
            case Action.ShowBanner: AdsMaster.ShowBannerIfLoaded(key); break;
            case Action.HideBanner: AdsMaster.HideBanner(); break;
        }
    }
}

/// <summary>The ad-removal button: gone once adverts are switched off ("DisableADS" = 1).</summary>
public sealed class DisableAdsButton : Component
{
    public const string Key = "DisableADS";

    protected override void Update()
    {
        if (Settings.GetInt(Key) == 1) GameObject.SetActive(false);
    }
}

/// <summary>Screen size in inches, and whether that makes a tablet.</summary>
public static class DeviceUtil
{
    private static bool? _IsTablet;

    /// <summary>Only an Android device can be a tablet here; the desktop never is.</summary>
    public static bool IsAndroid { get; set; } = OperatingSystem.IsAndroid();

    public static bool IsTablet => _IsTablet ??= IsTabletFor(DeviceDiagonalSizeInInches());

    public static bool IsTabletFor(float diagonalInches) => IsAndroid && diagonalInches > 6.5f;

    public static float DeviceDiagonalSizeInInches() => DiagonalInches(Screen.Width, Screen.Height, Screen.Dpi);

    public static float DiagonalInches(float width, float height, float dpi)
    {
        if (!(dpi > 0)) return 0f;
        float w = width / dpi, h = height / dpi;
        return MathF.Sqrt(w * w + h * h);
    }

}

/*
 * Keeps interstitials and banners loaded ahead of need, with one loader component per usable ad
 * unit. A manager's Awake reads its units from AdsMaster.config, which must be set by then, and
 * puts each loader on a child object. Init sends the first request a frame later; network events
 * come back through the Did methods, which update IsLoaded or start a retry, and for interstitials
 * also run the timers that lead back to SendRequest. The generic loaders hold this cycle, while
 * the Admob classes make the calls to AdNetworks.Current. Showing goes by key through the
 * managers.
 */
using System.Collections;
using Countersteer.Platform;

namespace qor.ad;

/// <summary>
/// Keeps one interstitial of its unit loaded: re-requests after a failure (10 s), an unanswered
/// request (<see cref="AdConfig.RequestTimeOut"/>), expiry (<see cref="AdConfig.AdExpiration"/>)
/// and a close. Waits count game time.
/// </summary>
public abstract class InterstitialAdLoader<T> : Component, IAdUnitLoader<T> where T : InterstitialAdUnit
{
    /// <summary>Time-outs and expiry below this would re-request every frame.</summary>
    public const float MinWaitSeconds = 5f;
    /// <summary>Real seconds a show may take to open before it counts as failed.</summary>
    public const float ShowWatchdogSeconds = 5f;

    public T AdUnit = null!;
    public bool IsLoaded;
    public float waitForResend = AdsMaster.RESEND_FAILED_REQUEST_DELAY;
    public float waitForTimeout;
    public float waitForExpiredAdTime;
    protected Sequence? waitForExpiredAdTimeTask;
    protected Sequence? waitForTimeoutTask;
    private Sequence? _resendTask, _watchdog;
    /// <summary>
    /// Set once the advert reports that it opened. The watchdog reads it, because an advert may
    /// open before the watchdog has been started.
    /// </summary>
    private bool _opened;

    /// <summary>
    /// The waits are copied from the configuration here, so a later change of configuration does
    /// not reach an existing loader.
    /// </summary>
    protected override void Awake()
    {
        var c = AdsMaster.config;
        waitForTimeout = Floor(c.RequestTimeOut, nameof(AdConfig.RequestTimeOut));
        waitForExpiredAdTime = Floor(c.AdExpiration, nameof(AdConfig.AdExpiration));
    }

    /// <summary>
    /// NaN, infinity and anything under 5 s become 5 s: the default 180 passes unchanged, while 0
    /// gives 5 and a warning.
    /// </summary>
    private float Floor(float seconds, string name)
    {
        if (float.IsFinite(seconds) && seconds >= MinWaitSeconds) return seconds;
        CLog.Warn(this, $"{name} {seconds} s is too short; using {MinWaitSeconds} s");
        return MinWaitSeconds;
    }

    public virtual void Init(T adUnit)
    {
        AdUnit = adUnit;
        StartSequence(IAfterFrame(SendRequest));
    }

    private static IEnumerator IAfterFrame(System.Action a)
    {
        yield return null;
        a();
    }

    /// <summary>
    /// Each new request goes through here, whether first, retry, time-out, expiry or after a show.
    /// Pending retry and expiry timers are stopped so they cannot discard the advert now being
    /// asked for, and the old advert goes first. An unanswered request runs into the time-out,
    /// which calls this again.
    /// </summary>
    public void SendRequest()
    {
        StopSequence(_resendTask);
        StopSequence(waitForExpiredAdTimeTask);
        DisposeAd();
        OnSendRequest();
        StopSequence(waitForTimeoutTask);
        waitForTimeoutTask = StartSequence(IAfter(waitForTimeout, SendRequest));
    }

    private IEnumerator IAfter(float seconds, System.Action a)
    {
        yield return new WaitForSeconds(seconds);
        a();
    }

    public void DisposeAd()
    {
        IsLoaded = false;
        OnDisposeAd();
    }

    /// <summary>
    /// The answer ends the time-out and starts the expiry wait. With the default AdExpiration an
    /// advert not shown within 3000 s is discarded and requested anew.
    /// </summary>
    public void DidLoadedAd()
    {
        IsLoaded = true;
        StopSequence(waitForTimeoutTask);
        StopSequence(waitForExpiredAdTimeTask);
        waitForExpiredAdTimeTask = StartSequence(IAfter(waitForExpiredAdTime, SendRequest));
    }

    /// <summary>
    /// Stopping the earlier retry first keeps repeated failures from queueing several requests. The
    /// failed advert is discarded at once, not after the wait.
    /// </summary>
    public void DidFailedAd()
    {
        StopSequence(waitForTimeoutTask);
        StopSequence(_resendTask);
        DisposeAd();
        _resendTask = StartSequence(IAfter(waitForResend, SendRequest));
    }

    /// <summary>Show the loaded advert; false when none is loaded or the network will not show it.</summary>
    public bool Show()
    {
        if (!IsLoaded) return false;
        // Cleared before the network is asked, so a second Show returns false until another advert
        // has loaded. The expiry timer must stop too, or it could discard the advert while it is
        // on screen.
        IsLoaded = false;
        StopSequence(waitForExpiredAdTimeTask);
        _opened = false;
        // A refusal is reported by the return value alone, without AdsMaster.OnShowFailed, and a
        // replacement is requested at once.
        if (!OnShow())
        {
            SendRequest();
            return false;
        }
        StopSequence(_watchdog);
        _watchdog = StartSequence(IWatchdog());
        return true;
    }

    /// <summary>
    /// Waits in real time because an advert may freeze game time, and a game-time wait would then
    /// not run out.
    /// </summary>
    private IEnumerator IWatchdog()
    {
        yield return new WaitForSecondsRealtime(ShowWatchdogSeconds);
        // If the advert opened inside OnShow, DidOpenAd ran before this sequence existed and could
        // not stop it; the flag ends it here.
        if (_opened) yield break;
        CLog.Warn(this, $"Interstitial {AdUnit.key} never opened");
        DidFailedToShow();
    }

    public void DidOpenAd()
    {
        _opened = true;
        StopSequence(_watchdog);
    }

    /// <summary>
    /// The master hears of the close first; SendRequest then discards the shown advert and loads
    /// the next.
    /// </summary>
    public void DidCloseAd()
    {
        StopSequence(_watchdog);
        AdsMaster.OnDimissAd(AdType.Interstitial);
        SendRequest();
    }

    /// <summary>The show failed after it was asked for: reload, tell the master (which restores time).</summary>
    public void DidFailedToShow()
    {
        StopSequence(_watchdog);
        AdsMaster.OnShowFailed(AdType.Interstitial);
        SendRequest();
    }

    protected override void OnDestroy() => DisposeAd();

    /// <summary>
    /// Must cope with there being no advert: SendRequest calls it before the first one exists, and
    /// OnDestroy may call it after a failure has already discarded it.
    /// </summary>
    protected abstract void OnDisposeAd();
    protected abstract void OnSendRequest();
    /// <summary>Ask the network to show; false when it cannot start.</summary>
    protected abstract bool OnShow();
}

/// <summary>Keeps one banner of its unit loaded out of sight; shown and hidden on demand. Hiding discards it.</summary>
public abstract class BannerLoader<T> : Component, IAdUnitLoader<T> where T : BannerAdUnit
{
    public bool IsLoaded;
    /// <summary>
    /// Show sets it and Hide does not clear it; after a successful hide the manager puts a new
    /// loader, starting at false, in this one's place.
    /// </summary>
    public bool IsVisible;
    public T AdUnit = null!;
    public float waitForResend = AdsMaster.RESEND_FAILED_REQUEST_DELAY;
    private Sequence? _resendTask;

    public virtual void Init(T adUnit)
    {
        AdUnit = adUnit;
        StartSequence(IAfterFrame());
    }

    private IEnumerator IAfterFrame()
    {
        yield return null;
        SendRequest();
    }

    /// <summary>
    /// A unit with a blank ad id is never requested and so stays unloaded. Unlike interstitials,
    /// banners have no time-out or expiry; only a reported failure brings another request.
    /// </summary>
    public void SendRequest()
    {
        if (string.IsNullOrWhiteSpace(AdUnit.AdId)) return;
        IsLoaded = false;
        DisposeAd();
        OnSendRequest();
    }

    public void DisposeAd() => OnDisposeAd();

    public void DidLoadedAdView() => IsLoaded = true;

    /// <summary>
    /// Restarting the sequence leaves one pending retry however many failures arrive; it discards
    /// the view, then waits waitForResend in game time.
    /// </summary>
    public void DidFailedAdview()
    {
        StopSequence(_resendTask);
        _resendTask = StartSequence(IResend());
    }

    private IEnumerator IResend()
    {
        DisposeAd();
        yield return new WaitForSeconds(waitForResend);
        SendRequest();
    }

    public void Show()
    {
        IsVisible = true;
        if (IsLoaded) OnShow();
    }

    public bool Hide() => OnHide();

    protected override void OnDestroy() => DisposeAd();

    protected virtual void OnShow() => IsVisible = true;
    /// <summary>
    /// True means this loader is used up and the manager must replace it.
    /// </summary>
    protected abstract bool OnHide();
    protected abstract void OnSendRequest();
    protected abstract void OnDisposeAd();
}

/// <summary>Keeps one unit's advert loaded.</summary>
public interface IAdUnitLoader<in TUnit>
{
    void Init(TUnit adUnit);
}

/// <summary>
/// One loader per configured unit of a provider, kept by the unit's key; asking without a key
/// finds the first unit that was usable.
/// </summary>
public abstract class AdUnitManager<TUnit, TLoader> : Component
    where TUnit : class, IKeyedAdUnit where TLoader : Component, IAdUnitLoader<TUnit>, new()
{
    public List<TUnit> adUnits = new();
    /// <summary>
    /// Keys compare ordinally, so "Home" and "home" are two units.
    /// </summary>
    public readonly Dictionary<string, TLoader> loaderDict = new(StringComparer.Ordinal);
    /// <summary>
    /// Held as a key, not a loader, so it still resolves after HideBanner swaps the loader behind
    /// it.
    /// </summary>
    private string? _defaultKey;

    public abstract ProviderID providerId { get; }
    protected abstract List<TUnit>? GetAdUnitsFromConfigs();
    /// <summary>Whether the provider may serve this kind of advert.</summary>
    protected abstract bool IsAllowed();

    public string? DefaultKey => _defaultKey;

    /// <summary>
    /// When the provider is not allowed the dictionary stays empty, so lookups give null and shows
    /// fail quietly.
    /// </summary>
    protected override void Awake()
    {
        if (!IsAllowed()) return;
        adUnits = GetAdUnitsFromConfigs() ?? new List<TUnit>();
        foreach (var unit in adUnits)
        {
            // A null list entry counts as one without a key. Keys "a", "", "a", "b" give loaders
            // for "a" and "b", with "a" as the default.
            if (!AdUnitKeys.Usable(this, unit?.Key, loaderDict.ContainsKey)) continue;
            loaderDict[unit!.Key] = CreateLoader(unit);
            _defaultKey ??= unit.Key;
        }
    }

    /// <summary>
    /// Each loader gets its own child object, so a banner can destroy its object on hiding without
    /// touching its siblings.
    /// </summary>
    protected TLoader CreateLoader(TUnit unit)
    {
        var go = new GameObject(unit.Key, Transform);
        var loader = go.AddComponent<TLoader>();
        loader.Init(unit);
        return loader;
    }

    /// <summary>
    /// Only a null key falls back to the default unit; an unknown key gives null, not some other
    /// unit's advert.
    /// </summary>
    public TLoader? FindLoaderByKey(string? key)
    {
        if (key != null) return loaderDict.GetValueOrDefault(key);
        if (_defaultKey != null) return loaderDict.GetValueOrDefault(_defaultKey);
        return loaderDict.Values.FirstOrDefault();
    }
}

/// <summary>One interstitial loader per configured unit.</summary>
public abstract class InterstitialManager<TUnit, TLoader> : AdUnitManager<TUnit, TLoader>
    where TUnit : InterstitialAdUnit where TLoader : InterstitialAdLoader<TUnit>, new()
{
    protected override bool IsAllowed() => AdsMaster.IsAllowedInterstitial(providerId);

    public bool IsLoaded(string? key) => FindLoaderByKey(key) is { IsLoaded: true };

    public bool Show(string? key) => FindLoaderByKey(key) is { IsLoaded: true } l && l.Show();
}

/// <summary>One banner loader per configured unit; a hidden banner is replaced by a fresh loader.</summary>
public abstract class BannerManager<TUnit, TLoader> : AdUnitManager<TUnit, TLoader>
    where TUnit : BannerAdUnit where TLoader : BannerLoader<TUnit>, new()
{
    protected override bool IsAllowed() => AdsMaster.IsAllowedBanner(providerId);

    /// <summary>
    /// Permission is checked again on each call, so a provider disallowed after Awake shows no new
    /// banners. Null means nothing was shown, and a banner still loading is not queued; otherwise
    /// the unit returned is what HideBanner takes.
    /// </summary>
    public TUnit? ShowBanner(string? key)
    {
        if (!IsAllowed()) return null;
        var loader = FindLoaderByKey(key);
        if (loader is not { IsLoaded: true }) return null;
        loader.Show();
        return loader.AdUnit;
    }

    /// <summary>
    /// Works without a permission check, so a banner already up can still be taken down. The fresh
    /// loader goes under the same key and starts loading the next banner.
    /// </summary>
    public bool HideBanner(BannerAdUnit? adUnit)
    {
        if (adUnit == null) return false;
        var loader = FindLoaderByKey(adUnit.key);
        if (loader is not { IsVisible: true }) return false;
        if (loader.Hide())
        {
            loaderDict.Remove(adUnit.key);
            loaderDict[adUnit.key] = CreateLoader(loader.AdUnit);
        }
        return true;
    }
}

internal static class AdUnitKeys
{
    /// <summary>A unit without a key, or with one already taken, is left out (and said so).</summary>
    public static bool Usable(Component owner, string? key, Func<string, bool> taken)
    {
        // Comes before the lookup because a dictionary's ContainsKey throws on a null key.
        if (string.IsNullOrEmpty(key))
        {
            CLog.Warn(owner, "An ad unit without a \"key\" is left out");
            return false;
        }
        if (taken(key))
        {
            CLog.Warn(owner, $"Ad unit key \"{key}\" is listed twice; the second is left out");
            return false;
        }
        return true;
    }
}

/// <summary>Interstitials of the AdMob slot, served by the network in use.</summary>
public sealed class AdmobInterstitialLoader : InterstitialAdLoader<AdmobInterstitialAdUnit>
{
    public IInterstitialAd? interstitial;

    /// <summary>
    /// Makes a new advert object per request. Handlers are attached before Load so that an answer
    /// given during the call is not missed, and each one needs its counterpart in OnDisposeAd.
    /// </summary>
    protected override void OnSendRequest()
    {
        interstitial = AdNetworks.Current.CreateInterstitial(AdUnit.androidAdId);
        interstitial.Loaded += DidLoadedAd;
        interstitial.FailedToLoad += OnFailed;
        interstitial.Closed += DidCloseAd;
        interstitial.Opening += DidOpenAd;
        interstitial.FailedToShow += OnFailedToShow;
        interstitial.Load(AdmobProvider.CreateAdRequest());
    }

    private void OnFailed(string error)
    {
        CLog.Log(this, $"Interstitial {AdUnit.key} not loaded: {error}");
        DidFailedAd();
    }

    private void OnFailedToShow(string error)
    {
        CLog.Warn(this, $"Interstitial {AdUnit.key} not shown: {error}");
        DidFailedToShow();
    }

    protected override bool OnShow() => interstitial?.Show() ?? false;

    /// <summary>
    /// Can run inside the advert's own Closed event, by way of DidCloseAd and SendRequest.
    /// Unsubscribing before Destroy keeps events raised by the old advert from starting another
    /// request, and the null makes a repeated call harmless.
    /// </summary>
    protected override void OnDisposeAd()
    {
        if (interstitial == null) return;
        interstitial.Loaded -= DidLoadedAd;
        interstitial.FailedToLoad -= OnFailed;
        interstitial.Closed -= DidCloseAd;
        interstitial.Opening -= DidOpenAd;
        interstitial.FailedToShow -= OnFailedToShow;
        interstitial.Destroy();
        interstitial = null;
    }
}

/// <summary>Banners of the AdMob slot.</summary>
public sealed class AdmobBannerLoader : BannerLoader<AdmobBannerUnit>
{
    public AdBannerSize admobSize;
    public AdBannerPosition admobPosition;
    public IBannerView? bannerView;

    /// <summary>
    /// Size and position are converted before the base call, which schedules the request that reads
    /// them.
    /// </summary>
    public override void Init(AdmobBannerUnit adUnit)
    {
        admobSize = SizeOf(adUnit.size);
        admobPosition = PositionOf(adUnit.position);
        base.Init(adUnit);
    }

    /// <summary>
    /// A number outside the enum, which the JSON may carry, becomes a standard banner.
    /// </summary>
    public static AdBannerSize SizeOf(BannerSize s) => s switch
    {
        BannerSize.MediumRectangle => AdBannerSize.MediumRectangle,
        BannerSize.IABBanner => AdBannerSize.IABBanner,
        BannerSize.Leaderboard => AdBannerSize.Leaderboard,
        BannerSize.Smart => AdBannerSize.SmartBanner,
        _ => AdBannerSize.Banner,
    };

    /// <summary>
    /// The cast relies on both enums numbering 0 to 5 alike, so reordering either would misplace
    /// banners. BottomRight (5) is cast; 6 or a stray 42 gives Center.
    /// </summary>
    public static AdBannerPosition PositionOf(BannerPosition p) =>
        (int)p is >= 0 and <= 5 ? (AdBannerPosition)(int)p : AdBannerPosition.Center;

    protected override void OnSendRequest()
    {
        bannerView = AdNetworks.Current.CreateBanner(AdUnit.androidAdId, admobSize, admobPosition);
        bannerView.Loaded += DidLoadedAdView;
        bannerView.FailedToLoad += OnFailed;
        bannerView.Load(AdmobProvider.CreateAdRequest());
        bannerView.Hide(); // loads out of sight
    }

    private void OnFailed(string error)
    {
        CLog.Log(this, $"Banner {AdUnit.key} not loaded: {error}");
        DidFailedAdview();
    }

    protected override void OnShow()
    {
        base.OnShow();
        bannerView?.Show();
    }

    /// <summary>
    /// Destroying the object leads to OnDestroy, which disposes of the view; hiding it here takes
    /// it off screen without depending on when that happens. True makes the manager build a new
    /// loader.
    /// </summary>
    protected override bool OnHide()
    {
        GameObject.Destroy(GameObject);
        bannerView?.Hide();
        return true;
    }

    /// <summary>
    /// Also reached from SendRequest before any view exists, hence the null check. Handlers come
    /// off before Destroy, as for interstitials.
    /// </summary>
    protected override void OnDisposeAd()
    {
        if (bannerView == null) return;
        bannerView.Loaded -= DidLoadedAdView;
        bannerView.FailedToLoad -= OnFailed;
        bannerView.Destroy();
        bannerView = null;
    }
}

public sealed class AdmobInterstitialManager : InterstitialManager<AdmobInterstitialAdUnit, AdmobInterstitialLoader>
{
    public override ProviderID providerId => ProviderID.Admob;
    protected override List<AdmobInterstitialAdUnit>? GetAdUnitsFromConfigs() => AdsMaster.config.admobInterstitials;
}

/// <summary>
/// The provider id decides the permission check in the base class, and the unit list is read once,
/// in Awake.
/// </summary>
public sealed class AdmobBannerManager : BannerManager<AdmobBannerUnit, AdmobBannerLoader>
{
    public override ProviderID providerId => ProviderID.Admob;
    protected override List<AdmobBannerUnit>? GetAdUnitsFromConfigs() => AdsMaster.config.AdmobBannerUnits;
}

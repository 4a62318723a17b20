using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace qor.ad;

public enum ShowAdResult
{
    Shown = 0,
    NoInternet = 1,
    NoAds = 2,
    SkipByOther = 3,
}

public delegate void InterstitialCallBack(ShowAdResult result);

/// <summary>
/// The game's single way to adverts. Decides which configuration is in force, creates the
/// providers, walks the profile of each ad type until a network can serve, enforces the
/// interstitial rules (network, start-up delays, minimum gap, skip counter), reorders profiles
/// after a show, may freeze game time while an advert covers the screen, and answers the caller.
/// Class-wide; one hidden object kept across scenes carries the master and its providers.
/// Until <see cref="Initialize"/> nothing is ever ready.
/// </summary>
public sealed class AdsMaster : Component
{
    public const string KeyRemoteConfigAd = "qor.ad.remote_config";
    public const string KeyFirstOpen = KeyRemoteConfigAd + "FirstOpen";
    public const float RESEND_FAILED_REQUEST_DELAY = 10.0f;
    /// <summary>Real seconds a closed rewarded video waits for a late reward before answering false.</summary>
    public const float REWARD_GRACE_SECONDS = 1.0f;

    private static InterstitialCallBack? _allInterstitialsEvent;

    /// <summary>Told of every interstitial refusal (and of shows that fail). Subscription is thread-safe.</summary>
    public static event InterstitialCallBack? allInterstitialsEvent
    {
        add
        {
            InterstitialCallBack? seen, next;
            do { seen = _allInterstitialsEvent; next = (InterstitialCallBack?)Delegate.Combine(seen, value); }
            while (Interlocked.CompareExchange(ref _allInterstitialsEvent, next, seen) != seen);
        }
        remove
        {
            InterstitialCallBack? seen, next;
            do { seen = _allInterstitialsEvent; next = (InterstitialCallBack?)Delegate.Remove(seen, value); }
            while (Interlocked.CompareExchange(ref _allInterstitialsEvent, next, seen) != seen);
        }
    }

    /// <summary>The master's state: one per engine, so two engines in one process never share adverts.</summary>
    private sealed class MasterState
    {
        public AdsMaster? instance;
        public readonly List<AdProvider> Providers = new();
        public double AppLaunchTime;
        public float? savedTimeScale;
        public Scene? savedTimeScaleScene;
        public int firstOpen = -1;
        public AdmobProvider? admobProvider;
        public AdsMasterSetting? settings;
        public AdConfig? remoteConfig;
        public InterstitialCallBack? cachedInterstitialCallback;
        public double LastInterstitialTime = double.NegativeInfinity;
        public bool enableInterstitial;
        public int skipInterstitialCount;
        public BannerAdUnit? activedBannerUnit;
        public Sequence? showBannerSoonTask;
        public WaitForSecondsRealtime? waitOneSecondRealtime;
        public Action<bool>? cachedRewardedCallback;
        public int rewardShowId;
        public bool rewardShowing;
        public bool remoteConfigPending;
    }

    // Without an engine there is nothing to show on: a fresh, empty state each time.
    private static MasterState S => Engine.CurrentOrNull is { } e ? EngineSlot<MasterState>.GetOrCreate(e, static _ => new MasterState()) : new MasterState();

    private static AdsMaster? _instance { get => S.instance; set => S.instance = value; }

    /// <summary>The live master (none before <see cref="Initialize"/> or after its engine is gone).</summary>
    public static AdsMaster? instance
    {
        get
        {
            var i = _instance;
            if (i == null) return null;
            if (i.IsDestroyed) { Reset(); return null; }
            return i;
        }
    }

    public static List<AdProvider> Providers => S.Providers;
    /// <summary>When the networks were started, on <see cref="MonotonicSeconds"/>.</summary>
    public static double AppLaunchTime { get => S.AppLaunchTime; set => S.AppLaunchTime = value; }
    private static float? savedTimeScale { get => S.savedTimeScale; set => S.savedTimeScale = value; }
    private static Scene? savedTimeScaleScene { get => S.savedTimeScaleScene; set => S.savedTimeScaleScene = value; }
    private static int _firstOpen { get => S.firstOpen; set => S.firstOpen = value; }
    private static AdmobProvider? admobProvider { get => S.admobProvider; set => S.admobProvider = value; }
    public static AdsMasterSetting? settings { get => S.settings; private set => S.settings = value; }
    private static AdConfig? remoteConfig { get => S.remoteConfig; set => S.remoteConfig = value; }
    private static InterstitialCallBack? cachedInterstitialCallback { get => S.cachedInterstitialCallback; set => S.cachedInterstitialCallback = value; }
    /// <summary>When the last limited interstitial was shown, on <see cref="MonotonicSeconds"/>.</summary>
    public static double LastInterstitialTime { get => S.LastInterstitialTime; set => S.LastInterstitialTime = value; }
    private static bool _EnableInterstitial { get => S.enableInterstitial; set => S.enableInterstitial = value; }
    private static int skipInterstitialCount { get => S.skipInterstitialCount; set => S.skipInterstitialCount = value; }
    private static BannerAdUnit? activedBannerUnit { get => S.activedBannerUnit; set => S.activedBannerUnit = value; }
    private static Sequence? showBannerSoonTask { get => S.showBannerSoonTask; set => S.showBannerSoonTask = value; }
    private static WaitForSecondsRealtime? waitOneSecondRealtime { get => S.waitOneSecondRealtime; set => S.waitOneSecondRealtime = value; }
    private static Action<bool>? cachedRewardedCallback { get => S.cachedRewardedCallback; set => S.cachedRewardedCallback = value; }
    private static int rewardShowId { get => S.rewardShowId; set => S.rewardShowId = value; }
    private static bool rewardShowing { get => S.rewardShowing; set => S.rewardShowing = value; }

    private static readonly EngineLocal<Func<double>> s_monotonic = new(() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    private static readonly EngineLocal<Func<bool>> s_hasNetwork = new(NetworkUtil.HasNetworkConnection);
    private static readonly EngineLocal<System.Random> s_random = new(System.Random.Shared);

    /// <summary>
    /// The clock intervals are measured on: monotonic real seconds, so a clock set back or
    /// forward never opens or closes the gaps. Tests replace it (per engine).
    /// </summary>
    public static Func<double> MonotonicSeconds { get => s_monotonic.Value; set => s_monotonic.Value = value; }

    /// <summary>Whether the device has a network; tests replace it (per engine).</summary>
    public static Func<bool> HasNetwork { get => s_hasNetwork.Value; set => s_hasNetwork.Value = value; }

    /// <summary>Random profile reordering draws from this.</summary>
    public static System.Random Random { get => s_random.Value; set => s_random.Value = value; }

    /// <summary>Where the remote configuration is fetched from (the address may be a path on our server).</summary>
    public static Func<string, WebRequest?> FetchRemoteConfig { get; set; } = url =>
        AdServer.Resolve(url) is { } abs ? WebRequest.Get(abs) : null;

    // ---- start-up ----

    public static void Initialize(AdsMasterSetting? settings)
    {
        if (instance != null || settings == null) return;
        var go = new GameObject("AdsMaster");
        GameObject.DontDestroyOnLoad(go);
        AdsMaster.settings = settings;
        _instance = go.AddComponent<AdsMaster>();
        ChooseNetwork(settings);

        if (!settings.ActiveRemoteConfig)
        {
            Settings.DeleteKey(KeyRemoteConfigAd);
        }
        else
        {
            var cached = Settings.GetString(KeyRemoteConfigAd);
            if (!string.IsNullOrEmpty(cached))
            {
                var parsed = AdConfig.FromJson(cached);
                if (parsed is { IsSupported: true }) remoteConfig = parsed;
                else
                {
                    // A copy that does not parse, or of another version, is of no use next time either.
                    CLog.Warn($"Cached ad configuration dropped ({(parsed == null ? "unreadable" : "version " + parsed.Version)})");
                    Settings.DeleteKey(KeyRemoteConfigAd);
                }
            }
            _instance.StartSequence(IDownloadConfig(settings.RemoteConfigUrl, applyNow: remoteConfig == null));
        }

        AppLaunchTime = MonotonicSeconds();
        admobProvider = go.AddComponent<AdmobProvider>();
        Providers.Add(admobProvider);
        foreach (var p in Providers.ToArray()) p.Initialize(_instance);
        CLog.Log($"Ads started on the {AdNetworks.Current.Name} network");
    }

    private static void ChooseNetwork(AdsMasterSetting s)
    {
        switch (s.AdNetwork)
        {
            case "http":
                if (AdServer.BaseUrl is { } server) AdNetworks.Current = new HttpAdNetwork(server, AdServer.DeviceId);
                else
                {
                    CLog.Warn("No ad server address known; adverts come from the demo network");
                    AdNetworks.Current = new DemoAdNetwork(DemoAdScript.Load());
                }
                break;
            case "demo":
                AdNetworks.Current = new DemoAdNetwork(DemoAdScript.Load());
                break;
        }
    }

    /// <summary>Half-seconds the remote configuration waits for our server's address.</summary>
    public static int ServerWaitSteps { get; set; } = 30;

    /// <summary>True while the remote configuration is being fetched.</summary>
    public static bool RemoteConfigPending { get => S.remoteConfigPending; private set => S.remoteConfigPending = value; }

    private static IEnumerator IDownloadConfig(string url, bool applyNow)
    {
        RemoteConfigPending = true;
        try
        {
            foreach (var step in IDownloadSteps(url, applyNow)) yield return step;
        }
        finally { RemoteConfigPending = false; }
    }

    private static IEnumerable<object?> IDownloadSteps(string url, bool applyNow)
    {
        var request = string.IsNullOrWhiteSpace(url) ? null : FetchRemoteConfig(url);
        // The game's own server may still be starting: give it a little while.
        for (int i = 0; request == null && !string.IsNullOrWhiteSpace(url) && i < ServerWaitSteps; i++)
        {
            yield return new WaitForSecondsRealtime(0.5f);
            request = FetchRemoteConfig(url);
        }
        if (request == null)
        {
            CLog.Warn($"Remote ad configuration address \"{url}\" cannot be reached; the built-in one stays in force");
            yield break;
        }
        yield return request.Send();
        if (!request.Succeeded)
        {
            CLog.Warn($"Remote ad configuration not fetched: {request.Error}");
            yield break;
        }
        var text = request.Text;
        var parsed = AdConfig.FromJson(text);
        if (parsed is not { IsSupported: true })
        {
            CLog.Warn($"Remote ad configuration ignored ({(parsed == null ? "unreadable" : "version " + parsed.Version)})");
            yield break;
        }
        if (applyNow && instance != null) remoteConfig = parsed;
        Settings.SetString(KeyRemoteConfigAd, text);
    }

    /// <summary>Stop the ad layer (tests, or the engine going away); adverts on screen stay until closed.</summary>
    public static void Shutdown()
    {
        var i = _instance;
        Reset();
        if (i != null && !i.IsDestroyed) GameObject.Destroy(i.GameObject);
    }

    private static void Reset()
    {
        if (Engine.CurrentOrNull is { } e) EngineSlot<MasterState>.Set(e, null);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) Reset();
    }

    // ---- what is in force ----

    public static AdConfig config => remoteConfig ?? settings?.localConfig ?? new AdConfig();

    public static bool SupportedAdPlatform => true;

    public static bool IsAllowedInterstitial(ProviderID id) => config.InterstitialAndroid?.Contains(id) ?? false;
    public static bool IsAllowedReward(ProviderID id) => config.RewardAndroid?.Contains(id) ?? false;
    public static bool IsAllowedBanner(ProviderID id) => config.BannerAndroid?.Contains(id) ?? false;

    public static AdProvider? FindActiveAdProvider(ProviderID id)
    {
        if (instance == null) return null;
        foreach (var p in Providers) if (p.ID == id) return p;
        return null;
    }

    public static bool FirstOpen
    {
        get
        {
            if (_firstOpen < 0)
            {
                int stored = Settings.GetInt(KeyFirstOpen, 1);
                if (stored == 1) Settings.SetInt(KeyFirstOpen, 0);
                _firstOpen = stored == 1 ? 1 : 0;
            }
            return _firstOpen == 1;
        }
    }

    public static bool EnableInterstitial
    {
        get
        {
            if (_EnableInterstitial) return true;
            var c = config;
            double t = MonotonicSeconds() - AppLaunchTime;
            bool first = !FirstOpen || c.DelayInterstitialFromFristOpen == 0 || t >= c.DelayInterstitialFromFristOpen;
            bool start = c.DelayInterstitialFromStartApp == 0 || t >= c.DelayInterstitialFromStartApp;
            if (first && start) _EnableInterstitial = true;
            return _EnableInterstitial;
        }
    }

    /// <summary>The profile of an ad type, reordered after a show by the type's mode.</summary>
    private static void Reorder(AdType type, ProviderID served)
    {
        var list = config.ProfileOf(type);
        switch (config.ModeOf(type))
        {
            case ProfileMode.Sequence:
                if (list.Remove(served)) list.Add(served);
                break;
            case ProfileMode.Random:
                for (int i = 1; i < list.Count; i++)
                {
                    int j = Random.Next(i - 1, list.Count);
                    (list[i - 1], list[j]) = (list[j], list[i - 1]);
                }
                break;
        }
    }

    // ---- game time while an advert covers the screen ----

    private static void FreezeTime()
    {
        if (settings is not { ActiveZeroTimeScale: true }) return;
        // Saved once: a second advert must not save the frozen 0 as the scale to go back to.
        if (savedTimeScale == null)
        {
            savedTimeScale = Time.TimeScale;
            savedTimeScaleScene = Engine.CurrentOrNull?.Scenes.Active;
        }
        Time.TimeScale = 0f;
    }

    private static void RestoreTime()
    {
        if (savedTimeScale is not { } saved) return;
        savedTimeScale = null;
        // Someone else has set the time since (a scene change, the end of a slow motion): theirs stands.
        if (Time.TimeScale != 0f) return;
        bool sameScene = Engine.CurrentOrNull?.Scenes.Active == savedTimeScaleScene;
        Time.TimeScale = sameScene ? saved : 1f;
    }

    // ---- interstitials ----

    public static bool ShowInterstitial(InterstitialCallBack? callback, string? key) => ShowInterstitial(callback, key, limited: true);

    public static bool ShowInterstitialForced(InterstitialCallBack? callback, string? key) => ShowInterstitial(callback, key, limited: false);

    private static bool ShowInterstitial(InterstitialCallBack? callback, string? key, bool limited)
    {
        if (instance == null) return false;
        var c = config;
        if (limited)
        {
            if (c.RequiredInternetConnection && !HasNetwork())
            {
                NotifyInterstitialEvent(callback, ShowAdResult.NoInternet);
                return false;
            }
            if (c.IsTimeLimited && (!EnableInterstitial || MonotonicSeconds() - LastInterstitialTime < c.BetweenInterstitialLimited))
            {
                NotifyInterstitialEvent(callback, ShowAdResult.SkipByOther);
                return false;
            }
            if (c.IsSkipInterstitial)
            {
                if (skipInterstitialCount == -1) skipInterstitialCount = c.SkipInterstitialStep;
                if (skipInterstitialCount == 0)
                {
                    skipInterstitialCount = c.SkipInterstitialStep;
                    NotifyInterstitialEvent(callback, ShowAdResult.SkipByOther);
                    return false;
                }
            }
        }

        foreach (var id in c.InterstitialAndroid.ToArray())
        {
            var p = FindActiveAdProvider(id);
            if (p == null || !p.IsSupport(AdType.Interstitial) || !p.IsLoadedInterstitial(key)) continue;
            // The callback is in place before the show, which may close at once.
            cachedInterstitialCallback = callback;
            FreezeTime();
            if (!p.ShowInterstitial(key))
            {
                cachedInterstitialCallback = null;
                RestoreTime();
                continue;
            }
            if (limited)
            {
                LastInterstitialTime = MonotonicSeconds();
                skipInterstitialCount--;
            }
            Reorder(AdType.Interstitial, id);
            return true;
        }
        NotifyInterstitialEvent(callback, ShowAdResult.NoAds);
        return false;
    }

    public static void NotifyInterstitialEvent(InterstitialCallBack? callback, ShowAdResult result)
    {
        Guard(() => callback?.Invoke(result));
        if (result != ShowAdResult.Shown) Guard(() => _allInterstitialsEvent?.Invoke(result));
    }

    public static bool IsLoadedInterstitial(string? key)
    {
        if (instance == null) return false;
        foreach (var id in config.InterstitialAndroid)
        {
            var p = FindActiveAdProvider(id);
            if (p != null && p.IsSupport(AdType.Interstitial) && p.IsLoadedInterstitial(key)) return true;
        }
        return false;
    }

    // ---- banners ----

    public static bool IsActivedBannerUnit(string? key) =>
        activedBannerUnit != null && (key == null || activedBannerUnit.key == key);

    public static BannerAdUnit? ActiveBanner => activedBannerUnit;

    public static bool ShowBannerIfLoaded(string? key)
    {
        if (instance == null || IsActivedBannerUnit(key)) return false;
        // Only the banner goes: a retry under way for this key must keep going.
        if (activedBannerUnit != null) HideActiveBanner();
        foreach (var id in config.BannerAndroid.ToArray())
        {
            var p = FindActiveAdProvider(id);
            if (p == null || !p.IsSupport(AdType.Banner)) continue;
            activedBannerUnit = p.ShowBanner(key);
            if (activedBannerUnit != null)
            {
                Reorder(AdType.Banner, id);
                return true;
            }
        }
        return false;
    }

    public static void ShowBanner(string? key)
    {
        var i = instance;
        if (i == null) return;
        i.StopSequence(showBannerSoonTask);
        showBannerSoonTask = i.StartSequence(IShowBannerSoon(key));
    }

    private static IEnumerator IShowBannerSoon(string? key)
    {
        while (!ShowBannerIfLoaded(key))
            yield return waitOneSecondRealtime ??= new WaitForSecondsRealtime(1f);
        showBannerSoonTask = null;
    }

    public static void HideBanner()
    {
        var i = instance;
        if (i == null) return;
        i.StopSequence(showBannerSoonTask);
        showBannerSoonTask = null;
        HideActiveBanner();
    }

    /// <summary>Whether a banner retry is pending.</summary>
    public static bool IsBannerPending => showBannerSoonTask is { IsRunning: true };

    private static void HideActiveBanner()
    {
        if (activedBannerUnit == null) return;
        foreach (var id in config.BannerAndroid.ToArray())
        {
            var p = FindActiveAdProvider(id);
            if (p != null && p.HideBanner(activedBannerUnit))
            {
                activedBannerUnit = null;
                return;
            }
        }
    }

    // ---- rewarded video ----

    /// <summary>
    /// Show a rewarded video. The callback gets true once the reward is earned; false at once when
    /// no video can be shown (or one is already on screen), and false when the video is closed
    /// without a reward (after a short grace for a late reward).
    /// </summary>
    public static void ShowReward(Action<bool>? callback)
    {
        if (instance == null || rewardShowing)
        {
            Guard(() => callback?.Invoke(false));
            return;
        }
        foreach (var id in config.RewardAndroid.ToArray())
        {
            var p = FindActiveAdProvider(id);
            if (p == null || !p.IsSupport(AdType.Rewarded) || !p.IsRewardReady) continue;
            // A caller still waiting out the last video's grace hears now, before it is replaced.
            if (cachedRewardedCallback != null) AnswerReward(false);
            // Stored before the show: a reward delivered at once must reach this caller.
            cachedRewardedCallback = callback;
            rewardShowId++;
            rewardShowing = true;
            FreezeTime();
            if (!p.ShowReward())
            {
                cachedRewardedCallback = null;
                rewardShowing = false;
                RestoreTime();
                continue;
            }
            Reorder(AdType.Rewarded, id);
            return;
        }
        Guard(() => callback?.Invoke(false));
    }

    public static bool HasReward() => FindReadyProviderForReward() != null;

    private static AdProvider? FindReadyProviderForReward()
    {
        if (instance == null || rewardShowing) return null;
        foreach (var id in config.RewardAndroid)
        {
            var p = FindActiveAdProvider(id);
            if (p != null && p.IsSupport(AdType.Rewarded) && p.IsRewardReady) return p;
        }
        return null;
    }

    // ---- from providers and loaders ----

    public static void OnDisplayAd(AdProvider provider, AdType type) { }

    /// <summary>An advert was closed.</summary>
    public static void OnDimissAd(AdType type)
    {
        if (type == AdType.Interstitial)
        {
            var cb = cachedInterstitialCallback;
            cachedInterstitialCallback = null;
            if (cb != null) Guard(() => cb(ShowAdResult.Shown));
        }
        RestoreTime();
        if (type == AdType.Rewarded)
        {
            rewardShowing = false;
            if (cachedRewardedCallback != null && instance is { } i) i.StartSequence(IRewardGrace(rewardShowId));
        }
    }

    /// <summary>An advert that was to be shown could not be: the caller hears so and time goes on.</summary>
    public static void OnShowFailed(AdType type)
    {
        RestoreTime();
        if (type == AdType.Interstitial)
        {
            var cb = cachedInterstitialCallback;
            cachedInterstitialCallback = null;
            NotifyInterstitialEvent(cb, ShowAdResult.NoAds);
        }
        else if (type == AdType.Rewarded)
        {
            rewardShowing = false;
            AnswerReward(false);
        }
    }

    public static void OnCompletedReward(ProviderID providerId, bool success) => AnswerReward(success);

    private static void AnswerReward(bool success)
    {
        var cb = cachedRewardedCallback;
        cachedRewardedCallback = null;
        if (cb != null) Guard(() => cb(success));
    }

    private static IEnumerator IRewardGrace(int showId)
    {
        yield return new WaitForSecondsRealtime(REWARD_GRACE_SECONDS);
        if (showId == rewardShowId) AnswerReward(false);
    }

    // ---- debug label ----

    protected override void OnDraw()
    {
        if (settings is { TestMode: true })
            Draw2D.Text("Debug", new Vector2(10, 10), 15, Countersteer.Platform.Color.White);
    }

    private static void Guard(System.Action a)
    {
        try { a(); }
        catch (Exception e) { CLog.Err($"Advert callback failed: {e}"); }
    }
}

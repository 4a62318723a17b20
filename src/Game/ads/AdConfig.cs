using System.Text.Json;
using System.Text.Json.Serialization;
using Countersteer.Platform;

namespace qor.ad;

public enum ProviderID { Admob = 0, FbAd = 1, UnityAd = 2, Vungle = 3, ChartBoost = 4 }

public enum AdType { Interstitial = 0, Rewarded = 1, Banner = 2 }

public enum ProfileMode { Priority = 0, Sequence = 1, Random = 2 }

public enum BannerSize { Banner = 0, MediumRectangle = 1, IABBanner = 2, Leaderboard = 3, Smart = 4 }

public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>
/// The advertising configuration: ad units per network, the profiles (which networks serve each
/// ad type, in order) and the interstitial scheduling rules. Built in (<see cref="AdsMasterSetting"/>)
/// or fetched as JSON; usable only when <see cref="Version"/> is <see cref="DATA_VERSION"/>.
/// Fields are in the order of the JSON form; where a pair holds an Android and an iOS value the
/// Android one is read.
/// </summary>
public sealed class AdConfig
{
    public const int DATA_VERSION = 7;

    public int Version;
    public string AdmobIOSRewarded = "";
    public string AdmobAndroidRewarded = "";
    public List<AdmobInterstitialAdUnit> admobInterstitials = new();
    public List<AdmobBannerUnit> AdmobBannerUnits = new();
    public string UnityAdIdIOS = "";
    public string UnityAdIOSVideoPlacementId = "video";
    public string UnityAdIOSRewardedPlacementId = "rewardedVideo";
    public string UnityAdIdAndroid = "";
    public string UnityAdAndroidVideoPlacementId = "video";
    public string UnityAdAndroidRewardedPlacementId = "rewardedVideo";
    public string VungleAndroidAppId = "";
    public string VungleAndroidDefaultPlacementId = "";
    public string VungleIOSAppId = "";
    public string VungleIOSDefaultPlacementId = "";
    public FBRewardedUnit fbRewarded = new();
    public List<FbInterstitialUnit> fbInterstitials = new();
    public List<FBBannerAdUnit> fbBanners = new();
    public List<FBNativeAdUnit> fbNativeAds = new();
    public List<ProviderID> InterstitialIOS = new();
    public List<ProviderID> RewardIOS = new();
    public List<ProviderID> BannerIOS = new();
    public List<ProviderID> InterstitialAndroid = new();
    public List<ProviderID> RewardAndroid = new();
    public List<ProviderID> BannerAndroid = new();
    /// <summary>Seconds an interstitial request may stay unanswered.</summary>
    public float RequestTimeOut = 180f;
    /// <summary>Seconds a loaded interstitial stays usable.</summary>
    public float AdExpiration = 3000f;
    public bool IsTimeLimited;
    public float DelayInterstitialFromStartApp = 100f;
    public float DelayInterstitialFromFristOpen = 100f;
    public float BetweenInterstitialLimited;
    public bool RequiredInternetConnection;
    public ProfileMode interstitialProfileMode = ProfileMode.Priority;
    public ProfileMode bannerProfileMode = ProfileMode.Priority;
    public ProfileMode rewardedProfileMode = ProfileMode.Priority;
    public bool IsSkipInterstitial;
    public int SkipInterstitialStep;

    [JsonIgnore]
    public bool IsSupported => Version == DATA_VERSION;
    [JsonIgnore]
    public string AdmobRewarded => AdmobAndroidRewarded;

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        WriteIndented = false,
    };

    /// <summary>
    /// Reads the JSON form: missing top-level keys keep the defaults, unknown keys are ignored.
    /// Null when the text is not such a record (a null where a list or record belongs reads as empty).
    /// </summary>
    public static AdConfig? FromJson(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var c = JsonSerializer.Deserialize<AdConfig>(text, Json);
            if (c == null) return null;
            c.admobInterstitials ??= new(); c.AdmobBannerUnits ??= new(); c.fbInterstitials ??= new();
            c.fbBanners ??= new(); c.fbNativeAds ??= new(); c.fbRewarded ??= new();
            c.InterstitialIOS ??= new(); c.RewardIOS ??= new(); c.BannerIOS ??= new();
            c.InterstitialAndroid ??= new(); c.RewardAndroid ??= new(); c.BannerAndroid ??= new();
            c.AdmobIOSRewarded ??= ""; c.AdmobAndroidRewarded ??= "";
            return c;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            CLog.Warn($"Ad configuration is not valid: {e.Message}");
            return null;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>The profile (Android list) of an ad type.</summary>
    public List<ProviderID> ProfileOf(AdType type) => type switch
    {
        AdType.Interstitial => InterstitialAndroid,
        AdType.Rewarded => RewardAndroid,
        _ => BannerAndroid,
    };

    public ProfileMode ModeOf(AdType type) => type switch
    {
        AdType.Interstitial => interstitialProfileMode,
        AdType.Rewarded => rewardedProfileMode,
        _ => bannerProfileMode,
    };
}

/// <summary>A configured unit the game asks for by its key.</summary>
public interface IKeyedAdUnit
{
    string Key { get; }
}

/// <summary>An interstitial unit: the key the game asks for it by and its ad ids.</summary>
public class InterstitialAdUnit : IKeyedAdUnit
{
    public string key = "";
    public string androidAdId = "";
    public string iosAdId = "";

    /// <summary>For the JSON reader: a field the text lacks stays empty.</summary>
    public InterstitialAdUnit() { }
    public InterstitialAdUnit(string key) => this.key = key ?? "";
    [JsonIgnore]
    public string AdId => androidAdId;
    string IKeyedAdUnit.Key => key;
}

public sealed class AdmobInterstitialAdUnit : InterstitialAdUnit
{
    public AdmobInterstitialAdUnit() { }
    public AdmobInterstitialAdUnit(string key) : base(key) { }
}

public sealed class FbInterstitialUnit : InterstitialAdUnit
{
    public FbInterstitialUnit() { }
    public FbInterstitialUnit(string key) : base(key) { }
}

/// <summary>A banner unit: key, ad ids and where it sits.</summary>
public class BannerAdUnit : IKeyedAdUnit
{
    public string key = "";
    public string androidAdId = "";
    public string iosAdId = "";
    public BannerPosition position;

    /// <summary>For the JSON reader: a banner without "position" sits at the top (0).</summary>
    public BannerAdUnit() { }
    public BannerAdUnit(string key) { this.key = key ?? ""; position = BannerPosition.Bottom; }
    [JsonIgnore]
    public string AdId => androidAdId;
    string IKeyedAdUnit.Key => key;
}

public sealed class AdmobBannerUnit : BannerAdUnit
{
    public BannerSize size;

    /// <summary>For the JSON reader: a banner without "size" is a standard banner (0).</summary>
    public AdmobBannerUnit() { }
    public AdmobBannerUnit(string key) : base(key) => size = BannerSize.Smart;
}

public sealed class FBBannerAdUnit : BannerAdUnit
{
    public FBBannerAdUnit() { }
    public FBBannerAdUnit(string key) : base(key) { }
}

public sealed class FBNativeAdUnit
{
    public string key = "";
    public string androidPlacementId = "";
    public string iosPlacementId = "";
    public bool preload;
    public float minSecondsToReload;

    public FBNativeAdUnit() { }
    public FBNativeAdUnit(string key) { this.key = key ?? ""; preload = true; minSecondsToReload = 30f; }
    [JsonIgnore]
    public string PlacementId => androidPlacementId;
}

public sealed class FBRewardedUnit
{
    public string androidAdId = "";
    public string iosAdId = "";
    [JsonIgnore]
    public string AdId => androidAdId;
}

/// <summary>Which network can serve which ad type.</summary>
public static class ProvidersConfig
{
    public static readonly bool[,] supported =
    {
        //           Interstitial Rewarded Banner
        /* Admob */      { true,  true,  true  },
        /* FbAd */       { true,  false, true  },
        /* UnityAd */    { true,  true,  false },
        /* Vungle */     { false, true,  false },
        /* ChartBoost */ { true,  true,  false },
    };

    /// <summary>False for an id or type outside the table (a configuration may carry any number).</summary>
    public static bool IsSupport(ProviderID id, AdType type)
    {
        int i = (int)id, j = (int)type;
        return i >= 0 && i < supported.GetLength(0) && j >= 0 && j < supported.GetLength(1) && supported[i, j];
    }
}

/// <summary>
/// The ad layer's settings asset: the built-in configuration, per-network switches, debug flags,
/// the remote configuration, and whether adverts freeze game time. Read from content/ads/settings.json.
/// </summary>
public sealed class AdsMasterSetting
{
    public const string ContentPath = "ads/settings.json";

    public AdConfig localConfig = new();
    public bool _isAdmobActived, _isChartBoostActived, _isUnityAdActived, _isVungleActived, _isFbAdActived;
    public bool AdMobDebug;
    public bool UnityAdDebug;
    public bool ActiveRemoteConfig;
    /// <summary>Address of the remote configuration; a path ("/config/ads.json") is taken on our server.</summary>
    public string RemoteConfigUrl = "";
    public bool ActiveZeroTimeScale;
    /// <summary>"demo" (in-process), "http" (our server's ad fill) or empty (keep the network already in use).</summary>
    public string AdNetwork = "demo";
    /// <summary>Address of the web-ads page description; a path is taken on our server.</summary>
    public string WebAdsPageUrl = "";

    [JsonIgnore]
    public bool IsAdmobActived { get => _isAdmobActived; set { if (_isAdmobActived != value) _isAdmobActived = value; } }
    [JsonIgnore]
    public bool IsChartBoostActived { get => _isChartBoostActived; set { if (_isChartBoostActived != value) _isChartBoostActived = value; } }
    [JsonIgnore]
    public bool IsUnityAdActived { get => _isUnityAdActived; set { if (_isUnityAdActived != value) _isUnityAdActived = value; } }
    [JsonIgnore]
    public bool IsVungleActived { get => _isVungleActived; set { if (_isVungleActived != value) _isVungleActived = value; } }
    [JsonIgnore]
    public bool IsFbAdActived { get => _isFbAdActived; set { if (_isFbAdActived != value) _isFbAdActived = value; } }

    [JsonIgnore]
    public bool TestMode => AdMobDebug || UnityAdDebug;

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The shipped settings; a missing or damaged file gives the defaults (no networks in the profiles).</summary>
    public static AdsMasterSetting Load()
    {
        var text = Countersteer.Platform.Resources.LoadText(ContentPath);
        if (text == null) { Log.Warn($"Ad settings {ContentPath} missing; adverts are off"); return new AdsMasterSetting(); }
        try
        {
            var s = JsonSerializer.Deserialize<AdsMasterSetting>(text, Json) ?? new AdsMasterSetting();
            s.localConfig = s.localConfig == null ? new AdConfig() : AdConfig.FromJson(JsonSerializer.Serialize(s.localConfig, Json)) ?? new AdConfig();
            s.RemoteConfigUrl ??= "";
            s.AdNetwork ??= "";
            s.WebAdsPageUrl ??= "";
            return s;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Error($"Ad settings {ContentPath} are not valid ({e.Message}); adverts are off");
            return new AdsMasterSetting();
        }
    }
}

/// <summary>Starts the ad layer when the first scene is built.</summary>
public sealed class AdsMasterSettingLoader : Component
{
    public AdsMasterSetting? settings;

    protected override void Awake() => AdsMaster.Initialize(settings ?? AdsMasterSetting.Load());
}

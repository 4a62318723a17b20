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
/// The game's single way to adverts. Until the ad layer is started there are no networks: nothing
/// is ever ready, interstitials report <see cref="ShowAdResult.NoAds"/>, rewarded videos call back false.
/// </summary>
public sealed class AdsMaster
{
    public static AdsMaster? instance { get => Countersteer.Platform.EngineSlot<AdsMaster>.Current; set => Countersteer.Platform.EngineSlot<AdsMaster>.Current = value; }

    public static bool ShowInterstitial(InterstitialCallBack? callback, string? key)
    {
        callback?.Invoke(ShowAdResult.NoAds);
        return false;
    }

    public static bool ShowInterstitialForced(InterstitialCallBack? callback, string? key)
    {
        callback?.Invoke(ShowAdResult.NoAds);
        return false;
    }

    public static bool IsLoadedInterstitial(string? key) => false;

    public static void ShowBanner(string? key) { }

    public static bool ShowBannerIfLoaded(string? key) => false;

    public static void HideBanner() { }

    public static void ShowReward(Action<bool>? callback) => callback?.Invoke(false);

    public static bool HasReward() => false;
}

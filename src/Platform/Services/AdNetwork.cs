namespace Countersteer.Platform;

/// <summary>Banner sizes an ad network knows; the numbers are the ones configurations store.</summary>
public enum AdBannerSize { Banner = 0, MediumRectangle = 1, IABBanner = 2, Leaderboard = 3, SmartBanner = 4 }

/// <summary>Where a banner view sits on screen.</summary>
public enum AdBannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

/// <summary>One ad request: test devices make the network hand out test adverts only.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }
    public bool IsTest => TestDevices.Count > 0;

    public static Builder Create() => new();

    public sealed class Builder
    {
        private readonly List<string> _devices = new();
        public Builder AddTestDevice(string id) { if (!string.IsNullOrWhiteSpace(id)) _devices.Add(id); return this; }
        public AdRequest Build() => new(_devices.ToArray());
    }
}

/// <summary>
/// A full-screen advert of one unit. Load it, wait for <see cref="Loaded"/> (or
/// <see cref="FailedToLoad"/>), then show it once. Every event is raised on the main thread.
/// A destroyed advert raises nothing more.
/// </summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    /// <summary>The advert could not be shown after all (expired, network error): no Closed follows.</summary>
    event Action<string>? FailedToShow;
    event Action? Closed;
    event Action? LeavingApplication;
    string UnitId { get; }
    bool IsLoaded { get; }
    void Load(AdRequest request);
    /// <summary>False when nothing is loaded (no event follows); true when the show is under way.</summary>
    bool Show();
    void Destroy();
}

/// <summary>A banner view of one unit; it loads hidden and is shown and hidden on demand.</summary>
public interface IBannerView
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    string UnitId { get; }
    AdBannerSize Size { get; }
    AdBannerPosition Position { get; }
    bool IsLoaded { get; }
    bool IsVisible { get; }
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>The network's one rewarded-video object: load with a unit id, show, and reward when watched to the end.</summary>
public interface IRewardedVideo
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action<string>? FailedToShow;
    /// <summary>The video was watched long enough to earn the reward.</summary>
    event Action? Rewarded;
    event Action? Closed;
    bool IsLoaded { get; }
    void Load(AdRequest request, string unitId);
    bool Show();
}

/// <summary>An ad network the ad layer talks to: the in-process demo network or our server's ad fill.</summary>
public interface IAdNetwork
{
    string Name { get; }
    IInterstitialAd CreateInterstitial(string unitId);
    IBannerView CreateBanner(string unitId, AdBannerSize size, AdBannerPosition position);
    IRewardedVideo Rewarded { get; }
}

/// <summary>The network in use, per engine; the game picks one at start-up (the demo network unless told otherwise).</summary>
public static class AdNetworks
{
    private sealed class Holder { public IAdNetwork? Network; }

    private static Holder H => EngineSlot<Holder>.GetOrCreate(Engine.Current, static _ => new Holder());

    public static IAdNetwork Current
    {
        get => H.Network ??= new DemoAdNetwork(DemoAdScript.Load());
        set => H.Network = value;
    }

    /// <summary>Forget the network (the next use makes a fresh demo network).</summary>
    public static void Reset()
    {
        if (Engine.CurrentOrNull is { } e) EngineSlot<Holder>.Set(e, null);
    }
}

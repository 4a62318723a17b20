namespace Countersteer.Platform;

/// <summary>
/// The ad objects of a network that draws its creatives on the <see cref="AdOverlay"/>: event
/// plumbing, load generations (a reply to a superseded or destroyed load is dropped), show and close
/// handling. A network supplies only how a request is answered and what happens around a show
/// (whether a fill may still be shown, durations, reporting).
/// </summary>
/// <typeparam name="TFill">What a filled request hands back (at least a creative).</typeparam>
public abstract class OverlayAdNetwork<TFill> : IAdNetwork where TFill : class
{
    private RewardedVideo? _rewarded;

    public abstract string Name { get; }

    public IInterstitialAd CreateInterstitial(string unitId) => new InterstitialAd(this, unitId ?? "");
    public IBannerView CreateBanner(string unitId, AdBannerSize size, AdBannerPosition position) => new BannerView(this, unitId ?? "", size, position);
    public IRewardedVideo Rewarded => _rewarded ??= new RewardedVideo(this);

    /// <summary>
    /// Ask for an advert of a format ("interstitial", "banner", "rewarded"). <paramref name="answer"/>
    /// gets the fill, or null and the error; it is called on the main thread, only while
    /// <paramref name="stillWanted"/> holds, or never.
    /// </summary>
    protected abstract void Request(string unitId, string format, AdRequest request, Func<bool> stillWanted, Action<TFill?, string> answer);

    protected abstract AdCreative CreativeOf(TFill fill);
    /// <summary>Whether a loaded fill may be put on screen now.</summary>
    protected abstract bool CanShow(TFill fill, string unitId);
    /// <summary>Why a show did not start (asked on the frame after).</summary>
    protected abstract string ShowFailure(TFill fill);
    protected abstract float InterstitialSeconds { get; }
    protected abstract float RewardedSeconds(TFill fill);

    /// <summary>The fill was put on screen (an interstitial or video opening, a banner shown).</summary>
    protected virtual void OnOpened(TFill fill) { }
    protected virtual void OnClosed(TFill fill) { }
    protected virtual void OnRewarded(TFill fill) { }
    protected virtual void OnClicked(TFill fill) { }

    private void Click(TFill fill, Action leaving)
    {
        if (!UrlOpener.Open(CreativeOf(fill).ClickUrl)) return;
        OnClicked(fill);
        leaving();
    }

    /// <summary>A load that a later load or a destroy supersedes.</summary>
    private abstract class Loadable(OverlayAdNetwork<TFill> net)
    {
        protected readonly OverlayAdNetwork<TFill> Net = net;
        private int _generation;
        protected bool Destroyed;
        protected TFill? Filled;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public bool IsLoaded { get; protected set; }

        protected void Request(string unitId, string format, AdRequest request, Action<TFill>? filled = null)
        {
            if (Destroyed) return;
            IsLoaded = false;
            int gen = ++_generation;
            Net.Request(unitId, format, request, () => !Destroyed && gen == _generation, (fill, error) =>
            {
                if (fill == null) { FailedToLoad?.Invoke(error); return; }
                Filled = fill;
                filled?.Invoke(fill);
                IsLoaded = true;
                Loaded?.Invoke();
            });
        }

        protected void Forget()
        {
            Destroyed = true;
            IsLoaded = false;
            Loaded = null; FailedToLoad = null;
        }
    }

    /// <summary>A full-screen advert: shown once per load, opening or failing to show on the frame after.</summary>
    private abstract class Presentable(OverlayAdNetwork<TFill> net) : Loadable(net)
    {
        public event Action? Opening;
        public event Action<string>? FailedToShow;

        /// <summary>Put the loaded fill on the overlay with <paramref name="show"/> (false: another advert is up).</summary>
        protected bool Present(string unitId, Func<AdOverlay, TFill, bool> show)
        {
            if (Destroyed || !IsLoaded || Filled is not { } f) return false;
            IsLoaded = false;
            var overlay = AdOverlay.Instance;
            if (!Net.CanShow(f, unitId) || !show(overlay, f))
            {
                overlay.After(0, () => { if (!Destroyed) FailedToShow?.Invoke(Net.ShowFailure(f)); });
                return true;
            }
            Net.OnOpened(f);
            Opening?.Invoke();
            return true;
        }

        protected void ForgetShows()
        {
            Forget();
            Opening = null; FailedToShow = null;
        }
    }

    private sealed class InterstitialAd(OverlayAdNetwork<TFill> net, string unitId) : Presentable(net), IInterstitialAd
    {
        public event Action? Closed;
        public event Action? LeavingApplication;

        public string UnitId => unitId;

        public void Load(AdRequest request) => Request(unitId, "interstitial", request);

        public bool Show() => Present(unitId, (overlay, f) => overlay.ShowInterstitial(Net.CreativeOf(f), Net.InterstitialSeconds, () =>
            {
                Net.OnClosed(f);
                if (!Destroyed) Closed?.Invoke();
            }, () => Net.Click(f, () => LeavingApplication?.Invoke())));

        public void Destroy()
        {
            ForgetShows();
            Closed = null; LeavingApplication = null;
        }
    }

    private sealed class BannerView(OverlayAdNetwork<TFill> net, string unitId, AdBannerSize size, AdBannerPosition position) : Loadable(net), IBannerView
    {
        private GameObject? _strip;

        public string UnitId => unitId;
        public AdBannerSize Size => size;
        public AdBannerPosition Position => position;
        public bool IsVisible { get; private set; }

        public void Load(AdRequest request) => Request(unitId, "banner", request, fill =>
        {
            if (_strip != null) GameObject.Destroy(_strip);
            _strip = AdOverlay.Instance.CreateBanner(Net.CreativeOf(fill), size, position);
            AdOverlay.SetBannerVisible(_strip, IsVisible);
        });

        public void Show()
        {
            if (Destroyed) return;
            if (!IsVisible && IsLoaded && Filled != null) Net.OnOpened(Filled);
            IsVisible = true;
            AdOverlay.SetBannerVisible(_strip, true);
        }

        public void Hide() { IsVisible = false; AdOverlay.SetBannerVisible(_strip, false); }

        public void Destroy()
        {
            Forget();
            IsVisible = false;
            if (_strip != null) GameObject.Destroy(_strip);
            _strip = null;
        }
    }

    /// <summary>The network's one video object; it is never destroyed, and each load may name another unit.</summary>
    private sealed class RewardedVideo(OverlayAdNetwork<TFill> net) : Presentable(net), IRewardedVideo
    {
        private string _unit = "";

        public event Action? Rewarded;
        public event Action? Closed;

        public void Load(AdRequest request, string unitId)
        {
            _unit = unitId ?? "";
            Request(_unit, "rewarded", request);
        }

        public bool Show() => Present(_unit, (overlay, f) => overlay.ShowRewarded(Net.CreativeOf(f), Net.RewardedSeconds(f), () =>
            {
                Net.OnRewarded(f);
                Rewarded?.Invoke();
            }, () =>
            {
                Net.OnClosed(f);
                Closed?.Invoke();
            }));
    }
}

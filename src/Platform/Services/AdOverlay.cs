/*
 * Draws adverts on one canvas of its own: a single full-screen advert at a time, plus banner
 * strips. Instance builds the canvas on first use and Awake lays out one reusable screen, which
 * ShowInterstitial and ShowRewarded fill through Open. From then on _mode says what is up: Update
 * advances the countdown and grants the reward, Refresh rewrites the texts, and PressClose decides
 * whether a press may reach Close. Callbacks to the caller run through Guard. Update also serves
 * After, a real-time timer that works with or without an advert showing.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Platform.UI;

namespace Countersteer.Platform;

/// <summary>What an advert shows: always labelled with the network it came from.</summary>
public sealed record AdCreative(string Title, string Body, Color Color, string ClickUrl = "", bool Test = false, string Network = "COUNTERSTEER DEMO NETWORK");

/// <summary>
/// Where our ad networks draw: one canvas above everything, kept across scene changes. A full-screen
/// advert covers the screen and takes every pointer press and the back key; its countdown runs on
/// real time, so it goes on while game time is frozen. Banners are strips that cover only themselves.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortingOrder = 32000;
    public const string SkipWarning = "Skip now and you lose the reward";

    private static AdOverlay? s_instance { get => EngineSlot<AdOverlay>.Current; set => EngineSlot<AdOverlay>.Current = value; }

    private GameObject _screen = null!;
    private Text _tag = null!, _title = null!, _body = null!, _timer = null!, _warning = null!, _caption = null!;
    private Image _band = null!;
    private Button _button = null!, _learn = null!;
    private GameObject _banners = null!;

    private Mode _mode;
    private double _elapsed;
    private float _duration;
    private bool _rewardGiven, _warned;
    private Action? _onRewarded, _onClosed, _onClick;
    private string _clickUrl = "";

    private enum Mode { None, Interstitial, Rewarded }

    /// <summary>The overlay of the running engine, made on first use.</summary>
    public static AdOverlay Instance
    {
        get
        {
            var engine = Engine.Current;
            // A destroyed overlay, or one of another engine, is not reused; a new canvas takes its
            // place in the slot.
            if (s_instance is { IsDestroyed: false } o && o.GameObject.Engine == engine) return o;
            var canvas = UIFactory.CreateCanvas("AdOverlay", SortingOrder);
            GameObject.DontDestroyOnLoad(canvas.GameObject);
            s_instance = canvas.GameObject.AddComponent<AdOverlay>();
            return s_instance;
        }
    }

    /// <summary>True while a full-screen advert is up.</summary>
    public bool IsShowing => _mode != Mode.None;
    public bool IsRewardedShowing => _mode == Mode.Rewarded;
    /// <summary>Seconds of real time left on the countdown.</summary>
    public float Remaining => _mode == Mode.None ? 0f : (float)Math.Max(0, _duration - _elapsed);
    /// <summary>An interstitial can be closed; a rewarded video is always skippable (with a warning).</summary>
    public bool CanClose => _mode == Mode.Interstitial ? Remaining <= 0f : _mode == Mode.Rewarded;
    public bool Warned => _warned;
    public string Warning => _warning.Value;
    public string Title => _title.Value;
    /// <summary>The line naming the network (and test adverts).</summary>
    public string Label => _tag.Value;
    /// <summary>
    /// Counts strips by their own active flag, so the number does not change while BannersHidden
    /// has switched off their parent.
    /// </summary>
    public int BannerCount => _banners.Transform.Children.Count(c => c.GameObject.ActiveSelf);

    /// <summary>
    /// Builds the layout once with empty texts; Open fills it in per advert. Y anchors run from 0
    /// at the top to 1 at the bottom, as the positions in CreateBanner show, so the negative
    /// offsets below lift the warning, timer and buttons up from the card's lower edge.
    /// </summary>
    protected override void Awake()
    {
        var root = GameObject.Transform;
        _screen = UIFactory.CreateElement("Screen", root).GameObject;
        var rt = _screen.GetComponent<RectTransform>()!;
        rt.Stretch();
        // The scrim takes every press: nothing under an advert can be touched.
        var scrim = _screen.AddComponent<Image>();
        scrim.Color = Theme.Background.WithAlpha(0.93f);

        var card = UIFactory.Panel(_screen.Transform, "Card", PanelStyle.Raised, shadow: true);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1240, 700));
        _band = UIFactory.Image(card.Transform, "Band", Theme.Accent, Theme.RoundedSprite);
        _band.Type = ImageType.Sliced;
        _band.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(1192, 230));
        _band.RaycastTarget = false;
        _tag = UIFactory.Label(card.Transform, "Tag", "", TextStyle.Caption, TextAlignment.MiddleLeft);
        _tag.RectTransform.Place(new Vector2(0f, 0f), new Vector2(48, 44), new Vector2(1100, 40));
        _tag.Color = Theme.TextPrimary;
        _title = UIFactory.Label(card.Transform, "Title", "", TextStyle.Heading, TextAlignment.MiddleLeft);
        _title.RectTransform.Place(new Vector2(0f, 0f), new Vector2(48, 110), new Vector2(1140, 120));
        _title.AutoSize = true; _title.MinFontSize = 24;
        _body = UIFactory.Label(card.Transform, "Body", "", TextStyle.Body, TextAlignment.UpperLeft);
        _body.RectTransform.Place(new Vector2(0f, 0f), new Vector2(48, 290), new Vector2(1140, 160));
        _body.Wrap = true; _body.AutoSize = true; _body.MinFontSize = 18;
        _warning = UIFactory.Label(card.Transform, "Warning", "", TextStyle.Body, TextAlignment.MiddleLeft);
        _warning.RectTransform.Place(new Vector2(0f, 1f), new Vector2(48, -150), new Vector2(1140, 56));
        _warning.Color = Theme.Warning;
        _timer = UIFactory.Label(card.Transform, "Timer", "", TextStyle.Subheading, TextAlignment.MiddleLeft);
        _timer.RectTransform.Place(new Vector2(0f, 1f), new Vector2(48, -36), new Vector2(320, Theme.ButtonHeight));
        _timer.AutoSize = true; _timer.MinFontSize = 18; _timer.Wrap = false;
        _button = UIFactory.Button(card.Transform, "Close", "CLOSE", ButtonStyle.Primary);
        _button.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40, -36), new Vector2(440, Theme.ButtonHeight));
        _button.IsBackButton = true; // Esc reaches the advert, never the screen under it
        _button.onClick.AddListener(PressClose);
        _caption = _button.GameObject.GetComponentInChildren<Text>()!;
        _learn = UIFactory.Button(card.Transform, "Learn", "LEARN MORE", ButtonStyle.Secondary);
        var learn = _learn;
        learn.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-500, -36), new Vector2(360, Theme.ButtonHeight));
        learn.onClick.AddListener(PressCreative);
        _screen.SetActive(false);

        _banners = UIFactory.CreateElement("Banners", root).GameObject;
        _banners.GetComponent<RectTransform>()!.Stretch();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this overlay, so the late end of an old one
        // cannot drop its replacement.
        if (s_instance == this) s_instance = null;
    }

    /// <summary>An interstitial that can be closed once <paramref name="closeAfter"/> seconds have passed. False while another advert is up.</summary>
    public bool ShowInterstitial(AdCreative creative, float closeAfter, Action onClosed, Action? onClick = null)
    {
        // A refused call stores nothing, so the advert on screen keeps its own callbacks.
        if (IsShowing) return false;
        Open(Mode.Interstitial, creative, Math.Max(0f, closeAfter), onClick);
        _onClosed = onClosed;
        return true;
    }

    /// <summary>A rewarded video: <paramref name="onRewarded"/> when its countdown ends, then <paramref name="onClosed"/> when it is closed.</summary>
    public bool ShowRewarded(AdCreative creative, float seconds, Action onRewarded, Action onClosed, Action? onClick = null)
    {
        if (IsShowing) return false;
        // With 0 seconds, or a negative value raised to 0, the reward still comes from Update and
        // not from inside this call.
        Open(Mode.Rewarded, creative, Math.Max(0f, seconds), onClick);
        _onRewarded = onRewarded;
        _onClosed = onClosed;
        return true;
    }

    /// <summary>
    /// Shared start of both kinds of advert. Mode, elapsed time and duration must be set before
    /// Refresh, which derives the countdown from them. The calling Show method stores the other
    /// callbacks afterwards, which works because nothing here invokes one.
    /// </summary>
    private void Open(Mode mode, AdCreative c, float duration, Action? onClick)
    {
        _mode = mode;
        _elapsed = 0;
        _duration = duration;
        _rewardGiven = _warned = false;
        _onClick = onClick;
        _clickUrl = c.ClickUrl;
        _tag.Value = "AD \u00B7 " + c.Network + (c.Test ? " \u00B7 TEST AD" : "") + (mode == Mode.Rewarded ? " \u00B7 REWARDED VIDEO" : "");
        _title.Value = c.Title;
        _body.Value = c.Body;
        _band.Color = c.Color;
        _warning.Value = "";
        _learn.GameObject.SetActive(c.ClickUrl.Length > 0);
        _screen.SetActive(true);
        // The banners' parent was made after the screen, so without this the strips would draw on
        // top of the advert.
        UIFactory.SetAsLastSibling(_screen.Transform);
        Refresh();
    }

    /// <summary>
    /// Kept in order of adding, not of due time: with A due at 0.2 s and B added later but due at
    /// 0.1 s, one long frame reaching 0.3 s runs A first.
    /// </summary>
    private readonly List<(double Due, Action Action)> _timers = new();
    private double _clock;

    /// <summary>Run <paramref name="action"/> after <paramref name="seconds"/> of real time (at the earliest on the next frame).</summary>
    public void After(double seconds, Action action) => _timers.Add((_clock + Math.Max(1e-6, seconds), action));

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        if (_timers.Count > 0)
        {
            // Timers added by these callbacks wait for a later frame.
            var due = _timers.Where(t => t.Due <= _clock).ToList();
            // Removed before the first of them runs, so an action that throws is not run again and
            // After can add to the list during the loop.
            _timers.RemoveAll(t => t.Due <= _clock);
            foreach (var t in due) Guard(t.Action);
        }
        // Tested after the timers, because one of them may have opened an advert; this frame's
        // time then counts towards its countdown at once.
        if (_mode == Mode.None) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (_mode == Mode.Rewarded && !_rewardGiven && _elapsed >= _duration)
        {
            // Flag and field are settled before the call, so the reward is given once and a
            // callback that presses close finds it earned. The advert itself stays up until
            // PressClose.
            _rewardGiven = true;
            _warning.Value = "";
            var r = _onRewarded;
            _onRewarded = null;
            Guard(r);
        }
        Refresh();
    }

    private void Refresh()
    {
        // Rounded up, so 4.2 s left reads 5, and 0 shows only once nothing is left, which is when
        // PressClose starts to accept an interstitial.
        int left = (int)Math.Ceiling(Remaining);
        string secs = left.ToString(CultureInfo.InvariantCulture);
        if (_mode == Mode.Interstitial)
        {
            _timer.Value = left > 0 ? "Close in " + secs + " s" : "";
            _caption.Value = left > 0 ? "CLOSE (" + secs + ")" : "CLOSE";
        }
        else if (_mode == Mode.Rewarded)
        {
            _timer.Value = _rewardGiven ? "Reward earned" : "Reward in " + secs + " s";
            _caption.Value = _rewardGiven ? "CLOSE" : _warned ? "SKIP ANYWAY" : "SKIP";
        }
    }

    /// <summary>The close / skip button (and the back key).</summary>
    public void PressClose()
    {
        // Cases that must not close return; the rest fall through to Close. In a rewarded video of
        // 30 s, a press at 10 s only warns and a second one at 12 s closes without the reward,
        // while a first press after the reward closes straight away.
        switch (_mode)
        {
            case Mode.Interstitial when Remaining > 0f:
                return; // closable after the countdown
            case Mode.Rewarded when !_rewardGiven && !_warned:
                _warned = true; // skipping early loses the reward: say so first
                _warning.Value = SkipWarning;
                Refresh();
                return;
            case Mode.None:
                return;
        }
        Close();
    }

    private void PressCreative()
    {
        // The address only decides whether a press counts; acting on it is left to the click
        // callback. The advert stays up and its countdown goes on.
        if (_mode == Mode.None || string.IsNullOrEmpty(_clickUrl)) return;
        Guard(_onClick);
    }

    private void Close()
    {
        // State is reset before the callback runs, so onClosed can show the next advert: IsShowing
        // is already false, and the new advert's callbacks are stored after the old ones were
        // cleared.
        _mode = Mode.None;
        _screen.SetActive(false);
        var closed = _onClosed;
        _onClosed = _onRewarded = _onClick = null;
        Guard(closed);
    }

    /// <summary>A banner strip; hidden until <see cref="SetBannerVisible"/>.</summary>
    public GameObject CreateBanner(AdCreative c, AdBannerSize size, AdBannerPosition position)
    {
        var strip = UIFactory.Panel(_banners.Transform, "Banner", PanelStyle.Raised);
        var s = BannerSize(size);
        var rt = strip.RectTransform;
        var anchor = position switch
        {
            AdBannerPosition.Top => new Vector2(0.5f, 0f),
            AdBannerPosition.Bottom => new Vector2(0.5f, 1f),
            AdBannerPosition.TopLeft => new Vector2(0f, 0f),
            AdBannerPosition.TopRight => new Vector2(1f, 0f),
            AdBannerPosition.BottomLeft => new Vector2(0f, 1f),
            AdBannerPosition.BottomRight => new Vector2(1f, 1f),
            _ => new Vector2(0.5f, 0.5f),
        };
        rt.Place(anchor, Vector2.Zero, s);
        // Must come after Place, whose anchors it replaces. With anchors spread over x from 0 to
        // 1, a SizeDelta x of 0 means the full parent width, while equal y anchors make 110 the
        // height itself.
        if (size == AdBannerSize.SmartBanner)
        {
            // full width at its edge
            rt.AnchorMin = new Vector2(0f, anchor.Y);
            rt.AnchorMax = new Vector2(1f, anchor.Y);
            rt.SizeDelta = new Vector2(0, s.Y);
        }
        var band = UIFactory.Image(strip.Transform, "Band", c.Color, Theme.RoundedSprite);
        band.Type = ImageType.Sliced;
        band.RaycastTarget = false;
        band.RectTransform.AnchorMin = new Vector2(0f, 0f);
        band.RectTransform.AnchorMax = new Vector2(0f, 1f);
        band.RectTransform.Pivot = new Vector2(0f, 0.5f);
        // The anchors span the strip's height, so 16 is taken off it: a strip 100 high gets a band
        // 84 high. The band covers x from 10 to 28, clear of the texts, which start at 40.
        band.RectTransform.SizeDelta = new Vector2(18, -16);
        band.RectTransform.AnchoredPosition = new Vector2(10, 0);
        var tag = UIFactory.Label(strip.Transform, "Tag", "AD \u00B7 " + c.Network + (c.Test ? " \u00B7 TEST AD" : ""), TextStyle.Caption, TextAlignment.UpperLeft);
        tag.RectTransform.Stretch();
        tag.RectTransform.OffsetMin = new Vector2(40, 8);
        tag.RectTransform.OffsetMax = new Vector2(-12, -8);
        tag.FontSize = 20;
        var title = UIFactory.Label(strip.Transform, "Title", c.Title, TextStyle.Subheading, TextAlignment.LowerLeft);
        title.RectTransform.Stretch();
        title.RectTransform.OffsetMin = new Vector2(40, 30);
        title.RectTransform.OffsetMax = new Vector2(-12, -14);
        title.AutoSize = true; title.MinFontSize = 16; title.FontSize = 34;
        strip.GameObject.SetActive(false);
        return strip.GameObject;
    }

    /// <summary>Banners left out of the picture for a moment (a photo being taken); they stay loaded and come back as they were.</summary>
    public static bool BannersHidden
    {
        // Works on the strips' shared parent, so each strip keeps its own visible state. It goes
        // through s_instance, not Instance, so that asking or setting does not create an overlay;
        // without one the getter is false and the setter does nothing.
        get => s_instance is { IsDestroyed: false } o && o._banners is { IsDestroyed: false } b && !b.ActiveSelf;
        set { if (s_instance is { IsDestroyed: false } o && o._banners is { IsDestroyed: false } b) b.SetActive(!value); }
    }

    public static void SetBannerVisible(GameObject? banner, bool visible)
    {
        if (banner is { IsDestroyed: false }) banner.SetActive(visible);
    }

    /// <summary>
    /// SmartBanner's width of 0 suits the stretched anchors in CreateBanner. Banner itself, and a
    /// number outside the enum, take the last line.
    /// </summary>
    private static Vector2 BannerSize(AdBannerSize size) => size switch
    {
        AdBannerSize.MediumRectangle => new Vector2(600, 500),
        AdBannerSize.IABBanner => new Vector2(936, 120),
        AdBannerSize.Leaderboard => new Vector2(1456, 180),
        AdBannerSize.SmartBanner => new Vector2(0, 110),
        _ => new Vector2(640, 100),
    };

    /// <summary>
    /// Keeps a failing callback from breaking the overlay: without it one exception would end
    /// Update before the remaining timers and the countdown had run. A null callback is simply
    /// skipped.
    /// </summary>
    private static void Guard(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Advert callback failed: {e.Message}"); }
    }
}

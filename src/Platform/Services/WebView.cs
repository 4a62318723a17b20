using System.Net;
using System.Numerics;
using System.Text.RegularExpressions;
using Countersteer.Platform.UI;

namespace Countersteer.Platform;

/// <summary>A web view's place on screen as fractions of the screen, from the top-left corner.</summary>
public readonly record struct WebViewFrame(float X, float Y, float Width, float Height);

/// <summary>
/// A small stand-in for a phone's web view: fetches one page and draws its title, text and links
/// in a rectangle of the screen. Pages talk to the game with message links: a link to "close"
/// becomes a close button; a page that refers to "loaded" sends that message as soon as it is
/// shown. Following any other link (and a page that answers from another address) is reported
/// as a finished load of that address, for the owner to hand to the browser.
/// Nothing on the page runs: scripts and styles are dropped.
/// </summary>
public sealed partial class WebView : Component
{
    public const int SortingOrder = 31000;

    private GameObject _root = null!;
    private CanvasGroup _group = null!;
    private RectTransform _panel = null!;
    private Text _title = null!, _body = null!;
    private GameObject _links = null!;
    private int _generation;

    public event Action<WebView, string>? OnMessage;
    public event Action<WebView, string>? OnLoadFinished;

    public WebViewFrame Frame { get; set; } = new(0, 0, 1, 1);
    /// <summary>The page asked for.</summary>
    public string PageUrl { get; private set; } = "";
    public bool Visible { get; private set; }
    public string PageTitle => _title.Value;
    public string PageText => _body.Value;
    /// <summary>The page's advert label (its element of class "tag"), shown first under the title.</summary>
    public string Label { get; private set; } = "";
    public IReadOnlyList<string> LinkTargets => _targets;
    private readonly List<string> _targets = new();

    /// <summary>The frame in screen pixels.</summary>
    public Rect PixelRect => new(Frame.X * Screen.Width, Frame.Y * Screen.Height, Frame.Width * Screen.Width, Frame.Height * Screen.Height);

    protected override void Awake()
    {
        // No scaler: the canvas works in screen pixels, like the frame.
        _root = new GameObject("WebViewCanvas", Transform);
        _root.AddComponent<RectTransform>();
        _root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        _group = _root.AddComponent<CanvasGroup>();
        var panel = UIFactory.Panel(_root.Transform, "Page", PanelStyle.Raised, shadow: false);
        _panel = panel.RectTransform;
        _panel.Pivot = Vector2.Zero;
        _panel.AnchorMin = _panel.AnchorMax = Vector2.Zero;
        _title = UIFactory.Label(_panel.Transform, "Title", "", TextStyle.Subheading, TextAlignment.UpperLeft);
        _body = UIFactory.Label(_panel.Transform, "Body", "", TextStyle.Body, TextAlignment.UpperLeft);
        _body.Wrap = true;
        _title.AutoSize = _body.AutoSize = true;
        _title.MinFontSize = _body.MinFontSize = 8;
        _links = UIFactory.Row(_panel.Transform, "Links", 8).GameObject;
        Hide();
    }

    protected override void LateUpdate() => Layout();

    private void Layout()
    {
        var r = PixelRect;
        _panel.AnchoredPosition = new Vector2(r.X, r.Y);
        _panel.SizeDelta = new Vector2(r.Width, r.Height);
        float pad = Math.Max(4f, r.Height * 0.06f);
        Place(_title.RectTransform, pad, pad, r.Width - 2 * pad, r.Height * 0.22f);
        _title.FontSize = Math.Max(8f, r.Height * 0.16f);
        Place(_body.RectTransform, pad, pad + r.Height * 0.24f, r.Width - 2 * pad, r.Height * 0.38f);
        _body.FontSize = Math.Max(8f, r.Height * 0.09f);
        Place(_links.GetComponent<RectTransform>()!, pad, r.Height * 0.68f, r.Width - 2 * pad, r.Height * 0.26f);
        foreach (var t in _links.Transform.Children)
        {
            var b = t.GameObject.GetComponent<RectTransform>()!;
            b.SizeDelta = new Vector2(Math.Max(60f, r.Width * 0.3f), r.Height * 0.24f);
            if (t.GameObject.GetComponentInChildren<Text>() is { } label) label.FontSize = Math.Max(8f, r.Height * 0.09f);
        }
    }

    private static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(Math.Max(1f, w), Math.Max(1f, h));
    }

    /// <summary>Nothing is cached between pages; every load asks the server again.</summary>
    public void ClearCache() { }

    public void Show(bool fade = false, float transitionSeconds = 0f)
    {
        Visible = true;
        _group.Alpha = 1f;
        _group.Interactable = _group.BlocksRaycasts = true;
    }

    public void Hide()
    {
        Visible = false;
        _group.Alpha = 0f;
        _group.Interactable = _group.BlocksRaycasts = false;
    }

    public void Load(string url)
    {
        PageUrl = url ?? "";
        int gen = ++_generation;
        if (!UrlOpener.IsWebAddress(PageUrl, out _))
        {
            Log.Warn($"Web view: not loading \"{PageUrl}\"");
            return;
        }
        var req = WebRequest.Get(PageUrl);
        req.Timeout = TimeSpan.FromSeconds(15);
        req.MaxResponseBytes = 512 * 1024;
        req.Completed += r =>
        {
            if (gen != _generation || IsDestroyed) return;
            if (!r.Succeeded) { Log.Warn($"Web view: {PageUrl} not loaded ({r.Error})"); return; }
            if (r.FinalUrl != PageUrl && r.FinalUrl.Length > 0)
            {
                OnLoadFinished?.Invoke(this, r.FinalUrl);
                return;
            }
            Render(r.Text);
            OnLoadFinished?.Invoke(this, PageUrl);
            if (PostsLoaded().IsMatch(r.Text)) OnMessage?.Invoke(this, "loaded");
        };
        req.Send();
    }

    /// <summary>Draws a page from its text (also used directly by tests).</summary>
    public void Render(string html)
    {
        html = Scripts().Replace(html ?? "", " ");
        var title = FirstText(html, "h1") ?? FirstText(html, "title") ?? "";
        // Link captions become buttons; the text keeps only what is not a link.
        var paragraphs = TagOf("p").Matches(html).Select(m => Clean(Link().Replace(m.Groups[1].Value, ""))).Where(t => t.Trim('\u00B7', ' ').Length > 0);
        var label = LabelLine().Match(html);
        Label = label.Success ? Clean(label.Groups[1].Value) : "";
        _title.Value = title;
        _body.Value = string.Join("\n", (Label.Length > 0 ? new[] { Label } : Array.Empty<string>()).Concat(paragraphs));
        foreach (var t in _links.Transform.Children.ToArray()) GameObject.Destroy(t.GameObject);
        _targets.Clear();
        foreach (Match m in Link().Matches(html))
        {
            var target = WebUtility.HtmlDecode(m.Groups[1].Value).Trim();
            if (target == "loaded") continue;
            var caption = Clean(m.Groups[2].Value);
            _targets.Add(target);
            var b = UIFactory.Button(_links.Transform, "Link", caption.Length > 0 ? caption.ToUpperInvariant() : target, target == "close" ? ButtonStyle.Secondary : ButtonStyle.Primary);
            b.onClick.AddListener(() => Follow(target));
        }
        Layout();
    }

    /// <summary>What a press on a link does: a message for "close", a finished load of the address otherwise.</summary>
    public void Follow(string target)
    {
        if (target == "close" || target == "loaded") { OnMessage?.Invoke(this, target); return; }
        if (!Uri.TryCreate(new Uri(PageUrl.Length > 0 && Uri.IsWellFormedUriString(PageUrl, UriKind.Absolute) ? PageUrl : "http://localhost/"), target, out var abs))
            return;
        OnLoadFinished?.Invoke(this, abs.AbsoluteUri);
    }

    private static string? FirstText(string html, string tag)
    {
        var m = TagOf(tag).Match(html);
        return m.Success ? Clean(m.Groups[1].Value) : null;
    }

    private static string Clean(string s) => WebUtility.HtmlDecode(Tags().Replace(s, "")).Trim();

    private static Regex TagOf(string tag) => new($"<{tag}\\b[^>]*>(.*?)</{tag}>", RegexOptions.IgnoreCase | RegexOptions.Singleline, TimeSpan.FromSeconds(1));

    [GeneratedRegex("<(script|style)\\b.*?</\\1>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 1000)]
    private static partial Regex Scripts();

    [GeneratedRegex("<[^>]*>", RegexOptions.Singleline, 1000)]
    private static partial Regex Tags();

    [GeneratedRegex("<a\\b[^>]*\\bhref\\s*=\\s*[\"']([^\"']*)[\"'][^>]*>(.*?)</a>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 1000)]
    private static partial Regex Link();

    [GeneratedRegex("<[a-z]+\\b[^>]*\\bclass\\s*=\\s*[\"']tag[\"'][^>]*>(.*?)</[a-z]+>", RegexOptions.IgnoreCase | RegexOptions.Singleline, 1000)]
    private static partial Regex LabelLine();

    [GeneratedRegex("(href|content|data-message)\\s*=\\s*[\"']loaded[\"']|postMessage\\(\\s*[\"']loaded[\"']", RegexOptions.IgnoreCase, 1000)]
    private static partial Regex PostsLoaded();
}

using System.Text.Json;
using Countersteer.Platform.UI;
using static Countersteer.Platform.AdJson;

namespace Countersteer.Platform;

/// <summary>How the demo network answers one unit id.</summary>
public sealed record DemoAdBehaviour
{
    /// <summary>Chance (0..1) that a request is filled.</summary>
    public double Fill { get; init; } = 1.0;
    /// <summary>Real time before the answer.</summary>
    public int LatencyMs { get; init; } = 300;
    /// <summary>When set, every request fails with this error.</summary>
    public string Error { get; init; } = "";
    /// <summary>Requests are never answered.</summary>
    public bool Hang { get; init; }
    /// <summary>Loaded adverts fail when shown.</summary>
    public bool ShowFails { get; init; }
}

/// <summary>
/// The demo network's script: per unit id how requests are answered, the seed of its draws, how
/// long its adverts run, and the creatives (the game's own promotions). Read from
/// content/ads/demo-network.json; a missing or damaged file gives a network that fills everything.
/// </summary>
public sealed class DemoAdScript
{
    public const string ContentPath = "ads/demo-network.json";

    public int Seed { get; init; } = 1;
    public float InterstitialCloseAfterSeconds { get; init; } = 5f;
    public float RewardedSeconds { get; init; } = 10f;
    public DemoAdBehaviour Default { get; init; } = new();
    public Dictionary<string, DemoAdBehaviour> Units { get; init; } = new(StringComparer.Ordinal);
    public List<AdCreative> Promotions { get; init; } = new();

    public DemoAdBehaviour For(string unitId) => Units.TryGetValue(unitId ?? "", out var b) ? b : Default;

    public static DemoAdScript Load()
    {
        string? text = null;
        try { text = Resources.LoadText(ContentPath); }
        catch (Exception e) { Log.Warn($"Demo ad network: {ContentPath} unreadable ({e.Message})"); }
        if (text == null) { Log.Warn($"Demo ad network: no {ContentPath}; every request is filled"); return WithFallbackPromotion(new DemoAdScript()); }
        return Parse(text);
    }

    /// <summary>Reads a script; whatever is missing or malformed keeps its default (logged).</summary>
    public static DemoAdScript Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            var units = new Dictionary<string, DemoAdBehaviour>(StringComparer.Ordinal);
            if (root.TryGetProperty("units", out var u) && u.ValueKind == JsonValueKind.Object)
                foreach (var p in u.EnumerateObject()) units[p.Name] = Behaviour(p.Value, new DemoAdBehaviour());
            var promos = new List<AdCreative>();
            if (root.TryGetProperty("promotions", out var pr) && pr.ValueKind == JsonValueKind.Array)
                foreach (var e in pr.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object) continue;
                    var title = Str(e, "title");
                    if (title.Length == 0) continue;
                    promos.Add(new AdCreative(title, Str(e, "body"), ColorOf(Str(e, "color")), Str(e, "clickUrl")));
                }
            var script = new DemoAdScript
            {
                Seed = Int(root, "seed", 1),
                InterstitialCloseAfterSeconds = Num(root, "interstitialCloseAfterSeconds", 5f),
                RewardedSeconds = Num(root, "rewardedSeconds", 10f),
                Default = root.TryGetProperty("default", out var d) ? Behaviour(d, new DemoAdBehaviour()) : new DemoAdBehaviour(),
                Units = units,
                Promotions = promos,
            };
            return WithFallbackPromotion(script);
        }
        catch (JsonException e)
        {
            Log.Warn($"Demo ad network script is not valid JSON ({e.Message}); every request is filled");
            return WithFallbackPromotion(new DemoAdScript());
        }
    }

    private static DemoAdScript WithFallbackPromotion(DemoAdScript s)
    {
        if (s.Promotions.Count == 0)
            s.Promotions.Add(new AdCreative("COUNTERSTEER", "Hold the slide.", Theme.Accent));
        return s;
    }

    private static DemoAdBehaviour Behaviour(JsonElement e, DemoAdBehaviour d)
    {
        if (e.ValueKind != JsonValueKind.Object) return d;
        return new DemoAdBehaviour
        {
            Fill = Math.Clamp(Num(e, "fill", (float)d.Fill), 0f, 1f),
            LatencyMs = Math.Max(0, Int(e, "latencyMs", d.LatencyMs)),
            Error = Str(e, "error"),
            Hang = e.TryGetProperty("hang", out var h) && h.ValueKind == JsonValueKind.True,
            ShowFails = e.TryGetProperty("showFails", out var f) && f.ValueKind == JsonValueKind.True,
        };
    }
}

/// <summary>
/// The in-process ad network: answers requests from its script after the scripted latency (real
/// time), fills by a seeded draw, and shows its creatives on the <see cref="AdOverlay"/>.
/// </summary>
public sealed class DemoAdNetwork : OverlayAdNetwork<AdCreative>
{
    private readonly Random _random;
    private int _nextPromotion;

    public DemoAdNetwork(DemoAdScript script)
    {
        Script = script;
        _random = new Random(script.Seed);
    }

    public override string Name => "demo";
    public DemoAdScript Script { get; }

    private AdCreative NextCreative(bool test)
    {
        var list = Script.Promotions;
        var c = list[_nextPromotion++ % list.Count];
        return c with { Test = test };
    }

    /// <summary>Answers after the unit's latency; the creative is picked only when the request is filled.</summary>
    protected override void Request(string unitId, string format, AdRequest request, Func<bool> stillWanted, Action<AdCreative?, string> answer)
    {
        var b = Script.For(unitId);
        if (b.Hang) return; // never answers: the caller's time-out has to deal with it
        // Drawn now, so the order of requests alone decides the outcome.
        bool filled = _random.NextDouble() < b.Fill;
        AdOverlay.Instance.After(b.LatencyMs / 1000.0, () =>
        {
            if (!stillWanted()) return;
            var error = b.Error.Length > 0 ? b.Error : filled ? null : "NoFill";
            if (error != null) answer(null, error);
            else answer(NextCreative(request.IsTest), "");
        });
    }

    protected override AdCreative CreativeOf(AdCreative fill) => fill;
    protected override bool CanShow(AdCreative fill, string unitId) => !Script.For(unitId).ShowFails;
    protected override string ShowFailure(AdCreative fill) => "show failed";
    protected override float InterstitialSeconds => Script.InterstitialCloseAfterSeconds;
    protected override float RewardedSeconds(AdCreative fill) => Script.RewardedSeconds;
}

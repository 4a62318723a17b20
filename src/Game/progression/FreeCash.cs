using System.Globalization;
using System.Text.Json;
using Countersteer.Platform;
using qor.ad;

namespace Countersteer;

/// <summary>
/// The free-cash panel: a row of items, each paid once for a rewarded video; all of them come back
/// a day after the timer was last reset. The countdown line says when.
/// </summary>
public sealed class FreeCashUI : Component
{
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    public static FreeCashUI? instance { get => Countersteer.Platform.EngineSlot<FreeCashUI>.Current; set => Countersteer.Platform.EngineSlot<FreeCashUI>.Current = value; }

    public List<FreeItem> items = new();
    public MenuText? time;

    private bool _enabledOnce;

    protected override void Awake()
    {
        instance = this;
        if (string.IsNullOrEmpty(Settings.GetString(SettingsKeys.LastCashData))) StampNow();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        UpdateUI();
    }

    private static void StampNow() => Settings.SetString(SettingsKeys.LastCashData, DateText.Format(SeenClock.Now));

    /// <summary>Time since the last reset; a text that cannot be read counts as long ago.</summary>
    public static TimeSpan SinceReset() =>
        DateText.TryParse(Settings.GetString(SettingsKeys.LastCashData), out var t) ? TimeSpan.FromSeconds(SeenClock.SecondsSince(t)) : TimeSpan.MaxValue;

    public void UpdateUI()
    {
        if (string.IsNullOrEmpty(Settings.GetString(SettingsKeys.LastCashData))) StampNow();
        if (SinceReset() >= Day) Reset();
        int taken = items.Count(i => i.isLocked == 1);
        Log.Info($"Free cash: {taken} of {items.Count} taken");
        time.Show();
    }

    public void Reset()
    {
        Log.Info("Reset");
        foreach (var item in items) item.Reset();
        StampNow();
    }

    /// <summary>"Come back in H:M:S for your next free cash", counted from the last reset.</summary>
    public static string CountdownText()
    {
        var span = SinceReset();
        if (span >= Day) span = TimeSpan.Zero; // about to reset
        return "Come back in " + (23 - span.Hours).ToString(CultureInfo.InvariantCulture) + ":" + (59 - span.Minutes).ToString(CultureInfo.InvariantCulture)
            + ":" + (59 - span.Seconds).ToString(CultureInfo.InvariantCulture) + " for your next free cash";
    }

    protected override void Update()
    {
        // A day can pass while the panel stays open: the items come back then, not on the next visit.
        if (SinceReset() >= Day) UpdateUI();
        time.Set(CountdownText());
    }
}

/// <summary>One free-cash item; its taken flag is the settings-store int named after it.</summary>
public sealed class FreeItem : Component
{
    /// <summary>Every item key starts so, so no item can share a key with another setting.</summary>
    public const string KeyPrefix = "FreeCash_";

    public int freeMoney;
    public int freeCards;
    public int freeFuel;
    public MenuText? money, cards, fuel;
    public int isLocked;
    public ButtonActiveController? buttonActive;

    private bool _waiting;

    public string Key => Name;

    protected override void Awake()
    {
        buttonActive ??= GetComponent<ButtonActiveController>();
        isLocked = Settings.GetInt(Key);
        money.Set(freeMoney.ToString(CultureInfo.InvariantCulture));
        cards.Set(freeCards.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        isLocked = Settings.GetInt(Key);
        if (buttonActive != null) buttonActive.actived = isLocked != 1 && !_waiting;
    }

    public bool IsTaken => Settings.GetInt(Key) == 1;

    public void WatchVideo()
    {
        if (IsTaken) { Log.Info($"Free cash {Key}: already taken"); return; }
        if (_waiting) return;
        _waiting = true;
        AdsMaster.ShowReward(rewarded =>
        {
            _waiting = false;
            if (!rewarded) return;
            // Taken meanwhile (a second press, a twin item): paid once only.
            if (IsTaken) return;
            Settings.SetInt(Key, 1);
            isLocked = 1;
            GameData.AddMoney(freeMoney);
            GameData.AddCard(freeCards);
            GameData.AddFuel(freeFuel);
            GameData.Data.collectData.watchFreeCash += 1;
            GameData.SaveData();
            FreeCashUI.instance?.UpdateUI();
        });
    }

    public void Reset()
    {
        Settings.SetInt(Key, 0);
        isLocked = 0;
    }
}

/// <summary>Offers a coin-multiplying button while a rewarded video is ready and hides it after the video.</summary>
public sealed class RewardController : Component
{
    public GameObject? multCoinButton;
    public int lastClaim;

    public void OnClaimPrize(int day)
    {
        if (AdsMaster.HasReward()) multCoinButton.Show();
        lastClaim = day;
    }

    public void ReClaim() => AdsMaster.ShowReward(_ => multCoinButton.Hide());

    public void GetPrize() { }
}

/// <summary>One free-cash item as content describes it.</summary>
public sealed record FreeCashOffer(string Name, int Money, int Cards, int Fuel);

/// <summary>
/// The free-cash items from content/freecash.json. Names are settings keys: each must start with
/// <see cref="FreeItem.KeyPrefix"/> (one that does not is prefixed and logged) and be unique
/// (a second use is left out).
/// </summary>
public static class FreeCashContent
{
    public const string ContentPath = "freecash.json";

    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    public static List<FreeCashOffer> Load() => Parse(ReadText(ContentPath));

    public static List<FreeCashOffer> Parse(string? text)
    {
        var list = new List<FreeCashOffer>();
        if (text == null) { Log.Error($"Free-cash content {ContentPath} is missing: no items"); return list; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("items", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Free-cash content {ContentPath} has no \"items\" list");
                return list;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()?.Trim() ?? "" : "";
                if (name.Length == 0) { Log.Warn("Free-cash item without a name left out"); continue; }
                if (!name.StartsWith(FreeItem.KeyPrefix, StringComparison.Ordinal))
                {
                    Log.Warn($"Free-cash item \"{name}\" renamed {FreeItem.KeyPrefix}{name}: item names are kept apart from other settings");
                    name = FreeItem.KeyPrefix + name;
                }
                if (!names.Add(name)) { Log.Warn($"Free-cash item \"{name}\" listed twice; the second is left out"); continue; }
                list.Add(new FreeCashOffer(name, Amount(e, "money"), Amount(e, "cards"), Amount(e, "fuel")));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // InvalidOperation: a text escape that is no character
        {
            Log.Error($"Free-cash content {ContentPath} is not valid: {e.Message}");
            list.Clear();
        }
        return list;
    }

    private static int Amount(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i > 0 ? i : 0;
}

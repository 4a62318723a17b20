using System.Collections;
using System.Globalization;
using System.Text.Json;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;
using qor.ad;

namespace Countersteer;

/// <summary>One sector of the wheel: up to two prizes, each shown with its kind's icon.</summary>
public sealed class RouleteItem : Component
{
    public enum RouleteItemType { Empty = 0, Money = 1, Fuel = 2, Card = 3, Car = 4 }

    public RouleteItemType firstType, secondType;
    public int firstReward, secondReward;
    public MenuText? firstLabelRaward, secondLabelRaward;
    public object? emptySprite, moneySprite, fuelSprite, cardSprite, carSprite;
    public MenuImage? firstSprite, secondSprite;

    protected override void Awake() => SetType();

    public void SetType()
    {
        firstLabelRaward.Set(firstReward.ToString(CultureInfo.InvariantCulture));
        if (firstSprite != null) firstSprite.picture = GetSpriteOfType(firstType);
        if (secondSprite != null) secondSprite.picture = GetSpriteOfType(secondType);
        if (secondSprite == null || secondSprite.picture == null)
        {
            secondSprite.Hide();
            secondLabelRaward.Set("");
        }
        else if (secondReward > 0)
        {
            secondLabelRaward.Set(secondReward.ToString(CultureInfo.InvariantCulture));
        }
    }

    public object? GetSpriteOfType(RouleteItemType type) => type switch
    {
        RouleteItemType.Money => moneySprite,
        RouleteItemType.Fuel => fuelSprite,
        RouleteItemType.Card => cardSprite,
        RouleteItemType.Car => carSprite,
        _ => emptySprite,
    };
}

/// <summary>The prize panel: what the last spin paid.</summary>
public sealed class RouletePrize : Component
{
    public MenuText? cardsLabel, moneyLabel, fuelLabel;
    public GameObject? cardsPrize, moneyPrize, fuelPrize;
    public FadeGroup? fadeGroup;

    protected override void Awake() => fadeGroup ??= GetComponent<FadeGroup>();

    public void ShowPrize(int cards, int money, int fuel)
    {
        cardsPrize.Hide();
        moneyPrize.Hide();
        fuelPrize.Hide();
        GameObject.SetActive(true);
        fadeGroup?.UnFade(0.1f);
        cardsLabel.Set(cards.ToString(CultureInfo.InvariantCulture));
        moneyLabel.Set(money.ToString(CultureInfo.InvariantCulture));
        fuelLabel.Set(fuel.ToString(CultureInfo.InvariantCulture));
        if (cards > 0) cardsPrize.Show();
        if (money > 0) moneyPrize.Show();
        if (fuel > 0) fuelPrize.Show();
    }

    public void Close() => fadeGroup?.Fade(0.1f);
}

/// <summary>
/// The prize roulette: a free spin once every 24 h, a spin for a rewarded video, or one for 5000
/// money. A spin draws a sector uniformly, pays and saves its prizes at once (quitting during the
/// animation loses nothing), turns the wheel for 4.5 s and then shows what was won. The spin
/// itself refuses to start while another runs.
/// </summary>
public sealed class RouleteController : Component
{
    public const float SpinSeconds = 4.5f;
    public const int PayPrice = 5000;
    public const string StatePrefix = "Item";
    public const string FreeText = "USE";
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    public static RouleteController? instance { get => Countersteer.Platform.EngineSlot<RouleteController>.Current; set => Countersteer.Platform.EngineSlot<RouleteController>.Current = value; }

    public List<RouleteItem> items = new();
    public AnimationPlayer? rouleteAnimator;
    public int prizeItemID;
    public RouletePrize? rouletePrize;
    public bool allowNextUse = true;
    public ButtonActiveController? freeUse;
    public MenuText? freeLabel;
    public ButtonActiveController? watchUse;
    public ButtonActiveController? payToPlay;
    public CanvasGroup? canvasGroup;
    /// <summary>The odds line of the paid spin.</summary>
    public MenuText? oddsLabel;
    /// <summary>The sector draw; tests seed it.</summary>
    public System.Random random = System.Random.Shared;

    // Held from the purchase panel's opening until it answers, so nothing else spins in between
    // (the panel charges after it has said yes).
    private bool _paidSpinReserved;
    private bool _videoPending;

    protected override void Awake()
    {
        instance = this;
        rouleteAnimator ??= GetComponent<AnimationPlayer>();
        canvasGroup ??= GetComponent<CanvasGroup>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>"each sector 1/n".</summary>
    public string OddsText => items.Count == 0 ? "" : "each sector 1/" + items.Count.ToString(CultureInfo.InvariantCulture);

    /// <summary>True while the wheel is turning.</summary>
    public bool IsSpinning { get; private set; }

    // ---- the free spin's day timer ----

    /// <summary>Time since the last free spin; null when there was none (or the stored text cannot be read).</summary>
    public static TimeSpan? SinceFreeSpin()
    {
        var stored = Settings.GetString(SettingsKeys.LastRouleteData);
        if (string.IsNullOrEmpty(stored) || !DateText.TryParse(stored, out var t)) return null;
        return TimeSpan.FromSeconds(SeenClock.SecondsSince(t));
    }

    public static bool FreeSpinAvailable => SinceFreeSpin() is not { } since || since >= Day;

    /// <summary>"USE", or the time left as H:M:S without leading zeros.</summary>
    public static string FreeSpinText()
    {
        if (SinceFreeSpin() is not { } since || since >= Day) return FreeText;
        return (23 - since.Hours).ToString(CultureInfo.InvariantCulture) + ":" + (59 - since.Minutes).ToString(CultureInfo.InvariantCulture)
            + ":" + (59 - since.Seconds).ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        oddsLabel.Set(OddsText);
        if (_paidSpinReserved && BuyPanel.instance is not { IsOpen: true })
        {
            // The purchase panel went away without an answer.
            _paidSpinReserved = false;
            if (!IsSpinning) { allowNextUse = true; EnableButtons(); }
        }
        if (canvasGroup != null && !(canvasGroup.Alpha > 0f)) return;
        var text = FreeSpinText();
        freeLabel.Set(text);
        if (text != FreeText) freeUse?.Disable(false);
        else if (allowNextUse) freeUse?.Enable(false);
    }

    // ---- the three ways to spin ----

    public void UseTimeRoulete()
    {
        if (!allowNextUse) return;
        // The button may be stale: the day is checked here as well.
        if (!FreeSpinAvailable) return;
        if (!CanSpin()) return;
        Settings.SetString(SettingsKeys.LastRouleteData, DateText.Format(SeenClock.Now));
        UseRoulete();
    }

    /// <summary>Spins only once the video reports that it was watched.</summary>
    public void WatchVideoToUse()
    {
        if (!allowNextUse || _videoPending || !CanSpin()) return;
        _videoPending = true;
        AdsMaster.ShowReward(success =>
        {
            _videoPending = false;
            if (success && !IsDestroyed) UseRoulete();
        });
    }

    public void PayToUse()
    {
        if (!allowNextUse || !CanSpin()) return;
        var panel = BuyPanel.instance;
        if (panel == null) { Log.Warn("Roulette: no purchase panel"); return; }
        _paidSpinReserved = true;
        allowNextUse = false;
        DisableButtons();
        panel.ShowPanel(PayStatus, BuyPanel.ItemType.PayToUse, PayPrice, 0, isFuel: false);
    }

    public void PayStatus(bool state)
    {
        bool reserved = _paidSpinReserved;
        _paidSpinReserved = false;
        if (state && reserved)
        {
            allowNextUse = true; // the reservation becomes this spin
            UseRoulete();
            return;
        }
        if (reserved && !IsSpinning) { allowNextUse = true; EnableButtons(); }
    }

    private bool CanSpin()
    {
        if (items.Count > 0) return true;
        Log.Warn("Roulette: the wheel has no sectors");
        return false;
    }

    /// <summary>Start a spin; false (and nothing paid) while one runs or the wheel is empty.</summary>
    public bool UseRoulete()
    {
        if (IsSpinning || !allowNextUse || !CanSpin()) return false;
        IsSpinning = true;
        allowNextUse = false;
        StartSequence(IUseRoulete());
        return true;
    }

    private IEnumerator IUseRoulete()
    {
        var data = GameData.Data;
        data.collectDataPerDay.playedRoulete += 1;
        data.collectData.playedRoulete += 1;
        DisableButtons();
        prizeItemID = random.Next(items.Count);
        var item = items[prizeItemID];
        // Paid and saved before the wheel turns: leaving mid-spin keeps the prize.
        AddReward(item.firstType, item.firstReward);
        AddReward(item.secondType, item.secondReward);
        GameData.SaveData();
        rouleteAnimator?.Play(StatePrefix + prizeItemID.ToString(CultureInfo.InvariantCulture));

        yield return new WaitForSeconds(SpinSeconds);

        int Sum(RouleteItem.RouleteItemType t) => GetRewardOfType(t, item.firstType, item.firstReward) + GetRewardOfType(t, item.secondType, item.secondReward);
        rouletePrize?.ShowPrize(Sum(RouleteItem.RouleteItemType.Card), Sum(RouleteItem.RouleteItemType.Money), Sum(RouleteItem.RouleteItemType.Fuel));
        IsSpinning = false;
        allowNextUse = true;
        EnableButtons();
    }

    private void DisableButtons()
    {
        freeUse?.Disable(false);
        watchUse?.Disable(false);
        payToPlay?.Disable(false);
    }

    private void EnableButtons()
    {
        freeUse?.Enable(false);
        watchUse?.Enable(false);
        payToPlay?.Enable(false);
    }

    public static void AddReward(RouleteItem.RouleteItemType type, int reward)
    {
        switch (type)
        {
            case RouleteItem.RouleteItemType.Money: GameData.AddMoney(reward); break;
            case RouleteItem.RouleteItemType.Fuel: GameData.AddFuel(reward); break;
            case RouleteItem.RouleteItemType.Card: GameData.AddCard(reward); break;
        }
    }

    public static int GetRewardOfType(RouleteItem.RouleteItemType needType, RouleteItem.RouleteItemType type, int reward) =>
        needType == type ? reward : 0;
}

/// <summary>One sector as content describes it.</summary>
public sealed record RouleteSector(RouleteItem.RouleteItemType FirstType, int FirstReward, RouleteItem.RouleteItemType SecondType, int SecondReward);

/// <summary>
/// The wheel's sectors from content/roulette.json. A sector whose prize is a car pays nothing,
/// so none is shipped: such a prize is read as empty (and logged); so are unknown kinds and
/// negative amounts.
/// </summary>
public static class RouleteContent
{
    public const string ContentPath = "roulette.json";

    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    public static List<RouleteSector> Load() => Parse(ReadText(ContentPath));

    public static List<RouleteSector> Parse(string? text)
    {
        var list = new List<RouleteSector>();
        if (text == null) { Log.Error($"Roulette content {ContentPath} is missing: the wheel is empty"); return list; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty("sectors", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Roulette content {ContentPath} has no \"sectors\" list");
                return list;
            }
            foreach (var s in arr.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object) continue;
                var (t1, r1) = Prize(s, "first", list.Count);
                var (t2, r2) = Prize(s, "second", list.Count);
                list.Add(new RouleteSector(t1, r1, t2, r2));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) // InvalidOperation: a text escape that is no character
        {
            Log.Error($"Roulette content {ContentPath} is not valid: {e.Message}");
            list.Clear();
        }
        return list;
    }

    private static (RouleteItem.RouleteItemType, int) Prize(JsonElement s, string which, int index)
    {
        var type = RouleteItem.RouleteItemType.Empty;
        bool named = s.TryGetProperty(which + "Type", out var t);
        if (named && t.ValueKind == JsonValueKind.String
            && Enum.TryParse<RouleteItem.RouleteItemType>(t.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(parsed))
            type = parsed;
        else if (named)
        {
            Log.Warn($"Roulette sector {index}: unknown {which} prize kind {t}; read as empty");
            return (RouleteItem.RouleteItemType.Empty, 0);
        }
        int reward = s.TryGetProperty(which + "Reward", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out var n) ? n : 0;
        if (type == RouleteItem.RouleteItemType.Car)
        {
            Log.Warn($"Roulette sector {index}: a car prize cannot be paid; read as empty");
            return (RouleteItem.RouleteItemType.Empty, 0);
        }
        if (reward < 0) { Log.Warn($"Roulette sector {index}: negative {which} prize read as 0"); reward = 0; }
        return (type, reward);
    }
}

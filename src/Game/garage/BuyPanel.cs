/*
 * Runs one purchase request at a time, from display to answer and charge. ShowPanel stores the
 * request and shows the one group of objects that fits it: buy, pay with fuel, no fuel, or what is
 * missing. Buy and Cancel then answer through buyState, whose non-null value marks a request as
 * pending. Both clear it before calling back, so a callback may call ShowPanel again and its new
 * request survives.
 */
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The one purchase confirmation. A caller says what is bought, the price (money, or fuel units)
/// and the cards needed; the panel shows the price, the shortfall or the no-fuel state, and on
/// confirmation answers the caller with true before it charges. Callers never charge themselves.
/// </summary>
public sealed class BuyPanel : Component
{
    public enum ItemType { Track = 0, Modification = 1, Car = 2, PayToUse = 3 }

    /// <summary>The caller's answer: true bought, false cancelled.</summary>
    public delegate void BuyState(bool isComplete);

    public object? carItemPreview, trackItemPreview, modItemPreview, noFuelPreview;
    public static BuyPanel? instance { get => EngineSlot<BuyPanel>.Current; set => EngineSlot<BuyPanel>.Current = value; }
    public FadeGroup? fadeGroup;
    public BuyState? buyState;
    public int currentPrice;
    public int currentNeedCards;
    public ItemType currentType;
    public bool isFuel;
    public MenuText? moneyLabel, cardsLabel;
    public GameObject? buyItems;
    public MenuImage? itemPreview;
    public GameObject? noMoneyItems;
    public MenuText? moneyLabel2, needMoneyLabel;
    public GameObject? items1;
    public MenuText? moneyLabel3, needMoneyLabel3, cardsLabel1, needCardsLabel;
    public GameObject? items2;
    public GameObject? noFuel;
    public GameObject? buyForFuel;
    public MenuText? fuelLabel, moneyFuelLabel;

    /// <summary>True from ShowPanel until the purchase, cancel or the panel's own fade-out.</summary>
    public bool IsOpen => GameObject.ActiveInHierarchy && buyState != null;

    protected override void Awake()
    {
        instance = this;
        fadeGroup = GetComponent<FadeGroup>();
    }

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this panel, so another one that has since
        // registered stays reachable.
        if (instance == this) instance = null;
    }

    public void ShowPanel(BuyState action, ItemType type, int price, int cards, bool isFuel)
    {
        GameObject.SetActive(true);
        fadeGroup?.UnFade(0.1f);
        buyState = action;
        currentNeedCards = cards;
        currentType = type;
        currentPrice = price;
        this.isFuel = isFuel;

        // The panel is reused, so every group is hidden first; each branch below shows only its
        // own.
        buyItems.Hide();
        noMoneyItems.Hide();
        buyForFuel.Hide();
        noFuel.Hide();

        // PayToUse has no picture of its own and takes the car's; the no-fuel branch replaces
        // whichever was chosen.
        SetPreview(type switch
        {
            ItemType.Track => trackItemPreview,
            ItemType.Modification => modItemPreview,
            _ => carItemPreview,
        });

        // The balance is not looked at here: the price is shown either way, and Buy does the money
        // check.
        if (type == ItemType.PayToUse)
        {
            buyForFuel.Show();
            fuelLabel.Hide();
            moneyFuelLabel.Show();
            moneyFuelLabel.Set(AmountFormat.Plain(price));
            return;
        }

        if (isFuel)
        {
            moneyFuelLabel.Hide();
            fuelLabel.Show();
            // Holding exactly the price is enough. Without it the buy group stays hidden, but the
            // request remains pending until it is answered.
            if (GameData.GetFuel() < price)
            {
                noFuel.Show();
                SetPreview(noFuelPreview);
                return;
            }
            buyForFuel.Show();
            fuelLabel.Set(AmountFormat.Plain(price));
            return;
        }

        cardsLabel.Hide();
        int money = GameData.GetMoney();
        int owned = GameData.GetCard();
        Log.Info($"Money: {money}, cards: {owned}");

        if (money >= price && owned >= cards)
        {
            moneyLabel.Set(AmountFormat.Format(price));
            if (cards > 0)
            {
                cardsLabel.Show();
                cardsLabel.Set(AmountFormat.Format(cards));
            }
            buyItems.Show();
            return;
        }

        items1.Hide();
        items2.Hide();
        noMoneyItems.Show();
        // No cards asked means only money is short: a price of 5000 with 3200 held shows 1800
        // missing.
        if (cards == 0)
        {
            items1.Show();
            needMoneyLabel.Set(AmountFormat.Format(price - money));
            moneyLabel2.Set(AmountFormat.Format(price));
        }
        else
        {
            items2.Show();
            moneyLabel3.Set(AmountFormat.Format(price));
            // Either side may already be covered, and then reads "0" rather than a negative
            // amount. Needing 5 cards and owning 2 shows 3.
            needMoneyLabel3.Set(money < price ? AmountFormat.Format(price - money) : "0");
            cardsLabel1.Set(AmountFormat.Format(cards));
            needCardsLabel.Set(owned < cards ? AmountFormat.Format(cards - owned) : "0");
        }
    }

    private void SetPreview(object? picture)
    {
        if (itemPreview != null) itemPreview.picture = picture;
    }

    /// <summary>The buy buttons.</summary>
    public void Buy()
    {
        var answer = buyState;
        if (answer == null) return; // not open, or already answered: a second press buys nothing

        if (isFuel)
        {
            // On the fuel path the charge, save and fade all come before the answer, so a callback
            // that reopens the panel has its UnFade run after this Fade.
            buyState = null;
            GameData.DecFuel(1);
            GameData.SaveData();
            fadeGroup?.Fade(0.1f);
            answer(true);
            return;
        }

        // Too little money leaves the request pending and the panel open, so the player can still
        // cancel.
        if (GameData.GetMoney() < currentPrice) return;
        buyState = null;
        // Copied before the callback, because a nested ShowPanel overwrites both fields and the
        // charge below must be for this purchase.
        int price = currentPrice, cards = currentNeedCards;
        answer(true);
        GameData.DecMoney(price);
        GameData.DecCar(cards);
        GameData.SaveData();
        CloseUnlessReopened();
    }

    /// <summary>The cancel button.</summary>
    public void Cancel()
    {
        var answer = buyState;
        buyState = null;
        answer?.Invoke(false);
        CloseUnlessReopened();
    }

    // A callback may open the panel again for its next step; that panel stays up.
    private void CloseUnlessReopened()
    {
        // A non-null buyState here can only come from a ShowPanel call made during the callback.
        if (buyState == null) fadeGroup?.Fade(0.1f);
    }
}

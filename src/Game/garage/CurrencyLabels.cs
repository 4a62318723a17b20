using Countersteer.Platform;

namespace Countersteer;

/// <summary>The player's money on a menu label, kept current every frame.</summary>
public sealed class MoneyLabel : Component
{
    public MenuText? label;
    private int _shown = int.MinValue;

    protected override void Awake() => label = GetComponent<MenuText>();

    protected override void Update()
    {
        // Reformat only when the amount changes: no garbage per frame.
        int money = GameData.GetMoney();
        if (label == null || money == _shown) return;
        _shown = money;
        label.text = AmountFormat.Format(money);
    }
}

/// <summary>The player's cards on a menu label.</summary>
public sealed class CardLabel : Component
{
    public MenuText? label;
    private int _shown = int.MinValue;

    protected override void Awake() => label = GetComponent<MenuText>();

    protected override void Update()
    {
        int cards = GameData.GetCard();
        if (label == null || cards == _shown) return;
        _shown = cards;
        label.text = AmountFormat.Format(cards);
    }
}

/// <summary>The player's fuel over the tank size, e.g. "3/5".</summary>
public sealed class FuelLabel : Component
{
    public MenuText? label;
    private long _shown = long.MinValue;

    protected override void Awake() => label = GetComponent<MenuText>();

    protected override void Update()
    {
        var p = GameData.Data.profile;
        long key = ((long)p.fuel << 32) | (uint)p.maxFuel;
        if (label == null || key == _shown) return;
        _shown = key;
        label.text = AmountFormat.Format(p.fuel) + "/" + AmountFormat.Plain(p.maxFuel);
    }
}

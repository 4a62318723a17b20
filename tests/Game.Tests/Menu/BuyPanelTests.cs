/*
 * Opens the menu's purchase panel with a chosen price and chosen player means, then checks which
 * group of controls appears, what the callback is told and what the profile is charged. Open seeds
 * the profile, enters the menu and shows the panel with a callback that appends to _answers. The
 * tests then press a button or call Buy, and compare _answers with the profile in memory or in the
 * saved file.
 */
namespace Countersteer.Tests.Menu;

public sealed class BuyPanelTests : MenuFixture
{
    private const string Panel = UI + "/BuyPanel";
    /// <summary>
    /// MoneySeen is the balance read inside the callback, which shows whether the answer came
    /// before or after the charge.
    /// </summary>
    private readonly List<(bool State, int MoneySeen)> _answers = new();

    private BuyPanel Open(BuyPanel.ItemType type, int price, int cards, bool isFuel, int money = 0, int owned = 0, int fuel = 0)
    {
        // The profile must be seeded before the menu is entered, and the panel's instance is read
        // only after that.
        Returning(money: money, cards: owned, fuel: fuel, maxFuel: 5, owned: new[] { 0 });
        EnterMenu();
        var panel = BuyPanel.instance!;
        panel.ShowPanel(ok => _answers.Add((ok, GameData.GetMoney())), type, price, cards, isFuel);
        Engine.RunFrames(1);
        return panel;
    }

    /// <summary>
    /// The list puts a parent before its inner groups, so a money shortfall reads
    /// "NoMoneyItems,NoMoneyItems/Items1".
    /// </summary>
    private string Groups() => string.Join(",", new[] { "BuyItems", "NoMoneyItems", "NoMoneyItems/Items1", "NoMoneyItems/Items2", "NoFuel", "BuyForFuel" }
        .Where(g => Shown(Panel + "/" + g)));

    /// <summary>
    /// A price of 25000 against 1000 lacks money and gives Items1; 10 cards against 4 gives Items2
    /// even though the money suffices. With isFuel only the fuel counts: the five cards asked for
    /// are ignored, 0 units gives NoFuel and 2 gives BuyForFuel. PayToUse opens in BuyForFuel even
    /// with no money.
    /// </summary>
    [Theory]
    //          type        price  cards fuel?  money  owned  fuel   groups shown                        preview
    [InlineData(BuyPanel.ItemType.Car, 30000, 10, false, 50000, 12, 0, "BuyItems", "buy/car")]
    [InlineData(BuyPanel.ItemType.Modification, 2000, 0, false, 2000, 0, 0, "BuyItems", "buy/modification")]
    [InlineData(BuyPanel.ItemType.Track, 25000, 0, false, 1000, 0, 0, "NoMoneyItems,NoMoneyItems/Items1", "buy/track")]
    [InlineData(BuyPanel.ItemType.Car, 30000, 10, false, 50000, 4, 0, "NoMoneyItems,NoMoneyItems/Items2", "buy/car")]
    [InlineData(BuyPanel.ItemType.Track, 1, 5, true, 0, 0, 0, "NoFuel", "buy/nofuel")]
    [InlineData(BuyPanel.ItemType.Track, 1, 5, true, 0, 0, 2, "BuyForFuel", "buy/track")]
    [InlineData(BuyPanel.ItemType.PayToUse, 5000, 0, false, 0, 0, 0, "BuyForFuel", "buy/car")]
    public void Opening_shows_the_group_for_the_players_means(BuyPanel.ItemType type, int price, int cards, bool isFuel, int money, int owned, int fuel, string groups, string preview)
    {
        Open(type, price, cards, isFuel, money, owned, fuel);
        Assert.Equal(groups, Groups());
        Assert.Equal(preview, Get<MenuImage>(Panel + "/Preview").picture?.ToString());
    }

    [Fact]
    public void Cards_shortfall_with_enough_money_shows_zero_money_and_the_missing_cards()
    {
        Open(BuyPanel.ItemType.Car, 30000, 10, false, money: 1_250_000, owned: 4);
        // The money exceeds the price, so the missing amount is held at 0 instead of going
        // negative; the missing cards are 10 - 4 = 6.
        Assert.Equal(("30 000", "0", "10", "6"),
            (Text(Panel + "/NoMoneyItems/Items2/Money"), Text(Panel + "/NoMoneyItems/Items2/NeedMoney"),
             Text(Panel + "/NoMoneyItems/Items2/Cards"), Text(Panel + "/NoMoneyItems/Items2/NeedCards")));
    }

    [Fact]
    public void Money_shortfall_shows_price_and_missing_money()
    {
        Open(BuyPanel.ItemType.Track, 25000, 0, false, money: 1500);
        Assert.Equal(("25 000", "23 500"), (Text(Panel + "/NoMoneyItems/Items1/Money"), Text(Panel + "/NoMoneyItems/Items1/NeedMoney")));
    }

    [Fact]
    public void Affordable_price_shows_amounts_and_hides_cards_when_none_are_needed()
    {
        Open(BuyPanel.ItemType.Car, 1_250_000, 15, false, money: 2_000_000, owned: 20);
        Assert.Equal(("1 250 000", "15"), (Text(Panel + "/BuyItems/Money"), Text(Panel + "/BuyItems/Cards")));
        Assert.True(Shown(Panel + "/BuyItems/Cards"));

        // The panel is shown again while still open, so the cards label made visible by the first
        // call has to be hidden by the second.
        BuyPanel.instance!.ShowPanel(_ => { }, BuyPanel.ItemType.Modification, 2000, 0, false);
        Assert.False(Shown(Panel + "/BuyItems/Cards"));
    }

    [Fact]
    public void Money_purchase_answers_before_the_charge_then_takes_money_and_cards()
    {
        Open(BuyPanel.ItemType.Car, 30000, 10, false, money: 50000, owned: 12);
        Press(Panel + "/BuyItems/Buy");

        // The callback still saw all 50000. The saved file then holds 50000 - 30000 = 20000 money
        // and 12 - 10 = 2 cards, so the charge is written out as well.
        Assert.Equal(new[] { (true, 50000) }, _answers);
        var saved = GameData.GetGameDataFromFile()!.profile;
        Assert.Equal((20000, 2), (saved.money, saved.cards));
        Wait(0.5f);
        Assert.False(Shown(Panel));
    }

    [Fact]
    public void Fuel_purchase_takes_exactly_one_unit_whatever_the_price()
    {
        var panel = Open(BuyPanel.ItemType.Track, 3, 5, true, money: 100, owned: 1, fuel: 4);
        Assert.Equal("3", Text(Panel + "/BuyForFuel/Fuel"));
        Assert.False(Shown(Panel + "/BuyForFuel/Money"));
        panel.Buy();

        Assert.Equal(new[] { (true, 100) }, _answers);
        var saved = GameData.GetGameDataFromFile()!.profile;
        // Fuel drops from 4 to 3 although the price is 3, and neither the money nor the single
        // card is touched.
        Assert.Equal((3, 100, 1), (saved.fuel, saved.money, saved.cards));
    }

    [Fact]
    public void Pay_to_use_shows_its_price_in_the_fuel_group_and_is_charged_in_money()
    {
        var panel = Open(BuyPanel.ItemType.PayToUse, 5000, 0, false, money: 7000, fuel: 2);
        // Fuel purchases and pay-to-use share this group, so just one of its two amount labels may
        // be visible. This one is written without grouping.
        Assert.Equal("5000", Text(Panel + "/BuyForFuel/Money"));
        Assert.False(Shown(Panel + "/BuyForFuel/Fuel"));
        panel.Buy();
        Assert.Equal((2000, 2), (GameData.GetMoney(), GameData.GetFuel()));
    }

    [Fact]
    public void Pay_to_use_without_the_money_stays_open_and_charges_nothing()
    {
        // The balance is one short of the price, which tests the boundary. Opening does not check
        // it, so Buy itself has to refuse, without answering the callback.
        var panel = Open(BuyPanel.ItemType.PayToUse, 5000, 0, false, money: 4999);
        panel.Buy();
        Wait(0.5f);
        Assert.Empty(_answers);
        Assert.Equal(4999, GameData.GetMoney());
        Assert.True(Shown(Panel));
    }

    [Fact]
    public void Cancel_answers_false_and_charges_nothing()
    {
        Open(BuyPanel.ItemType.Car, 30000, 10, false, money: 50000, owned: 12);
        Press(Panel + "/Cancel");
        // Cancelling also answers the callback, with false, so the caller learns the outcome
        // either way.
        Assert.Equal(new[] { (false, 50000) }, _answers);
        Assert.Equal((50000, 12), (GameData.GetMoney(), GameData.GetCard()));
    }

    [Fact]
    public void A_second_press_during_the_fade_buys_nothing_more()
    {
        var panel = Open(BuyPanel.ItemType.Modification, 2000, 0, false, money: 5000);
        panel.Buy();
        // The panel is still fading out here, so Buy can be reached again; a second charge would
        // leave 1000 instead of 3000.
        panel.Buy();
        Assert.Single(_answers);
        Assert.Equal(3000, GameData.GetMoney());
    }

    [Fact]
    public void Reopening_replaces_the_pending_callback()
    {
        var panel = Open(BuyPanel.ItemType.Modification, 2000, 0, false, money: 5000);
        bool second = false;
        // The panel holds one pending request. The new call replaces both callback and price, so
        // the first caller hears nothing, not even false, and 5000 - 1000 = 4000 remains.
        panel.ShowPanel(ok => second = ok, BuyPanel.ItemType.Modification, 1000, 0, false);
        panel.Buy();
        Assert.Empty(_answers);
        Assert.True(second);
        Assert.Equal(4000, GameData.GetMoney());
    }
}

/*
 * Walks the garage carousel inside the full menu and checks what showing, buying and selling a car
 * does to the selection, the saved profile and the visible controls. Each test seeds a profile,
 * enters the menu and opens the garage with its button, which gives the CarSelector. Buying goes
 * from the dealer's controls through BuyPanel to CarDealer.BuyState, and selling goes through a
 * confirm panel. The carousel index and the profile's selectedCarID are separate: they part when a
 * car that is not owned is on show.
 */
namespace Countersteer.Tests.Menu;

public sealed class GarageTests : MenuFixture
{
    private const string Garage = UI + "/GaragePanel";

    private CarSelector OpenGarage()
    {
        Press(UI + "/MainPanel/Buttons/GarageButton");
        // The wait lets the switch between panels finish before a test looks at the garage.
        Wait(0.5f);
        return CarSelector.instance!;
    }

    /// <summary>
    /// All visible cars are returned, so an old car left on show beside the new one would fail the
    /// comparison.
    /// </summary>
    private int[] ShownCars() => Enumerable.Range(0, Catalogue.cars.Count).Where(i => Shown("MainMenu/Garage/Car_" + i)).ToArray();

    [Fact]
    public void Showing_an_owned_car_selects_it_and_a_car_not_owned_leaves_the_selection()
    {
        Returning(owned: new[] { 0, 1 });
        EnterMenu();
        var sel = OpenGarage();
        Assert.Equal(new[] { 0 }, ShownCars());

        Press(Garage + "/Next");
        // Merely showing an owned car selects it and saves that choice to the file.
        Assert.Equal(1, GameData.GetGameDataFromFile()!.profile.selectedCarID);
        Assert.True(Shown(Garage + "/OwnedControls"));
        Assert.Equal("Coupe", Text(Garage + "/OwnedControls/CarName"));
        Assert.Same(sel.cars[1], sel.selectedCarInfo);

        Press(Garage + "/Next");
        // Car 2 is not owned, so it is displayed with the dealer's controls while the selection
        // stays on car 1.
        Assert.Equal(1, Profile.selectedCarID);
        Assert.Same(sel.cars[1], sel.selectedCarInfo);
        Assert.True(Shown(Garage + "/DealerControls"));
        Assert.False(Shown(Garage + "/OwnedControls"));
        Assert.Equal(new[] { 2 }, ShownCars());
        Assert.Equal(("Legend", "1 250 000", "15"), (Text(Garage + "/DealerControls/CarName"), Text(Garage + "/DealerControls/Price"), Text(Garage + "/DealerControls/Cards")));
    }

    [Fact]
    public void Carousel_stops_at_both_ends()
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        var sel = OpenGarage();
        sel.PrevCar();
        Assert.Equal(0, sel.selectedCar);
        // Five steps over a line-up of three must stop at index 2 and not wrap round.
        for (int i = 0; i < 5; i++) sel.NextCar();
        Assert.Equal(2, sel.selectedCar);
    }

    [Fact]
    public void Buying_selects_the_car_at_once_and_the_panel_charges_afterwards()
    {
        Returning(money: 40000, cards: 12, owned: new[] { 0 });
        EnterMenu();
        var sel = OpenGarage();
        Press(Garage + "/Next");
        Press(Garage + "/DealerControls/Buy");
        Assert.True(Shown(UI + "/BuyPanel/BuyItems"));

        // The start value of -1 can't be a real balance, so a callback that never ran would fail
        // the check below.
        int moneyAtCallback = -1;
        var dealer = CarDealer.instance!;
        // What the dealer's answer sees: the record in place and the money not yet taken.
        BuyPanel.instance!.buyState = ok => { dealer.BuyState(ok); moneyAtCallback = GameData.GetMoney(); };
        Press(UI + "/BuyPanel/BuyItems/Buy");

        Assert.Equal(40000, moneyAtCallback);
        var saved = GameData.GetGameDataFromFile()!;
        var bought = saved.cars.Single(c => c.id == 1);
        Assert.Equal(("Coupe", 30000, 10), (bought.carName, bought.price, bought.needCards));
        Assert.InRange(bought.uniqueID, 0, 999_999);
        Assert.Equal(1, saved.profile.selectedCarID);
        // The charge follows the answer: 40000 - 30000 = 10000 money and 12 - 10 = 2 cards.
        Assert.Equal((10000, 2), (saved.profile.money, saved.profile.cards));
        Assert.True(Shown(Garage + "/OwnedControls"));
        // The selector's entry must carry the same uniqueID as the stored record, which ties the
        // car on show to the one owned.
        Assert.Equal(bought.uniqueID, sel.cars[1].uniqueID);
    }

    [Fact]
    public void Without_the_cards_there_is_no_buy_button_and_nothing_is_bought()
    {
        Returning(money: 40000, cards: 4, owned: new[] { 0 });
        EnterMenu();
        OpenGarage();
        Press(Garage + "/Next");
        // The dealer's button still opens the panel. The money covers the price, but 4 cards
        // against 10 lead to the group for missing cards, which replaces the one with the buy
        // button.
        Press(Garage + "/DealerControls/Buy");
        Assert.False(Shown(UI + "/BuyPanel/BuyItems"));
        Assert.True(Shown(UI + "/BuyPanel/NoMoneyItems/Items2"));
        Assert.Single(GameData.Data.cars);
    }

    [Fact]
    public void Selling_refunds_the_stored_price_only_and_moves_the_carousel_down()
    {
        Returning(money: 100, cards: 3, owned: new[] { 0, 1 });
        GameData.Data.cars[1].price = 27000; // bought when it cost less
        EnterMenu();
        var sel = OpenGarage();
        Press(Garage + "/Next");
        Press(Garage + "/OwnedControls/Sell");
        Assert.Equal(("MONEY: 100", "SELL: 30 000", "Coupe"), (Text(UI + "/ConfirmSell/Money"), Text(UI + "/ConfirmSell/Price"), Text(UI + "/ConfirmSell/CarName")));

        Press(UI + "/ConfirmSell/Confirm");
        var saved = GameData.GetGameDataFromFile()!;
        // The refund comes from the price in the car's own record: 100 + 27000 = 27100. The cards
        // spent are not returned, so they stay at 3.
        Assert.Equal((27100, 3), (saved.profile.money, saved.profile.cards));
        Assert.Equal(27000, saved.collectData.collectedMoney);
        Assert.Equal(new[] { 0 }, saved.cars.Select(c => c.id));
        Assert.Equal((0, 0), (sel.selectedCar, saved.profile.selectedCarID));
        Wait(0.5f);
        Assert.False(Shown(UI + "/ConfirmSell"));
    }

    [Fact]
    public void Selling_the_first_car_leaves_the_dealer_view_on_it_with_the_index_still_selected()
    {
        Returning(money: 0, owned: new[] { 0, 1 });
        EnterMenu();
        var sel = OpenGarage();
        // Index 0 has no car below it, so after the sale the carousel stays there and shows the
        // sold car with the dealer's controls.
        sel.ConfirmSellCar();
        sel.SellCar();
        Assert.Equal(0, Profile.selectedCarID);
        Assert.True(Shown(Garage + "/DealerControls"));
        Assert.Equal("Starter", Text(Garage + "/DealerControls/CarName"));
    }

    [Fact]
    public void A_car_that_cannot_be_sold_shows_no_sell_button()
    {
        Returning(owned: new[] { 0, 2 });
        // The selection is set before the menu is entered so that the garage opens on car 2.
        Profile.selectedCarID = 2;
        EnterMenu();
        OpenGarage();
        Assert.True(Shown(Garage + "/OwnedControls"));
        Assert.False(Shown(Garage + "/OwnedControls/Sell"));
        // Two steps back pass car 1, which is not owned, and reach car 0, where the sell button
        // must come back.
        Press(Garage + "/Prev");
        Press(Garage + "/Prev");
        Assert.True(Shown(Garage + "/OwnedControls/Sell"));
    }

    [Fact]
    public void Leaving_while_a_car_not_owned_is_shown_brings_the_selected_car_back()
    {
        Returning(owned: new[] { 1 });
        Profile.selectedCarID = 1;
        EnterMenu();
        var sel = OpenGarage();
        Press(Garage + "/Next");
        Assert.Equal(new[] { 2 }, ShownCars());
        // Leaving must undo the browsing: the index returns from 2 to the selected car 1, and only
        // its model stays visible.
        Press(Garage + "/Back");
        Wait(0.5f);
        Assert.Equal(1, sel.selectedCar);
        Assert.Equal(new[] { 1 }, ShownCars());
        Assert.Equal(MainMenu.Panels.Main, MainMenu.instance!.currentPanel);
    }

    [Fact]
    public void A_stored_selection_past_the_line_up_shows_the_last_car_instead_of_failing()
    {
        Returning(owned: new[] { 0 });
        Profile.selectedCarID = 9;
        EnterMenu();
        var sel = OpenGarage();
        // The stored 9 is limited to the last index, 2. That car is not owned, hence the dealer's
        // controls.
        Assert.Equal(2, sel.selectedCar);
        Assert.True(Shown(Garage + "/DealerControls"));
    }
}

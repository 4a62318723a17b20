using Countersteer.Platform;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

/// <summary>
/// The main menu: the garage car on its turntable behind every panel, the currency labels, the
/// panels with their buttons, the purchase panel, the track loading card and the loading cover.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>Panels whose content comes with their own screens: a title and a way back for now.</summary>
    private static readonly (MainMenu.Panels Panel, string Object, string Title)[] PlainPanels =
    {
        (MainMenu.Panels.Tuning, "TuningPanel", "TUNING"),
        (MainMenu.Panels.Modification, "ModificationsPanel", "MODIFICATIONS"),
        (MainMenu.Panels.FreeCash, "FreeCashPanel", "FREE CASH"),
        (MainMenu.Panels.Roulete, "RoulettePanel", "ROULETTE"),
        (MainMenu.Panels.Quests, "QuestsPanel", "QUESTS"),
        (MainMenu.Panels.Profile, "ProfilePanel", "PROFILE"),
        (MainMenu.Panels.Settings, "SettingsPanel", "SETTINGS"),
        (MainMenu.Panels.Decals, "DecalsPanel", "DECALS"),
        (MainMenu.Panels.Shop, "ShopPanel", "SHOP"),
        (MainMenu.Panels.HUB, "HubPanel", "PHOTO HUB"),
    };

    /// <summary>Main panel buttons: object name, caption, panel name passed to ChangePanel.</summary>
    private static readonly (string Object, string Caption, string Panel)[] MainButtons =
    {
        ("GarageButton", "GARAGE", "Garage"),
        ("PlayButton", "PLAY", "GameMode"),
        ("TuningButton", "TUNING", "Tuning"),
        ("ModificationsButton", "MODIFICATIONS", "Modifications"),
        ("DecalsButton", "DECALS", "Decals"),
        ("FreeCashButton", "FREE CASH", "FreeCash"),
        ("RouletteButton", "ROULETTE", "Roulete"),
        ("QuestsButton", "QUESTS", "Quests"),
        ("ProfileButton", "PROFILE", "Profile"),
        ("SettingsButton", "SETTINGS", "Settings"),
        ("ShopButton", "SHOP", "Shop"),
        ("HubButton", "PHOTO HUB", "HUB"),
    };

    private static readonly System.Numerics.Vector3 CarCentre = new(0f, 0.6f, 0f);

    public static void Build(Scene scene) => Build(MenuCatalogue.Source());

    /// <summary>Build the menu from a catalogue; returns the menu controller.</summary>
    public static MainMenu Build(MenuCatalogue catalogue)
    {
        LevelSelector.RaceCountAchievements = catalogue.raceAchievements.ToArray();

        // Everything is wired while the root is inactive, then woken together, so every
        // component sees its references when it is created.
        var root = Node("MainMenu", null);
        root.SetActive(false);

        var menu = root.AddComponent<MainMenu>();
        var ranks = root.AddComponent<RangController>();
        ranks.ranks = new List<Rank>(catalogue.ranks);
        var selector = root.AddComponent<CarSelector>();
        var dealer = root.AddComponent<CarDealer>();
        dealer.carSelector = selector;

        // The garage: one model per car of the line-up, in id order.
        var garage = Node("Garage", root);
        for (int i = 0; i < catalogue.cars.Count; i++)
        {
            var entry = catalogue.cars[i];
            var model = Node("Car_" + i, garage);
            var info = model.AddComponent<CarInfo>();
            (info.carName, info.carDate, info.engineTorque) = (entry.name, entry.date, entry.engineTorque);
            (info.carPrice, info.needCards, info.disableSell) = (entry.price, entry.needCards, entry.disableSell);
            selector.cars.Add(info);
        }

        // The camera looks at the car from the front three-quarter; a drag off the interface orbits it.
        var cam = Node("MenuCamera", root);
        cam.Transform.Position = new System.Numerics.Vector3(3.6f, 1.6f, -4.2f);
        cam.Transform.LookAt(CarCentre);
        menu.cam = cam;
        var orbit = cam.AddComponent<TouchCamera>();
        orbit.target = Node("OrbitTarget", root).Transform;
        orbit.target.Position = CarCentre;
        orbit.distance = 5.5f;
        // Mouse pixels, not finger travel: a full sweep of the window turns about half a circle.
        (orbit.xSpeed, orbit.ySpeed) = (1.6f, 8f);
        (orbit.yMinLimit, orbit.yMaxLimit) = (2f, 45f);
        orbit.activeMovement = true;
        menu.touchCamera = orbit;
        garage.AddComponent<Turntable>().orbit = orbit;

        var ui = Node("UI", root);
        menu.allUI = ui;

        var top = Node("TopBar", ui);
        Label("Money", top).GameObject.AddComponent<MoneyLabel>();
        Label("Cards", top).GameObject.AddComponent<CardLabel>();
        Label("Fuel", top).GameObject.AddComponent<FuelLabel>();

        // Main panel
        menu.mainMenu = Panel("MainPanel", ui);
        foreach (var (obj, caption, panel) in MainButtons)
            Button(obj, menu.mainMenu.GameObject, caption, () => menu.ChangePanel(panel));

        BuildGarage(menu, selector, dealer, ui);
        BuildGameMode(menu, ui);
        BuildTrackSelector(menu, catalogue, ui);

        foreach (var (panel, obj, title) in PlainPanels)
        {
            var p = Panel(obj, ui, visible: false);
            Label("Title", p.GameObject, title);
            Button("Back", p.GameObject, "BACK", () => menu.ChangePanel(MainMenu.Panels.Main));
            Assign(menu, panel, p);
        }

        // Buy-a-car-first notice
        menu.needBuyCar = Panel("NeedBuyCar", ui, visible: false);
        Label("Text", menu.needBuyCar.GameObject, "BUY A CAR FIRST");
        Button("Ok", menu.needBuyCar.GameObject, "OK", menu.CloseNeedBuy);

        BuildBuyPanel(ui);
        BuildLoadingCard(menu, ui);

        // Rate prompt: asks once races have been played; its screen comes with the settings.
        var rate = Node("RateApp", ui);
        menu.rateApp = rate;
        Label("Text", rate, "ENJOYING THE GAME?");
        Button("Later", rate, "LATER", () => rate.SetActive(false));

        var toastPanel = Node("AchievementToast", ui);
        var toast = toastPanel.AddComponent<AchievementToast>();
        toast.panel = Node("Note", toastPanel);
        toast.label = Label("Text", toast.panel);

        var photo = Node("PhotoMode", root);
        menu.photoMode = photo;

        var cover = Panel("LoadingCover", ui);
        var loading = cover.GameObject.AddComponent<LoadingUI>();
        loading.autoHide = true;
        loading.autoHideDelay = 0.3f;

        var nav = root.AddComponent<MenuNavigator>();
        foreach (var layer in new[] { "LevelLoading", "BuyPanel", "ConfirmSell", "NeedBuyCar", "RateApp" })
            nav.layers.Add(ui.Transform.Find(layer)!.GameObject);
        nav.basePanel = () => menu.PanelFor(menu.currentPanel)?.GameObject;
        nav.back = menu.Back;

        // Shown later, by their own buttons or by the entry steps.
        rate.SetActive(false);
        toast.panel.SetActive(false);
        photo.SetActive(false);

        root.SetActive(true);

        // Hidden once their components have been created (they publish themselves).
        foreach (var hidden in StartHidden) ui.Transform.Find(hidden)?.GameObject.SetActive(false);
        return menu;
    }

    private static readonly string[] StartHidden = { "BuyPanel", "LevelLoading", "ConfirmSell" };


    private static void Assign(MainMenu menu, MainMenu.Panels panel, FadeGroup group)
    {
        switch (panel)
        {
            case MainMenu.Panels.Tuning: menu.tuning = group; break;
            case MainMenu.Panels.Modification: menu.modifications = group; break;
            case MainMenu.Panels.FreeCash: menu.freeCash = group; break;
            case MainMenu.Panels.Roulete: menu.roulete = group; break;
            case MainMenu.Panels.Quests: menu.quests = group; break;
            case MainMenu.Panels.Profile: menu.profile = group; break;
            case MainMenu.Panels.Settings: menu.settings = group; break;
            case MainMenu.Panels.Decals: menu.decals = group; break;
            case MainMenu.Panels.Shop: menu.shop = group; break;
            case MainMenu.Panels.HUB: menu.driftHUB = group; break;
        }
    }

    private static void BuildGarage(MainMenu menu, CarSelector selector, CarDealer dealer, GameObject ui)
    {
        var panel = Panel("GaragePanel", ui, visible: false);
        menu.carSelector = panel;
        var p = panel.GameObject;

        var owned = Node("OwnedControls", p);
        selector.carSelector = owned;
        selector.carName = Label("CarName", owned);
        selector.sellButton = Button("Sell", owned, "SELL", selector.ConfirmSellCar).GameObject;

        var shop = Node("DealerControls", p);
        selector.carDealer = shop;
        dealer.carName = Label("CarName", shop);
        dealer.carPrice = Label("Price", shop);
        dealer.carCards = Label("Cards", shop);
        Button("Buy", shop, "BUY", dealer.ConfirmBuy);

        Button("Prev", p, "<", selector.PrevCar);
        Button("Next", p, ">", selector.NextCar);
        // One way out for both views: it brings the selected car back on show.
        Button("Back", p, "BACK", selector.Back);

        var confirm = Panel("ConfirmSell", ui);
        selector.confirmSellPanel = confirm;
        var c = confirm.GameObject;
        selector.moneyLabel = Label("Money", c);
        selector.priceLabel = Label("Price", c);
        selector.carNameLabel = Label("CarName", c);
        Button("Confirm", c, "SELL", selector.SellCar);
        Button("Cancel", c, "CANCEL", selector.BackSell);
    }

    private static void BuildGameMode(MainMenu menu, GameObject ui)
    {
        var panel = Panel("GameModePanel", ui, visible: false);
        menu.gameModeSelector = panel;
        Label("Title", panel.GameObject, "GAME MODE");
        Button("Drift", panel.GameObject, "DRIFT", () => menu.SelectGameMode(0));
        Button("Tournament", panel.GameObject, "TOURNAMENT", () => menu.SelectGameMode(1));
        Button("Back", panel.GameObject, "BACK", () => menu.ChangePanel(MainMenu.Panels.Main));
    }

    private static void BuildTrackSelector(MainMenu menu, MenuCatalogue catalogue, GameObject ui)
    {
        var panel = Panel("TrackSelectorPanel", ui, visible: false);
        menu.trackSelector = panel;
        var list = Node("Tracks", panel.GameObject);
        var medals = (Bronze: (object)"medal/bronze", Silver: (object)"medal/silver", Gold: (object)"medal/gold");
        foreach (var t in catalogue.tracks)
        {
            // Children named as FastFix expects: the preview first, then prize, text and lock.
            var button = Node("Track_" + t.codeName, list);
            var frame = Image("Preview", button, t.preview);
            Image("Picture", frame.GameObject, t.preview);
            Image("Prize", button);
            Label("Text", button, t.realName);
            var closed = Node("Closed", button);
            var prices = Node("Image (1)", closed);
            Label("Price", prices);
            Label("Cards", prices);
            var badge = Node("Tournament", button);
            Label("Text", badge, "TOURNAMENT");

            var sel = button.AddComponent<LevelSelector>();
            sel.FastFix();
            (sel.codeName, sel.realName, sel.levelWeather) = (t.codeName, t.realName, t.weather);
            (sel.price, sel.needCards, sel.instantUnlocked) = (t.price, t.needCards, t.instantUnlocked);
            (sel.bronzeScore, sel.silverScore, sel.goldScore) = (t.bronzeScore, t.silverScore, t.goldScore);
            (sel.bronzePrize, sel.silverPrize, sel.goldPrize) = (medals.Bronze, medals.Silver, medals.Gold);
            sel.tournamentPanel = badge;
            Button("Play", button, "PLAY", sel.StartLevel);
            menu.levelsButtons.Add(sel);
        }
        Button("Back", panel.GameObject, "BACK", () => menu.ChangePanel(MainMenu.Panels.GameMode));
    }

    private static void BuildBuyPanel(GameObject ui)
    {
        var panel = Panel("BuyPanel", ui);
        var go = panel.GameObject;
        var buy = go.AddComponent<BuyPanel>();
        (buy.carItemPreview, buy.trackItemPreview, buy.modItemPreview, buy.noFuelPreview) =
            ("buy/car", "buy/track", "buy/modification", "buy/nofuel");
        buy.itemPreview = Image("Preview", go);

        buy.buyItems = Node("BuyItems", go);
        buy.moneyLabel = Label("Money", buy.buyItems);
        buy.cardsLabel = Label("Cards", buy.buyItems);
        Button("Buy", buy.buyItems, "BUY", buy.Buy);

        buy.noMoneyItems = Node("NoMoneyItems", go);
        buy.items1 = Node("Items1", buy.noMoneyItems);
        buy.moneyLabel2 = Label("Money", buy.items1);
        buy.needMoneyLabel = Label("NeedMoney", buy.items1);
        buy.items2 = Node("Items2", buy.noMoneyItems);
        buy.moneyLabel3 = Label("Money", buy.items2);
        buy.needMoneyLabel3 = Label("NeedMoney", buy.items2);
        buy.cardsLabel1 = Label("Cards", buy.items2);
        buy.needCardsLabel = Label("NeedCards", buy.items2);

        buy.noFuel = Node("NoFuel", go);
        Label("Text", buy.noFuel, "NO FUEL");

        buy.buyForFuel = Node("BuyForFuel", go);
        buy.fuelLabel = Label("Fuel", buy.buyForFuel);
        buy.moneyFuelLabel = Label("Money", buy.buyForFuel);
        Button("Buy", buy.buyForFuel, "PLAY", buy.Buy);

        Button("Cancel", go, "CANCEL", buy.Cancel);
    }

    private static void BuildLoadingCard(MainMenu menu, GameObject ui)
    {
        var panel = Panel("LevelLoading", ui);
        var go = panel.GameObject;
        var card = go.AddComponent<LevelLoadingUI>();
        card.fadeGroup = panel;
        card.trackName = Label("TrackName", go);
        card.trackWeather = Label("Weather", go);
        card.previewImage = Image("Preview", go);
        card.bronzeScore = Label("BronzeScore", go);
        card.silverScore = Label("SilverScore", go);
        card.goldScore = Label("GoldScore", go);
        card.bronzePrize = Label("BronzePrize", go);
        card.silverPrize = Label("SilverPrize", go);
        card.goldPrize = Label("GoldPrize", go);
        card.bestScore = Label("BestScore", go);
        card.bestTime = Label("BestTime", go);
        var loadingImage = Node("Loading", go);
        Label("Text", loadingImage, "LOADING...");
        menu.loadingSceneImage = loadingImage;
        var start = Button("Start", go, "START", menu.StartGame).GameObject;
        menu.startGameImage = start;
        start.SetActive(false);
    }
}

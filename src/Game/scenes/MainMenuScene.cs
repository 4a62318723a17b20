/*
 * Builds the main menu as one object tree, entirely in code. Definition reads the catalogue in its
 * Prepare step and hands it to Build, which creates an inactive root, adds the controllers to it
 * and calls the private builders for the garage world, the panels and the dialogs. The builders
 * connect to each other through the fields of MainMenu, CarSelector, CarDealer and similar
 * components, which they fill with the objects they create. Activating the root near the end wakes
 * the components with their references in place, and some panels are hidden only after that. The
 * garage world must come before the track list, which uses its camera.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

/// <summary>
/// The main menu: the garage car on its turntable behind every panel, the currency labels, the
/// panels with their buttons, the purchase panel, the track loading card and the loading cover.
/// </summary>
public static partial class MainMenuScene
{
    public const string Name = "MainMenu";

    /// <summary>
    /// Both the point the camera first aims near and the pivot it orbits. It lies 0.6 above the
    /// garage origin, so the view turns about the car's body and not its wheels.
    /// </summary>
    private static readonly Vector3 CarCentre = new(0f, 0.6f, 0f);
    /// <summary>
    /// Shared by the medals on the track cards and the medal rows of the loading card, so a medal
    /// has the same tint in both places.
    /// </summary>
    private static readonly Color Bronze = Color.Hex("#C58A4B"), Silver = Color.Hex("#C9D1DA"), Gold = Color.Hex("#F2C84B");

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
        ("PlayButton", "PLAY", "GameMode"),
        ("GarageButton", "GARAGE", "Garage"),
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

    /// <summary>The catalogue is read on a worker when the menu loads in the background.</summary>
    public static SceneDefinition Definition { get; } = new()
    {
        Name = Name,
        Prepare = _ =>
        {
            // Decode the decal catalogue's images here rather than on the frame that shows the menu:
            // images are cached per path, so the decal panel finds them ready when it is built.
            DecalCatalogue.Load();
            // The result reaches the Build delegate below as its untyped prepared argument. If
            // that is null or another type, the cast there gives null and the catalogue is read at
            // that moment instead.
            return MenuCatalogue.Source();
        },
        Build = (_, prepared) => Build(prepared as MenuCatalogue ?? MenuCatalogue.Source()),
    };

    /// <summary>
    /// Reads the catalogue on the spot and drops the returned controller. The scene argument isn't
    /// used, because the tree hangs from a root object of its own.
    /// </summary>
    public static void Build(Scene scene) => Build(MenuCatalogue.Source());

    /// <summary>Build the menu from a catalogue; returns the menu controller.</summary>
    public static MainMenu Build(MenuCatalogue catalogue)
    {
        // This is a static member, so it outlives the menu's objects and is set again on each
        // build. ToArray gives it its own copy, which later changes to the catalogue's list do not
        // reach.
        LevelSelector.RaceCountAchievements = catalogue.raceAchievements.ToArray();
        RenderSettings.Reset(); // a night race leaves its look behind

        // Everything is wired while the root is inactive, then woken together, so every
        // component sees its references when it is created.
        var root = new GameObject("MainMenu");
        // From here until the root is activated, components can be added first and have their
        // fields set afterwards. If the root were active, their start-up callbacks could run with
        // those fields still null.
        root.SetActive(false);

        var menu = root.AddComponent<MainMenu>();
        var ranks = root.AddComponent<RangController>();
        // A new list, so adding or removing ranks on the controller leaves the catalogue's list as
        // it was. The Rank entries are carried over as they are.
        ranks.ranks = new List<Rank>(catalogue.ranks);
        var selector = root.AddComponent<CarSelector>();
        var dealer = root.AddComponent<CarDealer>();
        dealer.carSelector = selector;

        // Must run before BuildTrackSelector: it sets menu.cam, from which the track previews take
        // their camera. It also fills selector.cars.
        BuildGarageWorld(menu, selector, catalogue, root);

        var ui = Canvas("UI", root, 0);
        menu.allUI = ui;

        // Main panel
        menu.mainMenu = Panel("MainPanel", ui);
        var main = menu.mainMenu.GameObject;
        Label("Title", main, "COUNTERSTEER", At.Of(0f, 0f, 60, 40, 760, 110), TextStyle.Title, TextAlignment.MiddleLeft);
        // The first two values of At.Of are the anchor, then come the offset and the size, with y
        // growing downward. The column starts at 168, below the title, which ends at 40 + 110 =
        // 150. The 12 listed buttons and QUIT take 13 × 58 + 12 × 8 = 850 of the 880 height, so
        // one more button would need 916 and a taller column or lower buttons.
        var col = Column("Buttons", main, At.Of(0f, 0f, 60, 168, 440, 880), 8);
        // The loop variables are new in each pass, so every lambda keeps its own panel name. The
        // name is passed as a string that the compiler can't check, so a change to the names
        // ChangePanel accepts has to be repeated in MainButtons.
        foreach (var (obj, caption, panel) in MainButtons)
            Button(obj, col, caption, () => menu.ChangePanel(panel), At.Of(0, 0, 0, 0, 440, 58),
                obj == "PlayButton" ? ButtonStyle.Primary : ButtonStyle.Secondary, primary: obj == "PlayButton");
        // Esc on the main menu asks before quitting (it is the panel's back button).
        var (quit, quitBox) = Dialog("ConfirmQuit", ui, new(760, 400));
        // The dialog starts inactive, so it is activated first and then faded in. Its text and its
        // two buttons are added further down, which works because this handler only runs on a
        // click.
        Button("QuitButton", col, "QUIT", () => { quit.GameObject.SetActive(true); quit.UnFade(0.1f); }, At.Of(0, 0, 0, 0, 440, 58), ButtonStyle.Ghost, back: true);

        BuildGarage(menu, selector, dealer, ui);
        BuildGameMode(menu, ui);
        BuildTrackSelector(menu, catalogue, ui);

        // Each entry gets the same frame, is stored in its menu field and only then filled, so a
        // content builder can already read its own group from the menu. A new plain panel needs a
        // row in PlainPanels and a case in both Assign and FillPanel.
        foreach (var (panel, obj, title) in PlainPanels)
        {
            var p = Panel(obj, ui, visible: false, at: At.Of(0.5f, 0.5f, 0, 40, 1000, 560), style: PanelStyle.Surface);
            Label("Title", p.GameObject, title, At.Of(0.5f, 0f, 0, 50, 900, 90), TextStyle.Heading);
            Button("Back", p.GameObject, "BACK", () => menu.ChangePanel(MainMenu.Panels.Main), At.Of(0.5f, 1f, 0, -50, 360, Theme.ButtonHeight), back: true);
            Assign(menu, panel, p);
            FillPanel(menu, panel, p);
        }

        // The balances stay in view over every panel; the dialogs cover them.
        var top = Node("TopBar", ui, At.Of(1f, 0f, -40, 28, 1000, 96));
        // Slots 0, 1 and 2 start at 0, 340 and 680. The last chip ends at 680 + 320 = 1000,
        // exactly the width of the bar, so a fourth currency needs a wider bar.
        Currency(top, 0, "Money", "MONEY").GameObject.AddComponent<MoneyLabel>();
        Currency(top, 1, "Cards", "CARDS").GameObject.AddComponent<CardLabel>();
        Currency(top, 2, "Fuel", "FUEL").GameObject.AddComponent<FuelLabel>();

        // Buy-a-car-first notice
        var (need, needBox) = Dialog("NeedBuyCar", ui, new(760, 380));
        menu.needBuyCar = need;
        Label("Text", needBox, "BUY A CAR FIRST", At.Of(0.5f, 0f, 0, 70, 680, 80), TextStyle.Heading);
        Label("Hint", needBox, "Pick one in the garage.", At.Of(0.5f, 0.5f, 0, 0, 680, 50));
        // Dialog buttons sit on the layer, placed over the box's lower edge.
        Button("Ok", need.GameObject, "OK", menu.CloseNeedBuy, At.Of(0.5f, 0.5f, 0, 110, 320, Theme.ButtonHeight), ButtonStyle.Primary, back: true, primary: true);

        Label("Text", quitBox, "QUIT COUNTERSTEER?", At.Of(0.5f, 0f, 0, 60, 680, 80), TextStyle.Heading);
        Label("Hint", quitBox, "Your progress is saved.", At.Of(0.5f, 0f, 0, 150, 680, 50));
        // The engine is reached through the dialog's own object when the button is pressed, so the
        // builder needs no reference to it.
        Button("Quit", quit.GameObject, "QUIT", () => quit.GameObject.Engine.Quit(), At.Of(0.5f, 0.5f, -170, 110, 300, Theme.ButtonHeight), ButtonStyle.Danger);
        // CANCEL carries both the back and the primary flag, so neither of them leads to quitting.
        // The sell dialog follows the same rule.
        Button("Cancel", quit.GameObject, "CANCEL", () => quit.Fade(0.1f), At.Of(0.5f, 0.5f, 170, 110, 300, Theme.ButtonHeight), back: true, primary: true);

        BuildSaveMessages(ui);

        // Kept in a local because this dialog is built visible and has to be hidden again after
        // the root has woken.
        var sellDialog = BuildConfirmSell(selector, ui);
        BuildBuyPanel(ui);
        BuildLoadingCard(menu, ui);

        // Rate prompt: asks once races have been played; its own screen comes with the settings.
        var (rate, rateBox) = Dialog("RateApp", ui, new(760, 380));
        menu.rateApp = rate.GameObject;
        Label("Text", rateBox, "ENJOYING THE GAME?", At.Of(0.5f, 0f, 0, 90, 680, 80), TextStyle.Heading);
        Button("Later", rate.GameObject, "LATER", () => rate.Fade(0.1f), At.Of(0.5f, 0.5f, 0, 110, 320, Theme.ButtonHeight), back: true);

        var toastRoot = Node("AchievementToast", ui, At.Of(0.5f, 0f, 0, 140, 620, 110));
        // The component sits on the outer node and only the inner note is hidden below. The toast
        // therefore wakes with the root and can show its panel later, which it couldn't do from an
        // object that never became active.
        var toast = toastRoot.AddComponent<AchievementToast>();
        var note = UIFactory.Panel(toastRoot.Transform, "Note", PanelStyle.Accent);
        note.RectTransform.Stretch();
        // The note lies over the menu, so it is taken out of pointer hits and clicks reach
        // whatever is beneath it.
        note.RaycastTarget = false;
        toast.panel = note.GameObject;
        toast.label = Label("Text", note.GameObject, "", At.Of(0.5f, 0.5f, 0, 0, 580, 96), TextStyle.Subheading);
        toast.label.GetComponent<Text>()!.Color = Theme.OnAccent;

        BuildAds(menu, root, ui);

        var photo = Node("PhotoMode", root);
        menu.photoMode = photo;

        // Created after the other canvas content built in this method, since it has to lie over
        // the menu until the first frame is ready.
        var cover = Panel("LoadingCover", ui, style: PanelStyle.Scrim);
        cover.GetComponent<Image>()!.Color = Theme.Background;
        Label("Text", cover.GameObject, "LOADING", At.Of(0.5f, 0.5f, 0, 0, 600, 90), TextStyle.Heading);
        var loading = cover.GameObject.AddComponent<LoadingUI>();
        loading.autoHide = true;
        loading.autoHideDelay = 0f; // lifts on the menu's first frame

        // Shown later, by their own buttons or by the entry steps.
        rate.GameObject.SetActive(false);
        toast.panel.SetActive(false);
        photo.SetActive(false);

        // Everything the components read on waking must be assigned above this line. BuyPanel and
        // LevelLoading are still active here so that their components are created, and the loop
        // below then hides them by object name. A name that isn't found is skipped silently, so
        // renaming either panel in its builder means changing the loop too.
        root.SetActive(true);

        // Hidden once their components have been created (they publish themselves).
        foreach (var hidden in new[] { "BuyPanel", "LevelLoading" }) ui.Transform.Find(hidden)?.GameObject.SetActive(false);
        // Done after the wake-up for the same reason as the two panels above. The objects hidden
        // before the wake-up, such as the rate prompt, get their components woken only when they
        // are first shown.
        sellDialog.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Makes the chip with its caption and returns the empty value label, to which the caller
    /// attaches the component that fills it. Within a 320 wide chip the caption spans 20 to 140 and
    /// the value 130 to 300, right-aligned, which leaves 20 free at the right edge.
    /// </summary>
    private static MenuText Currency(GameObject bar, int slot, string name, string caption)
    {
        var at = At.Of(0f, 0f, slot * 340, 0, 320, 96);
        var chip = UIFactory.Panel(bar.Transform, name + "Chip", PanelStyle.Surface);
        chip.RectTransform.Place(at.Anchor, at.Offset, at.Size);
        Label("Caption", chip.GameObject, caption, At.Of(0f, 0.5f, 20, 0, 120, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        // The value is drawn over its chip as a sibling, so the label keeps a plain path.
        return Label(name, bar, "", At.Of(0f, 0f, slot * 340 + 130, 0, 170, 96), TextStyle.Numeric, TextAlignment.MiddleRight);
    }

    private static void BuildGarageWorld(MainMenu menu, CarSelector selector, MenuCatalogue catalogue, GameObject root)
    {
        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<Light>().Type = LightType.Directional;

        var garage = new GameObject("Garage", root.Transform);
        var floor = new GameObject("Floor", garage.Transform);
        MeshRenderer.Add(floor, MeshBuilder.Cylinder(4.2f, 0.12f, 48, Vector3.UnitY), new Material { Color = Color.Hex("#2A303B") });
        // Lowered by half of the 0.12 thickness, so that the upper face of the disc lies at y = 0,
        // the height at which the car objects are placed.
        floor.Transform.LocalPosition = new Vector3(0, -0.06f, 0);

        // The index is the car's identity: it names the object, looks up the content definition,
        // goes to the model builder and equals the position in selector.cars. Skipping or
        // reordering entries in this loop would pair cars with the wrong models.
        for (int i = 0; i < catalogue.cars.Count; i++)
        {
            var entry = catalogue.cars[i];
            var model = new GameObject("Car_" + i, garage.Transform);
            var info = model.AddComponent<CarInfo>();
            (info.carName, info.carDate, info.engineTorque) = (entry.name, entry.date, entry.engineTorque);
            (info.carPrice, info.needCards, info.disableSell) = (entry.price, entry.needCards, entry.disableSell);
            // An entry with an empty key, or an index for which the content catalogue has no car,
            // gets neither component. It still gets its CarInfo and its place in the list.
            if (entry.key.Length > 0 && ContentCatalog.Car(i) is { } def)
            {
                // Customisation of the garage model: the parts come when the model is first built.
                CarVisualTuning.Attach(model, def);
                CarModification.Attach(model, def);
            }
            // Without a model builder in the catalogue the car stays an object that carries only
            // its data.
            if (catalogue.carModel is { } build)
            {
                // Each model is built the first time its car is shown.
                int id = i;
                // The lambda runs long after this pass, so it captures the copy id. A for loop
                // shares one variable between passes, and with 5 cars every lambda over i would
                // ask for car 5. Setting build after AddComponent works because the inactive root
                // holds OnEnable back.
                model.AddComponent<BuildOnShow>().build = go => build(id, go);
            }
            selector.cars.Add(info);
        }

        // The camera looks at the car from the front three-quarter; a drag off the interface orbits it.
        var cam = new GameObject("MenuCamera", root.Transform);
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.Hex("#10141B");
        camera.HorizonColor = Color.Hex("#263040");
        camera.FieldOfView = 40f;
        cam.Transform.Position = new Vector3(4.4f, 1.9f, -4.8f);
        // Aims 0.9 beside the car along x, which sets the car off the centre of the opening view
        // and leaves more room for the interface.
        cam.Transform.LookAt(CarCentre + new Vector3(0.9f, 0, 0));
        menu.cam = cam;
        var orbit = cam.AddComponent<TouchCamera>();
        // The orbit follows a Transform, so the fixed point gets an object of its own. It hangs
        // from the root and not from the garage, so turning the garage doesn't move it.
        var target = new GameObject("OrbitTarget", root.Transform);
        target.Transform.Position = CarCentre;
        orbit.target = target.Transform;
        orbit.distance = 8.2f;
        // Mouse pixels, not finger travel: a full sweep of the window turns about half a circle.
        (orbit.xSpeed, orbit.ySpeed) = (1.2f, 8f);
        (orbit.yMinLimit, orbit.yMaxLimit) = (2f, 45f);
        orbit.activeMovement = true;
        menu.touchCamera = orbit;
        // Attached to the parent of the floor and all car objects, so they move as one. It
        // receives the orbit and therefore has to be added after the camera is set up.
        garage.AddComponent<Turntable>().orbit = orbit;
    }

    /// <summary>Builds its object's content when the object is first shown.</summary>
    private sealed class BuildOnShow : Component
    {
        /// <summary>
        /// Runs at most once and is null from then on. It has to be set before the object first
        /// becomes active, because an OnEnable that finds null does nothing.
        /// </summary>
        public Action<GameObject>? build;

        protected override void OnEnable()
        {
            // Cleared before the call, so a builder that switches its object off and on again
            // doesn't start a second build. If the builder throws, the field stays null and the
            // next showing doesn't try again.
            var b = build;
            build = null;
            b?.Invoke(GameObject);
        }
    }

    // Each panel's content lives in its own file (MainMenuScene.<Panel>.cs) implementing one of
    // these; a panel without an implementation keeps its title and BACK button.
    static partial void BuildTuning(MainMenu menu, FadeGroup panel);
    /// <summary>
    /// The compiler drops calls to a partial method that has no body, which the language allows
    /// only while the method returns void, has no out parameters and no access modifier. Changing
    /// any of these makes an implementation compulsory.
    /// </summary>
    static partial void BuildModifications(MainMenu menu, FadeGroup panel);
    static partial void BuildFreeCash(MainMenu menu, FadeGroup panel);
    static partial void BuildRoulette(MainMenu menu, FadeGroup panel);
    static partial void BuildQuests(MainMenu menu, FadeGroup panel);
    static partial void BuildProfile(MainMenu menu, FadeGroup panel);
    static partial void BuildSettings(MainMenu menu, FadeGroup panel);
    static partial void BuildDecals(MainMenu menu, FadeGroup panel);
    static partial void BuildShop(MainMenu menu, FadeGroup panel);
    static partial void BuildHub(MainMenu menu, FadeGroup panel);

    /// <summary>
    /// Called once per row of PlainPanels, after Assign. A value without a case adds nothing, and
    /// the panel keeps its title and BACK button.
    /// </summary>
    private static void FillPanel(MainMenu menu, MainMenu.Panels panel, FadeGroup group)
    {
        switch (panel)
        {
            case MainMenu.Panels.Tuning: BuildTuning(menu, group); break;
            case MainMenu.Panels.Modification: BuildModifications(menu, group); break;
            case MainMenu.Panels.FreeCash: BuildFreeCash(menu, group); break;
            case MainMenu.Panels.Roulete: BuildRoulette(menu, group); break;
            case MainMenu.Panels.Quests: BuildQuests(menu, group); break;
            case MainMenu.Panels.Profile: BuildProfile(menu, group); break;
            case MainMenu.Panels.Settings: BuildSettings(menu, group); break;
            case MainMenu.Panels.Decals: BuildDecals(menu, group); break;
            case MainMenu.Panels.Shop: BuildShop(menu, group); break;
            case MainMenu.Panels.HUB: BuildHub(menu, group); break;
        }
    }

    /// <summary>The damaged/repaired save notice and the lasting warning while saves fail.</summary>
    private static void BuildSaveMessages(GameObject ui)
    {
        var (notice, box) = Dialog("SaveNotice", ui, new(1100, 560));
        var n = ui.AddComponent<SaveNotice>(); // on the canvas: the dialog itself starts inactive
        n.dialog = notice;
        n.title = Label("Title", box, "", At.Of(0.5f, 0f, 0, 40, 1000, 80), TextStyle.Heading);
        n.body = Label("Body", box, "", At.Of(0.5f, 0f, 0, 140, 1000, 260));
        // The body can be longer than one line, so it wraps within 1000 × 260. It ends 400 below
        // the top of the 560 high box, and OK is centred at 280 + 190 = 470.
        n.body.GetComponent<Text>()!.Wrap = true;
        Button("Ok", notice.GameObject, "OK", n.Close, At.Of(0.5f, 0.5f, 0, 190, 320, Theme.ButtonHeight), ButtonStyle.Primary, back: true, primary: true);

        SaveWarningStrip(ui, At.Of(1f, 1f, -40, -24, 1300, 64)); // clear of the menu column
    }

    /// <summary>
    /// Stores a plain panel's group in the menu field for its enum value. The garage, game mode and
    /// track panels aren't handled here, because their builders set their fields directly. A value
    /// without a case leaves its field unset.
    /// </summary>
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

    /// <summary>
    /// Builds one panel with two sets of controls, one for owned cars and one for cars on sale.
    /// Both take the same rectangle and are handed to the selector, so they are meant to be shown
    /// one at a time. BACK, Prev and Next belong to the panel itself and serve both.
    /// </summary>
    private static void BuildGarage(MainMenu menu, CarSelector selector, CarDealer dealer, GameObject ui)
    {
        var panel = Panel("GaragePanel", ui, visible: false);
        menu.carSelector = panel;
        var p = panel.GameObject;

        // One way out for both views: it brings the selected car back on show.
        Button("Back", p, "BACK", selector.Back, At.Of(0f, 0f, 40, 30, 240, 80), back: true);
        Button("Prev", p, "<", selector.PrevCar, At.Of(0f, 0.5f, 40, 0, 110, 110));
        Button("Next", p, ">", selector.NextCar, At.Of(1f, 0.5f, -40, 0, 110, 110), primary: true);

        // Name on top, figures below it, the action at the right: nothing shares a line.
        var owned = Panel("OwnedControls", p, at: At.Of(0.5f, 1f, 0, -36, 1000, 250), style: PanelStyle.Surface).GameObject;
        selector.carSelector = owned;
        selector.carName = Label("CarName", owned, "", At.Of(0.5f, 0f, 0, 16, 920, 76), TextStyle.Heading);
        Label("Owned", owned, "IN YOUR GARAGE", At.Of(0f, 1f, 40, -50, 420, 50), TextStyle.Caption, TextAlignment.MiddleLeft);
        selector.sellButton = Button("Sell", owned, "SELL", selector.ConfirmSellCar, At.Of(1f, 1f, -30, -40, 300, 84), ButtonStyle.Danger).GameObject;

        var shop = Panel("DealerControls", p, at: At.Of(0.5f, 1f, 0, -36, 1000, 250), style: PanelStyle.Surface).GameObject;
        selector.carDealer = shop;
        dealer.carName = Label("CarName", shop, "", At.Of(0.5f, 0f, 0, 16, 920, 76), TextStyle.Heading);
        dealer.carPrice = Label("Price", shop, "", At.Of(0f, 1f, 40, -34, 300, 60), TextStyle.Numeric, TextAlignment.MiddleLeft);
        dealer.carCards = Label("Cards", shop, "", At.Of(0f, 1f, 360, -34, 200, 60), TextStyle.Numeric, TextAlignment.MiddleLeft);
        Label("PriceCaption", shop, "PRICE", At.Of(0f, 1f, 40, -98, 300, 36), TextStyle.Caption, TextAlignment.MiddleLeft);
        Label("CardsCaption", shop, "CARDS", At.Of(0f, 1f, 360, -98, 200, 36), TextStyle.Caption, TextAlignment.MiddleLeft);
        var buy = Button("Buy", shop, "BUY", dealer.ConfirmBuy, At.Of(1f, 1f, -30, -56, 300, 84), ButtonStyle.Primary, primary: true);
        // The price is passed as a function because the selected car changes after the menu is
        // built. It gives null while no car is selected, so there is no price to compare.
        ShowShortfall(buy, shop, At.Of(1f, 1f, -30, -14, 340, 36), () => dealer.selectedCarInfo is { } car ? (car.carPrice, car.needCards) : null);
    }

    /// <summary>
    /// Built visible, unlike the notice and quit dialogs, and returned so that Build can hide it
    /// once its components exist. The name, price and money labels start empty and are handed to
    /// the selector, which also handles both buttons.
    /// </summary>
    private static GameObject BuildConfirmSell(CarSelector selector, GameObject ui)
    {
        var (layer, box) = Dialog("ConfirmSell", ui, new(780, 500), visible: true);
        selector.confirmSellPanel = layer;
        var c = layer.GameObject;
        Label("Title", box, "SELL THIS CAR?", At.Of(0.5f, 0f, 0, 40, 700, 70), TextStyle.Heading);
        selector.carNameLabel = Label("CarName", c, "", At.Of(0.5f, 0.5f, 0, -110, 700, 60), TextStyle.Subheading);
        selector.priceLabel = Label("Price", c, "", At.Of(0.5f, 0.5f, 0, -40, 700, 50));
        selector.moneyLabel = Label("Money", c, "", At.Of(0.5f, 0.5f, 0, 20, 700, 50), TextStyle.Caption);
        Button("Confirm", c, "SELL", selector.SellCar, At.Of(0.5f, 0.5f, -170, 160, 300, Theme.ButtonHeight), ButtonStyle.Danger);
        Button("Cancel", c, "CANCEL", selector.BackSell, At.Of(0.5f, 0.5f, 170, 160, 300, Theme.ButtonHeight), back: true, primary: true);
        return c;
    }

    private static void BuildGameMode(MainMenu menu, GameObject ui)
    {
        var panel = Panel("GameModePanel", ui, visible: false);
        menu.gameModeSelector = panel;
        var p = panel.GameObject;
        Label("Title", p, "GAME MODE", At.Of(0.5f, 0f, 0, 150, 900, 100), TextStyle.Title);
        // The numbers must agree in three places: drift is 0 and tournament is 1 in
        // SelectGameMode, in the stored setting and in the order of the buttons given to
        // LastChoiceFocus. A stored value other than 1 puts the focus on drift.
        var drift = Button("Drift", p, "DRIFT", () => menu.SelectGameMode(0), At.Of(0.5f, 0.5f, -300, 20, 540, 300), ButtonStyle.Primary);
        var tournament = Button("Tournament", p, "TOURNAMENT  (1 FUEL)", () => menu.SelectGameMode(1), At.Of(0.5f, 0.5f, 300, 20, 540, 300));
        tournament.GetComponent<Image>()!.Color = Theme.SurfaceRaised with { A = 1f }; // a card, not a veil over the car
        // The mode chosen last time has the focus.
        p.AddComponent<LastChoiceFocus>().Bind(() => Settings.GetInt(SettingsKeys.GameMode) == 1 ? 1 : 0,
            drift.GetComponent<Button>()!, tournament.GetComponent<Button>()!);
        Button("Back", p, "BACK", () => menu.ChangePanel(MainMenu.Panels.Main), At.Of(0f, 0f, 40, 30, 240, 80), back: true);
    }

    private static void BuildTrackSelector(MainMenu menu, MenuCatalogue catalogue, GameObject ui)
    {
        var panel = Panel("TrackSelectorPanel", ui, visible: false, style: PanelStyle.Scrim);
        menu.trackSelector = panel;
        var p = panel.GameObject;
        Label("Title", p, "TRACKS", At.Of(0f, 0f, 320, 20, 560, 110), TextStyle.Title, TextAlignment.MiddleLeft);
        // The area of 1820 × 600 takes a single row of 420 × 560 cells. Five of them would need
        // 2100 in width and a second row 1120 in height, so check these sizes when tracks are
        // added.
        var grid = UIFactory.Grid(p.Transform, "Tracks", new Vector2(420, 560), new Vector2(Theme.SpaceM, Theme.SpaceM));
        grid.RectTransform.Place(new(0.5f, 0.5f), new(0, 60), new(1820, 600));
        grid.ChildAlignment = TextAlignment.UpperCenter;
        var list = grid.GameObject;
        // One set of three pictures serves all cards, since the medals don't differ between
        // tracks.
        var medals = (Bronze: new MenuPicture("medal/bronze", Bronze, Circle, tinted: true), Silver: new MenuPicture("medal/silver", Silver, Circle, tinted: true), Gold: new MenuPicture("medal/gold", Gold, Circle, tinted: true));
        var previews = menu.GameObject.AddComponent<TrackPreviews>();
        // Set earlier by BuildGarageWorld. The camera stays null if that hasn't run.
        previews.menuCamera = menu.cam?.GetComponent<Camera>();
        foreach (var t in catalogue.tracks)
        {
            // A track that brings its own picture keeps it. Otherwise a placeholder is registered
            // under the track's code name, where TrackPreviews can reach it, and is also stored in
            // the catalogue entry, so the images below use that same object.
            if (t.preview == null)
            {
                var pic = new MenuPicture("preview/" + t.codeName, Theme.SurfaceRaised);
                previews.pictures[t.codeName] = pic;
                t.preview = pic;
            }
            // Children named as FastFix expects: the preview first, then prize, text and lock.
            var card = UIFactory.Panel(list.Transform, "Track_" + t.codeName, PanelStyle.Surface);
            var button = card.GameObject;
            var frame = Image("Preview", button, t.preview, At.Of(0.5f, 0f, 0, 16, 388, 218));
            Image("Picture", frame.GameObject, t.preview);
            var prize = Image("Prize", button, null, At.Of(1f, 0f, -24, 24, 64, 64));
            Label("Text", button, t.realName, At.Of(0.5f, 0f, 0, 246, 388, 56), TextStyle.Subheading);
            Label("Weather", button, t.weather, At.Of(0.5f, 0f, 0, 300, 388, 40), TextStyle.Caption);
            // The lock and its price sit over the picture, so the name and weather stay readable.
            var closed = Panel("Closed", button, at: At.Of(0.5f, 0f, 0, 16, 388, 218), style: PanelStyle.Scrim).GameObject;
            // The cover is only a visual layer, so pointer hits pass through it to the card.
            closed.GetComponent<Image>()!.RaycastTarget = false;
            var prices = Node("Image (1)", closed, At.Of(0.5f, 0.5f, 0, 0, 360, 150));
            Label("Lock", prices, "LOCKED", At.Of(0.5f, 0f, 0, 0, 360, 40), TextStyle.Caption);
            Label("Price", prices, "", At.Of(0.5f, 0f, 0, 44, 360, 56), TextStyle.Numeric);
            var cards = Label("Cards", prices, "", At.Of(0.5f, 0f, -50, 106, 120, 40), align: TextAlignment.MiddleRight);
            Label("Caption", cards.GameObject, "CARDS", At.Of(0.5f, 0.5f, 130, 0, 120, 36), TextStyle.Caption, TextAlignment.MiddleLeft);
            var badge = UIFactory.Panel(button.Transform, "Tournament", PanelStyle.Accent);
            badge.RectTransform.Place(new(0f, 0f), new(24, 24), new(230, 48));
            badge.RaycastTarget = false;
            Label("Text", badge.GameObject, "TOURNAMENT", At.Of(0.5f, 0.5f, 0, 0, 220, 40), TextStyle.Caption).GetComponent<Text>()!.Color = Theme.OnAccent;

            var sel = button.AddComponent<LevelSelector>();
            // Runs after the preview, prize, text and lock children have been created, because it
            // depends on them. Keep their names and order, odd ones such as "Image (1)" included,
            // and add new children after them.
            sel.FastFix();
            // The prize image is needed only as a child of the card, and the discard marks the
            // variable as deliberately unused here.
            _ = prize;
            (sel.codeName, sel.realName, sel.levelWeather) = (t.codeName, t.realName, t.weather);
            (sel.price, sel.needCards, sel.instantUnlocked) = (t.price, t.needCards, t.instantUnlocked);
            (sel.bronzeScore, sel.silverScore, sel.goldScore) = (t.bronzeScore, t.silverScore, t.goldScore);
            (sel.bronzePrize, sel.silverPrize, sel.goldPrize) = (medals.Bronze, medals.Silver, medals.Gold);
            sel.tournamentPanel = badge.GameObject;
            // The count is read before this card is added to the list, so only the first card's
            // button is primary. The shortfall function below returns null once FindLevel knows
            // the track, so an owned track has no price to report.
            var play = Button("Play", button, "PLAY", sel.StartLevel, At.Of(0.5f, 1f, 0, -20, 380, 84), ButtonStyle.Primary, primary: menu.levelsButtons.Count == 0);
            // A locked track the player cannot afford yet: the button says what is missing.
            ShowShortfall(play, button, At.Of(0.5f, 1f, 0, -112, 380, 36), () => LevelSelector.FindLevel(sel.codeName) == null ? (sel.price, sel.needCards) : null);
            menu.levelsButtons.Add(sel);
        }
        Button("Back", p, "BACK", () => menu.ChangePanel(MainMenu.Panels.GameMode), At.Of(0f, 0f, 40, 30, 240, 80), back: true);
    }

    /// <summary>
    /// One dialog for every purchase. It holds four alternative contents in the same rectangle: the
    /// offer, the shortage, the lack of fuel and the paid start. BuyPanel receives a reference to
    /// each, and Build hides the dialog by its name once the root has woken.
    /// </summary>
    private static void BuildBuyPanel(GameObject ui)
    {
        var (layer, box) = Dialog("BuyPanel", ui, new(820, 640), visible: true);
        var go = layer.GameObject;
        var buy = go.AddComponent<BuyPanel>();
        buy.fadeGroup = layer;
        (buy.carItemPreview, buy.trackItemPreview, buy.modItemPreview, buy.noFuelPreview) =
            (new MenuPicture("buy/car", Theme.Accent), new MenuPicture("buy/track", Theme.Positive),
             new MenuPicture("buy/modification", Theme.Warning), new MenuPicture("buy/nofuel", Theme.Negative));
        Label("Title", box, "CONFIRM", At.Of(0.5f, 0f, 0, 30, 740, 70), TextStyle.Heading);
        buy.itemPreview = Image("Preview", go, null, At.Of(0.5f, 0.5f, 0, -150, 160, 12));

        // The contents are 300 high and centred 40 below the middle, so they start at 40 - 150 =
        // -110. An action button 266 further down begins at 156 and so lands in the row of CANCEL,
        // which is centred at 200.
        var mid = At.Of(0.5f, 0.5f, 0, 40, 760, 300);
        buy.buyItems = Node("BuyItems", go, mid);
        buy.moneyLabel = Label("Money", buy.buyItems, "", At.Of(0.5f, 0f, 0, 0, 700, 70), TextStyle.Heading);
        buy.cardsLabel = Label("Cards", buy.buyItems, "", At.Of(0.5f, 0f, 0, 76, 700, 50), TextStyle.Subheading);
        Label("Caption", buy.cardsLabel.GameObject, "CARDS", At.Of(0.5f, 0.5f, 110, 0, 140, 40), TextStyle.Caption);
        var buyButton = Button("Buy", buy.buyItems, "BUY", buy.Buy, At.Of(0.5f, 0f, -170, 266, 300, Theme.ButtonHeight), ButtonStyle.Primary, primary: true);

        buy.noMoneyItems = Node("NoMoneyItems", go, mid);
        // Items1 is for a price in money alone. Items2 has a money column and a cards column, each
        // with the price above the missing amount.
        buy.items1 = Node("Items1", buy.noMoneyItems);
        Label("Caption", buy.items1, "NOT ENOUGH MONEY", At.Of(0.5f, 0f, 0, 0, 700, 44), TextStyle.Caption);
        buy.moneyLabel2 = Label("Money", buy.items1, "", At.Of(0.5f, 0f, 0, 50, 700, 56), TextStyle.Subheading);
        buy.needMoneyLabel = Label("NeedMoney", buy.items1, "", At.Of(0.5f, 0f, 0, 110, 700, 50));
        Caption(buy.moneyLabel2, "PRICE");
        Caption(buy.needMoneyLabel, "MISSING");
        buy.items2 = Node("Items2", buy.noMoneyItems);
        Label("Caption", buy.items2, "NOT ENOUGH MONEY OR CARDS", At.Of(0.5f, 0f, 0, 0, 700, 44), TextStyle.Caption);
        buy.moneyLabel3 = Label("Money", buy.items2, "", At.Of(0.25f, 0f, 0, 50, 340, 56), TextStyle.Subheading);
        buy.needMoneyLabel3 = Label("NeedMoney", buy.items2, "", At.Of(0.25f, 0f, 0, 110, 340, 50));
        buy.cardsLabel1 = Label("Cards", buy.items2, "", At.Of(0.75f, 0f, 0, 50, 340, 56), TextStyle.Subheading);
        Label("Caption", buy.items2, "PRICE  /  MISSING", At.Of(0.5f, 0f, 0, 170, 700, 40), TextStyle.Caption);
        Label("MoneyCaption", buy.items2, "MONEY", At.Of(0.25f, 0f, 0, 210, 340, 36), TextStyle.Caption);
        Label("CardsCaption", buy.items2, "CARDS", At.Of(0.75f, 0f, 0, 210, 340, 36), TextStyle.Caption);
        buy.needCardsLabel = Label("NeedCards", buy.items2, "", At.Of(0.75f, 0f, 0, 110, 340, 50));

        buy.noFuel = Node("NoFuel", go, mid);
        Label("Text", buy.noFuel, "NO FUEL", At.Of(0.5f, 0f, 0, 20, 700, 70), TextStyle.Heading);
        Label("Hint", buy.noFuel, "Fuel refills over time.", At.Of(0.5f, 0f, 0, 100, 700, 50));

        buy.buyForFuel = Node("BuyForFuel", go, mid);
        buy.fuelLabel = Label("Fuel", buy.buyForFuel, "", At.Of(0.5f, 0f, 0, 0, 700, 70), TextStyle.Heading);
        buy.moneyFuelLabel = Label("Money", buy.buyForFuel, "", At.Of(0.5f, 0f, 0, 76, 700, 60), TextStyle.Heading);
        // Calls the same Buy method as the button of the offer, so BuyPanel has to know which
        // content it is showing.
        var playButton = Button("Buy", buy.buyForFuel, "PLAY", buy.Buy, At.Of(0.5f, 0f, -170, 266, 300, Theme.ButtonHeight), ButtonStyle.Primary, primary: true);

        // CANCEL shares the row with the action; alone (nothing to buy) it moves to the middle.
        var cancel = Button("Cancel", go, "CANCEL", buy.Cancel, At.Of(0.5f, 0.5f, 170, 200, 300, Theme.ButtonHeight), back: true);
        cancel.GameObject.AddComponent<ButtonRow>().Bind(cancel.GetComponent<RectTransform>()!, 170f, buyButton.GameObject, playButton.GameObject);
    }

    /// <summary>A small caption at the left end of a centred amount.</summary>
    private static void Caption(MenuText amount, string text) =>
        Label("Caption", amount.GameObject, text, At.Of(0f, 0.5f, 110, 0, 200, 36), TextStyle.Caption, TextAlignment.MiddleLeft);

    /// <summary>
    /// Builds the card shown while a track loads, with its labels empty for LevelLoadingUI to fill.
    /// It stays active through the wake-up and is hidden by name in Build, so the name
    /// "LevelLoading" has to match there.
    /// </summary>
    private static void BuildLoadingCard(MainMenu menu, GameObject ui)
    {
        var panel = Panel("LevelLoading", ui, style: PanelStyle.Scrim);
        panel.GetComponent<Image>()!.Color = Theme.Background;
        panel.GameObject.AddComponent<FocusScope>(); // keys stay on the card: the track list below is covered
        var go = panel.GameObject;
        var card = go.AddComponent<LevelLoadingUI>();
        card.fadeGroup = panel;
        card.previewImage = Image("Preview", go, null, At.Of(0.5f, 0f, -380, 120, 960, 540));
        card.trackName = Label("TrackName", go, "", At.Of(0.5f, 0f, 0, 20, 1600, 100), TextStyle.Title);
        card.trackWeather = Label("Weather", go, "", At.Of(0.5f, 0f, -380, 680, 960, 50), TextStyle.Subheading);
        // Centre of the right-hand column, measured from the middle of the screen. The picture,
        // 960 wide and centred at -380, ends at 100, while the medals begin at 560 - 300 - 22 =
        // 238.
        float x = 560;
        Label("MedalsCaption", go, "MEDAL  /  PRIZE", At.Of(0.5f, 0f, x, 130, 560, 44), TextStyle.Caption);
        card.goldScore = Label("GoldScore", go, "", At.Of(0.5f, 0f, x - 120, 190, 260, 60), TextStyle.Numeric);
        card.goldPrize = Label("GoldPrize", go, "", At.Of(0.5f, 0f, x + 150, 190, 240, 60), TextStyle.Numeric);
        card.silverScore = Label("SilverScore", go, "", At.Of(0.5f, 0f, x - 120, 270, 260, 60), TextStyle.Numeric);
        card.silverPrize = Label("SilverPrize", go, "", At.Of(0.5f, 0f, x + 150, 270, 240, 60), TextStyle.Numeric);
        card.bronzeScore = Label("BronzeScore", go, "", At.Of(0.5f, 0f, x - 120, 350, 260, 60), TextStyle.Numeric);
        card.bronzePrize = Label("BronzePrize", go, "", At.Of(0.5f, 0f, x + 150, 350, 240, 60), TextStyle.Numeric);
        // The y values repeat those of the score and prize labels above, so move them together.
        // Adding 8 centres a 44 high medal in a 60 high row, since (60 - 44) / 2 = 8.
        foreach (var (row, tint, y) in new[] { ("Gold", Gold, 190), ("Silver", Silver, 270), ("Bronze", Bronze, 350) })
            Image(row + "Medal", go, new MenuPicture("medal/" + row.ToLowerInvariant(), tint, Circle, tinted: true), At.Of(0.5f, 0f, x - 300, y + 8, 44, 44));
        card.bestScore = Label("BestScore", go, "", At.Of(0.5f, 0f, x, 470, 560, 56), TextStyle.Subheading);
        card.bestTime = Label("BestTime", go, "", At.Of(0.5f, 0f, x, 530, 560, 56), TextStyle.Subheading);
        var loadingImage = Node("Loading", go, At.Of(0.5f, 1f, 0, -70, 600, 100));
        Label("Text", loadingImage, "LOADING...", null, TextStyle.Heading);
        menu.loadingSceneImage = loadingImage;
        var start = Button("Start", go, "START", menu.StartGame, At.Of(0.5f, 1f, 0, -60, 520, 110), ButtonStyle.Primary, primary: true).GameObject;
        // The loading text and START share the bottom of the card, and the menu holds both so that
        // it can swap them. START begins hidden, so the game can't be started from here before the
        // menu shows it.
        menu.startGameImage = start;
        start.SetActive(false);
    }
}

/*
 * Checks what the garage's two shops preview, charge and store, reading results back from panel
 * texts, the car model's parts and the save. Every test starts with Open, which seeds a save and
 * loads the menu; only then do the shops' static instances and the selected car exist. Selecting a
 * part changes just the model on show, and Back returns it to the equipped or stored look. A paid
 * purchase takes two steps: the shop's BuyItem or AllowSetColor asks, then BuyPanel.Buy takes the
 * money and the result goes into GameData.
 */
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Garage;

/// <summary>The modification and tuning shops in the menu, on the game's own cars.</summary>
public sealed class GarageShopTests : MenuFixture
{
    /// <summary>
    /// The base fixture hands out its Catalogue object through a delegate, so the cars are swapped
    /// inside that same object. The save rules count its cars when they are asked, so they follow
    /// the swap. Tracks and ranks stay the small test ones.
    /// </summary>
    public GarageShopTests()
    {
        ContentCatalog.Reset();
        var real = MenuContent.Load();
        Catalogue.cars.Clear();
        Catalogue.cars.AddRange(real.cars);
        Catalogue.carModel = real.carModel;
    }

    private const string Mods = UI + "/ModificationsPanel";
    private const string Tun = UI + "/TuningPanel";

    /// <summary>
    /// Seeds a returning player who owns only car 0, then enters the menu and opens the panel.
    /// Returning has to come first because the menu works from the save it finds. The half second
    /// of game time lets the panel change finish before a test looks at it.
    /// </summary>
    private MainMenu Open(MainMenu.Panels panel, int money = 100_000)
    {
        Returning(money: money, owned: new[] { 0 });
        var menu = EnterMenu();
        menu.ChangePanel(panel);
        Wait(0.5f);
        return menu;
    }

    /// <summary>
    /// Looked up again on each use, so it follows the current selection; it needs a loaded menu
    /// with a car selected.
    /// </summary>
    private static CarInfo Car => CarSelector.instance!.selectedCarInfo!;

    [Fact]
    public void Modification_shop_goes_class_type_list_and_back_one_level_at_a_time()
    {
        Open(MainMenu.Panels.Modification);
        var shop = CarUIModification.instance!;
        Assert.Equal("MODIFICATIONS", Text(Mods + "/Title"));
        Press(Mods + "/Content/Classes/Buttons/Drive");
        Assert.Equal("DRIVE", Text(Mods + "/Title"));
        Press(Mods + "/Content/Types/DriveTypes/GidroHandbrake");
        Assert.Equal("GIDROHANDBRAKE", Text(Mods + "/Title"));
        Assert.Equal(3, shop.items.Count);
        Assert.True(Shown(Mods + "/Content/Items/Buy"));
        // Three levels are open here, so three Back calls are needed: the first clears the type,
        // the second the class, and the third leaves the shop for the main panel.
        shop.Back();
        Assert.Equal(CarUIModification.ModificationType.Empty, shop.selectedType);
        shop.Back();
        Assert.Equal("MODIFICATIONS", Text(Mods + "/Title"));
        Assert.Equal(CarUIModification.ModificationClass.Empty, shop.selectedClass);
        shop.Back();
        Wait(0.5f);
        Assert.True(Shown(UI + "/MainPanel"));
    }

    [Fact]
    public void A_preview_moves_the_figures_with_a_gain_bar_and_back_restores_the_equipped_car()
    {
        Open(MainMenu.Panels.Modification);
        var shop = CarUIModification.instance!;
        shop.SelectClass("Engine");
        shop.SelectType("Turbo");
        // Taken before any preview, so it is the equipped car's figure, which Back must bring back
        // exactly.
        string before = Text(Mods + "/Figures/Power");
        shop.SelectModification(2, false);
        Assert.NotEqual(before, Text(Mods + "/Figures/Power"));
        var bar = CarUIParams.instance!.bars[0]!;
        Assert.True(bar.gain && bar.delta > 0 && bar.fill > 0);
        Assert.Equal(ModificationItem.Previewed, shop.items[2].outlineColor);
        shop.Back();
        Assert.Equal(before, Text(Mods + "/Figures/Power"));
        Assert.Equal(0f, CarUIParams.instance.bars[0]!.delta);
    }

    [Fact]
    public void Buying_charges_once_equips_and_stores_the_part_by_name()
    {
        Open(MainMenu.Panels.Modification, money: 50_000);
        var shop = CarUIModification.instance!;
        shop.SelectClass("Engine");
        shop.SelectType("Engine");
        shop.SelectModification(1, false);
        shop.BuyItem();
        // The price comes from the car's own list, so the test holds whatever the content charges
        // for this part.
        var price = Car.carModification!.carModifications.modifications.First(m => m.name == "Sport Cams").price;
        BuyPanel.instance!.Buy();
        // A second confirm must do nothing: the balance has to be 50,000 less one price, not less
        // two.
        BuyPanel.instance.Buy();
        Assert.Equal(50_000 - price, Profile.money);
        // Parses the string held in the save, not the live car, to show the purchase was written
        // there. Single also fails if the part was stored twice under its name.
        var stored = Modifications.TryParse(GameData.Data.cars[0].carModification, out _)!;
        var entry = stored.modifications.Single(m => m.name == "Sport Cams");
        Assert.True(entry.isBuyed && entry.isEquiped);
        Assert.Equal(ModificationItem.Equipped, shop.items[1].outlineColor);
        Assert.False(Shown(Mods + "/Content/Items/Buy"));
    }

    [Fact]
    public void No_purchase_panel_opens_for_a_car_record_that_is_gone()
    {
        Open(MainMenu.Panels.Modification);
        var shop = CarUIModification.instance!;
        shop.SelectClass("Drive");
        shop.SelectType("Brake");
        // Removes the record while the shop is still showing the car, leaving a purchase nowhere
        // to be stored.
        GameData.Data.cars.Clear();
        shop.BuyItem();
        Assert.False(BuyPanel.instance!.IsOpen);
        CarUITuning.instance?.BuyItem();
        Assert.False(BuyPanel.instance.IsOpen);
    }

    [Fact]
    public void Tuning_previews_a_part_and_back_restores_the_stored_look()
    {
        Open(MainMenu.Panels.Tuning);
        var shop = CarUITuning.instance!;
        shop.SelectTuning("SPOILERS");
        Assert.Equal("SPOILERS", Text(Tun + "/Title"));
        Assert.Equal("FREE", shop.items[0].priceLabel!.text);
        shop.SelectItem(3);
        var parts = Car.carVisual!.Parts!;
        Assert.True(parts.Parts["spoilers"][3].ActiveSelf);
        Assert.True(Shown(Tun + "/Content/Items/Buy"));
        shop.Back();
        Assert.False(parts.Parts["spoilers"][3].ActiveSelf);
        Assert.True(parts.Parts["spoilers"][0].ActiveSelf);
        // The preview of part 3 must not leak into the stored look, which still says 0.
        Assert.Equal(0, Car.carVisual.defaultVisual.spoiler);
    }

    [Fact]
    public void Paint_costs_2000_every_time_wheel_width_is_stored_free_and_the_finish_survives_a_restart()
    {
        Open(MainMenu.Panels.Tuning, money: 10_000);
        var shop = CarUITuning.instance!;
        shop.SelectTuning("PAINT");
        shop.colorPicker!.Pick(new Platform.Color(0.1f, 0.2f, 0.9f));
        shop.SetFinish((int)PaintFinish.Pearl);
        shop.AllowSetColor();
        BuyPanel.instance!.Buy();
        Assert.Equal(8_000, Profile.money);
        // Buys the same paint again with nothing changed: 10,000 falls to 8,000, then to 6,000.
        shop.SelectTuning("PAINT");
        shop.AllowSetColor();
        BuyPanel.instance.Buy();
        Assert.Equal(6_000, Profile.money);
        var recent = shop.colorPicker.recent[0];
        // Rounded to two places so tiny float differences in the colour parts don't matter.
        Assert.Equal((0.1f, 0.2f, 0.9f), (MathF.Round(recent.R, 2), MathF.Round(recent.G, 2), MathF.Round(recent.B, 2)));

        shop.SelectTuning("WHEEL WIDTH");
        shop.wheelWidthSlider!.Value = 0.4f;
        // The same confirm call serves wheel width, but here it stores at once: no purchase panel
        // opens and the balance stays at 6,000.
        shop.AllowSetColor();
        Assert.False(BuyPanel.instance.IsOpen);
        Assert.Equal(6_000, Profile.money);

        // restart: the save is read from disk again and the car loads its look
        GameData.Unload();
        GameData.LoadFromFile();
        var look = System.Text.Json.JsonSerializer.Deserialize<CarVisual>(GameData.Data.cars[0].carVisual, Modifications.Json)!;
        Assert.Equal((int)PaintFinish.Pearl, look.paintFinish);
        Assert.Equal(0.4f, look.tyreWidth, 4);
        // Puts the reloaded look on the model, so the next checks cover the material and not just
        // the stored numbers.
        Car.carVisual!.LoadInfo();
        Assert.Equal(0.85f, Car.carVisual.Parts!.Paint.Glossiness, 3);
        Assert.NotEqual(Platform.Color.Clear, Car.carVisual.Parts.Paint.GetColor(Platform.Rendering.Material.SheenColorProperty));
    }

    /// <summary>
    /// The model has four spoilers, 0 to 3, so 99, -3 and 7 all fall outside. No spoiler is shown
    /// then, not even part 0, while the valid rim 2 in the same look is still applied.
    /// </summary>
    [Theory]
    [InlineData("{\"spoiler\":99,\"rimType\":2}")]
    [InlineData("{\"spoiler\":-3,\"rimType\":2,\"tyreSize\":40}")]
    [InlineData("{\"spoiler\":7,\"rimType\":2,\"tyreWidth\":\"NaN\",\"tyreAngle\":1e30,\"paintFinish\":12,\"carColor\":null}")]
    public void An_edited_stored_look_never_breaks_the_car_a_part_beyond_its_set_shows_nothing_of_it(string look)
    {
        Open(MainMenu.Panels.Tuning);
        GameData.Data.cars[0].carVisual = look;
        var v = Car.carVisual!;
        v.LoadInfo();
        Assert.All(v.Parts!.Parts["spoilers"], p => Assert.False(p.ActiveSelf));
        Assert.True(v.Parts.Wheels[0].Rims[2].ActiveSelf);
        // Extreme or non-numeric sizes and angles must not reach the transforms as NaN or
        // infinity.
        Assert.True(float.IsFinite(v.Parts.Wheels[0].RootTire.Transform.LocalScale.X));
        Assert.True(float.IsFinite(v.Parts.Wheels[0].Root.Transform.LocalRotation.X));
        Assert.Equal(0, v.defaultVisual.spoiler);
        // Loading only reads: the stored text stays as it was, even when its values can't be used.
        Assert.Equal(look, GameData.Data.cars[0].carVisual);
    }

    [Fact]
    public void Stored_catalogue_prices_and_names_win_position_by_position_whatever_the_stored_lengths()
    {
        Open(MainMenu.Panels.Tuning);
        var v = Car.carVisual!;
        var stored = new CarTuning
        {
            spoilers = { new Visual { name = "Old None", price = 5, isBuyed = true } },                       // shorter than the model's four
            rims = Enumerable.Range(0, 9).Select(i => new Visual { name = "Rim " + i, price = 100 + i }).ToList(), // longer than the model's five
        };
        GameData.Data.cars[0].carTuning = System.Text.Json.JsonSerializer.Serialize(stored, Modifications.Json);
        v.LoadInfo();
        Assert.Equal(("Old None", 5, true), (v.carTuning.spoilers[0].name, v.carTuning.spoilers[0].price, v.carTuning.spoilers[0].isBuyed));
        // Only position 0 was stored, so position 1 keeps the model's own name and price.
        Assert.Equal(("Lip", 1500), (v.carTuning.spoilers[1].name, v.carTuning.spoilers[1].price));
        // Nine rims were stored but the model has five, so the list ends at index 4, whose stored
        // price is 100 + 4 = 104.
        Assert.Equal(5, v.carTuning.rims.Count);
        Assert.Equal(("Rim 4", 104), (v.carTuning.rims[4].name, v.carTuning.rims[4].price));
        // Both must hold one and the same list, or a change made through one would be missed by
        // the other.
        Assert.Same(v.wheelModification!.rims, v.carTuning.rims);
    }

    [Fact]
    public void Part_categories_frame_the_car_and_hold_the_floor_while_paint_leaves_the_camera_free()
    {
        var menu = Open(MainMenu.Panels.Tuning);
        var shop = CarUITuning.instance!;
        var cam = menu.touchCamera!;
        shop.SelectTuning("WINDOW LATTICE");
        Assert.True(shop.turntable!.paused);
        // The framing angle is relative to the car, so the turntable's current yaw is added;
        // pausing the turntable keeps that sum valid.
        Assert.Equal(shop.windowsLatticePos.X + shop.turntable.Yaw, cam.x, 3);
        Assert.Equal(shop.windowsLatticePos.Y, cam.y, 3);
        shop.Back();
        Assert.False(shop.turntable.paused);
        Assert.Equal((-75f, 7f), (cam.x, cam.y));
        // Switched off by hand, so the check below proves that choosing paint turns it on.
        cam.activeMovement = false;
        shop.SelectTuning("PAINT");
        Assert.Equal((-75f, 7f), (cam.x, cam.y));
        Assert.True(cam.activeMovement);
    }

    [Fact]
    public void The_default_look_is_a_copy_a_preview_before_any_load_cannot_change()
    {
        Open(MainMenu.Panels.Tuning);
        // a model that has never loaded a stored look: previews write straight into its look
        var fresh = CarVisualTuning.Attach(new Platform.GameObject("Fresh"), ContentCatalog.Car(0)!);
        fresh.visual.spoiler = 2;
        // Changes the nested colour as well: a copy that shared it would carry this 0 into the
        // default look.
        fresh.visual.carColor.r = 0f;
        Assert.Equal(0, fresh.defaultVisual.spoiler);
        Assert.NotEqual(0f, fresh.defaultVisual.carColor.r);

        var v = Car.carVisual!;
        v.visual.spoiler = 2;
        v.visual.tyreWidth = 0.5f;
        v.UpdateTuning();
        // The scale is 1 plus the width, so 0.5 gives 1.5.
        Assert.Equal(1.5f, v.Parts!.Wheels[0].RootTire.Transform.LocalScale.X, 4);
        v.ShowDefaultTuning();
        Assert.True(v.Parts.Parts["spoilers"][0].ActiveSelf);
        Assert.Equal(1f, v.Parts.Wheels[0].RootTire.Transform.LocalScale.X, 4); // a width of 0 is scale 1
    }
}

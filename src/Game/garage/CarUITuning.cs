/*
 * Drives the look of the selected car through its CarVisualTuning. SelectTuning opens a category,
 * and currentTuning then decides which catalogue list, which index of the look and which side
 * panel the other methods work on. Previews are written straight into car.visual and drawn with
 * UpdateTuning; SaveInfo makes them permanent, and LoadInfo replaces them with the stored look.
 * Purchases go through the purchase panel, which answers to BuyState or SavePaint. Back reloads
 * the stored look, so whatever is to be kept must be saved before it runs.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The visual tuning shop: a category list, then a part list (tap to preview, buy, select), the
/// paint panel (paid confirmation) or a slider for wheel width or angle. Body-part categories turn
/// the garage camera to their viewing angle. Anything not stored is a preview the next load drops.
/// </summary>
public sealed class CarUITuning : Component
{
    /// <summary>
    /// Select means the category list is open. Paint, WheelWidth and WheelAngle have a side panel
    /// instead of a part list, so GetItems returns null for them.
    /// </summary>
    public enum CurrentTuning
    {
        Select = 0, Spoilers = 1, FrontBumpers = 2, RearBumpers = 3, Skirts = 4, Archs = 5, WindowLattice = 6,
        Paint = 7, WheelType = 8, WheelSize = 9, WheelWidth = 10, WheelAngle = 11,
    }

    /// <summary>Category texts (the buttons' arguments and the title).</summary>
    public static readonly (string Text, CurrentTuning Tuning)[] Categories =
    {
        ("SPOILERS", CurrentTuning.Spoilers), ("FRONT BUMPERS", CurrentTuning.FrontBumpers), ("REAR BUMPERS", CurrentTuning.RearBumpers),
        ("SKIRTS", CurrentTuning.Skirts), ("ARCHS", CurrentTuning.Archs), ("WINDOW LATTICE", CurrentTuning.WindowLattice),
        ("PAINT", CurrentTuning.Paint), ("WHEEL TYPE", CurrentTuning.WheelType), ("TYRE SIZE", CurrentTuning.WheelSize),
        ("WHEEL WIDTH", CurrentTuning.WheelWidth), ("WHEEL ANGLE", CurrentTuning.WheelAngle),
    };

    public const int PaintPrice = 2000;

    public CurrentTuning currentTuning;
    public FadeGroup? tuningCategory, tuningItems, paint, wheelAngle, wheelWidth;
    /// <summary>Makes one list entry under the list container (the entry template).</summary>
    public Func<GameObject, TuningItem>? exampleTuningItem;
    public GameObject? tuningGrid;
    public MenuText? selectedTuning;
    public GameObject? selectOrBuyButton;
    public GameObject? buyButton;
    public ColorPicker? colorPicker;
    public Slider? carAngleSlider, wheelWidthSlider;
    /// <summary>
    /// X goes to the camera's x after the floor's turn is added, Y to its y unchanged: with X at 40
    /// and the floor turned by 25, the camera's x becomes 65.
    /// </summary>
    public System.Numerics.Vector2 spoilerCameraPos, frontBumpersCameraPos, rearBumpersCameraPos, skirtsCameraPos, archsCameraPos, windowsLatticePos;
    public static CarUITuning? instance { get => Countersteer.Platform.EngineSlot<CarUITuning>.Current; set => Countersteer.Platform.EngineSlot<CarUITuning>.Current = value; }
    /// <summary>
    /// Index into the open category's list, range-checked before it reads an entry.
    /// </summary>
    public int selectedItemID;
    /// <summary>The garage floor: held still while a part is framed, and its turn added to the part's angle.</summary>
    public Turntable? turntable;

    public readonly List<TuningItem> items = new();

    protected override void OnEnable()
    {
        // The first shop enabled keeps the slot and a second one leaves it alone. The title is set
        // only when the slot is claimed, so enabling the same shop again keeps its current title.
        if (instance != null && instance != this) return;
        if (instance == null)
        {
            instance = this;
            selectedTuning.Set("TUNING");
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static CarVisualTuning? Car => CarSelector.instance?.selectedCarInfo?.carVisual;

    /// <summary>
    /// Looks the text up in Categories because it differs from the enum names: "TYRE SIZE" opens
    /// WheelSize. The match is exact, and an unknown text changes nothing.
    /// </summary>
    public void SelectTuning(string id)
    {
        foreach (var (text, ct) in Categories)
        {
            if (text != id) continue;
            selectedTuning.Set(text);
            SelectTuning(ct);
            return;
        }
    }

    /// <summary>
    /// The side panel found in the switch decides the layout: if there is one it replaces the part
    /// list, otherwise the part list is shown.
    /// </summary>
    public void SelectTuning(CurrentTuning ct)
    {
        var car = Car;
        var cam = MainMenu.instance?.touchCamera;
        FadeGroup? side = null;
        switch (ct)
        {
            case CurrentTuning.Paint:
                if (car != null) colorPicker?.SetCurrentColor(car.visual.carColor.ToColor());
                side = paint;
                break;
            case CurrentTuning.WheelWidth:
                // Set without notifying, so opening the panel does not count as the player moving
                // the slider.
                if (car != null) wheelWidthSlider?.SetValueWithoutNotify(car.visual.tyreWidth);
                side = wheelWidth;
                break;
            case CurrentTuning.WheelAngle:
                if (car != null) carAngleSlider?.SetValueWithoutNotify(car.visual.tyreAngle);
                side = wheelAngle;
                break;
        }
        if (side != null)
        {
            tuningCategory?.Fade(0.1f);
            tuningItems?.Fade(0.1f);
            side.GameObject.SetActive(true);
            side.UnFade(0.02f);
        }
        // Must be set before UpdateItems, which finds its list through it.
        currentTuning = ct;
        tuningCategory?.Fade(0.1f);
        if (side == null && tuningItems != null) { tuningItems.GameObject.SetActive(true); tuningItems.UnFade(0.1f); }
        // Also needed for a side panel: there is no list then, so the entries of the previous
        // category are removed and none are made.
        UpdateItems();
        if (cam != null) cam.activeMovement = true;
        // Only the body-part categories have angles; for the others the camera's direction and the
        // floor stay as they are.
        if (cam != null && CameraAngles(ct) is { } angles)
        {
            // The angles are the car's own; the car stands on a turning floor.
            if (turntable != null) turntable.paused = true;
            (cam.x, cam.y) = (angles.X + (turntable?.Yaw ?? 0f), angles.Y);
        }
    }

    private System.Numerics.Vector2? CameraAngles(CurrentTuning ct) => ct switch
    {
        CurrentTuning.Spoilers => spoilerCameraPos, CurrentTuning.FrontBumpers => frontBumpersCameraPos,
        CurrentTuning.RearBumpers => rearBumpersCameraPos, CurrentTuning.Skirts => skirtsCameraPos,
        CurrentTuning.Archs => archsCameraPos, CurrentTuning.WindowLattice => windowsLatticePos, _ => null,
    };

    /// <summary>Price of the item selected in the open list (null when none is).</summary>
    public int? SelectedPrice => GetItems(currentTuning) is { } list && (uint)selectedItemID < (uint)list.Count ? list[selectedItemID].price : null;

    /// <summary>
    /// Returns the catalogue's own lists, not copies, so flags set on an entry are what SaveInfo
    /// stores. Null means no car or a category without a list.
    /// </summary>
    public List<Visual>? GetItems(CurrentTuning ct)
    {
        var t = Car?.carTuning;
        if (t == null) return null;
        return ct switch
        {
            CurrentTuning.Spoilers => t.spoilers, CurrentTuning.FrontBumpers => t.frontBumpers, CurrentTuning.RearBumpers => t.rearBumpers,
            CurrentTuning.Skirts => t.skirts, CurrentTuning.Archs => t.archs, CurrentTuning.WindowLattice => t.windowsLattice,
            CurrentTuning.WheelType => t.rims, CurrentTuning.WheelSize => t.tires, _ => null,
        };
    }

    /// <summary>The look's index for a list category.</summary>
    private static int Chosen(CarVisual v, CurrentTuning ct) => ct switch
    {
        CurrentTuning.Spoilers => v.spoiler, CurrentTuning.FrontBumpers => v.frontBumper, CurrentTuning.RearBumpers => v.rearBumper,
        CurrentTuning.Skirts => v.skirts, CurrentTuning.Archs => v.arch, CurrentTuning.WindowLattice => v.windowsLattice,
        CurrentTuning.WheelType => v.rimType, CurrentTuning.WheelSize => v.tyreSize, _ => -1,
    };

    /// <summary>
    /// The write side of Chosen. A new list category needs a case here, in Chosen and in GetItems.
    /// The index is not checked; CarVisualTuning shows no body part for one outside the catalogue.
    /// </summary>
    private static void SetChosen(CarVisual v, CurrentTuning ct, int id)
    {
        switch (ct)
        {
            case CurrentTuning.Spoilers: v.spoiler = id; break;
            case CurrentTuning.FrontBumpers: v.frontBumper = id; break;
            case CurrentTuning.RearBumpers: v.rearBumper = id; break;
            case CurrentTuning.Skirts: v.skirts = id; break;
            case CurrentTuning.Archs: v.arch = id; break;
            case CurrentTuning.WindowLattice: v.windowsLattice = id; break;
            case CurrentTuning.WheelType: v.rimType = id; break;
            case CurrentTuning.WheelSize: v.tyreSize = id; break;
        }
    }

    public void UpdateItems()
    {
        foreach (var i in items) if (!i.IsDestroyed) GameObject.Destroy(i.GameObject);
        items.Clear();
        var list = GetItems(currentTuning);
        var car = Car;
        if (list == null || car == null) return;
        // Taken from the look, not from isEquiped, so a previewed part is outlined as chosen
        // before it is stored.
        int chosen = Chosen(car.visual, currentTuning);
        for (int i = 0; i < list.Count; i++)
        {
            if (exampleTuningItem == null || tuningGrid == null) break;
            var item = exampleTuningItem(tuningGrid);
            // Must come before UpdateUI, which picks the outline colour from it.
            item.isSelected = i == chosen;
            item.UpdateUI(list[i]);
            item.id = i;
            items.Add(item);
        }
        // Takes back the select button that SelectItem may have shown, since an equipped part has
        // nothing left to select. SelectItem therefore calls this method last.
        if ((uint)selectedItemID < (uint)list.Count && list[selectedItemID].isEquiped) selectOrBuyButton.Hide();
    }

    public void SelectItem(int id)
    {
        selectedItemID = id;
        var car = Car;
        if (car == null) return;
        // Drops the previous preview first. LoadInfo replaces car.visual, so an index written
        // before it would be lost: with spoiler 0 stored, tapping 2 and then 3 goes back to 0
        // before 3 is set.
        car.LoadInfo();
        SetChosen(car.visual, currentTuning, id);
        buyButton.Hide();
        selectOrBuyButton.Hide();
        var list = GetItems(currentTuning);
        if (list != null && (uint)id < (uint)list.Count)
        {
            var item = list[id];
            // A part priced 0 counts as owned and can be selected without a purchase.
            if (item.price == 0 || item.isBuyed) selectOrBuyButton.Show();
            else buyButton.Show();
        }
        car.UpdateTuning();
        UpdateItems();
    }

    /// <summary>
    /// Stores the tapped part. The index saved is the one SelectItem left in car.visual; the flags
    /// set here only mark the matching catalogue entry.
    /// </summary>
    public void SelectToItem()
    {
        var car = Car;
        var list = GetItems(currentTuning);
        if (car == null || list == null || (uint)selectedItemID >= (uint)list.Count) return;
        foreach (var v in list) v.isEquiped = false;
        list[selectedItemID].isEquiped = true;
        // Saving must come before loading, because LoadInfo copies the stored flags over the ones
        // in memory and would undo the change just made.
        car.SaveInfo();
        car.LoadInfo();
        UpdateItems();
    }

    public void BuyItem()
    {
        var list = GetItems(currentTuning);
        if (list == null || (uint)selectedItemID >= (uint)list.Count || BuyPanel.instance == null) return;
        if (!HasRecord()) return;
        BuyPanel.instance.ShowPanel(BuyState, BuyPanel.ItemType.Modification, list[selectedItemID].price, 0, isFuel: false);
    }

    // Money is taken after the callback: never open the panel when there is no record to store the purchase in.
    private static bool HasRecord()
    {
        if (CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID) != null) return true;
        Log.Warn($"Tuning: no owned car {GameData.Data.profile.selectedCarID} to buy for");
        return false;
    }

    /// <summary>
    /// Marks the part bought but leaves isEquiped alone. SaveInfo writes the whole look as well, so
    /// the previewed index is stored together with the purchase.
    /// </summary>
    public void BuyState(bool state)
    {
        if (!state) return;
        var car = Car;
        var list = GetItems(currentTuning);
        if (car == null || list == null || (uint)selectedItemID >= (uint)list.Count) return;
        list[selectedItemID].isBuyed = true;
        car.SaveInfo();
        car.LoadInfo();
        UpdateItems();
        // Runs the selection again so that the buttons follow the new isBuyed flag, with select in
        // place of buy.
        SelectItem(selectedItemID);
    }

    /// <summary>
    /// Changes only the look in memory: SavePaint stores it, and leaving the panel without paying
    /// reloads the old colour.
    /// </summary>
    public void CarColorChanged(Color col)
    {
        var car = Car;
        if (car == null) return;
        car.visual.carColor = VisualColor.From(col);
        car.UpdateTuning();
    }

    /// <summary>A finish button in the paint panel: previewed like the colour, paid with it.</summary>
    public void SetFinish(int finish)
    {
        var car = Car;
        if (car == null) return;
        // Keeps the value a valid index into Names: with four finishes, 7 becomes 3 and -1 becomes
        // 0.
        car.visual.paintFinish = Math.Clamp(finish, 0, PaintFinishes.Names.Length - 1);
        car.UpdateTuning();
    }

    /// <summary>
    /// The confirm button of the paint, width and angle panels. Paint (colour and finish) costs
    /// <see cref="PaintPrice"/> every time; wheel width and angle are settings, stored free, so a
    /// wheel change never pays the paint price.
    /// </summary>
    public void AllowSetColor()
    {
        if (currentTuning is CurrentTuning.WheelWidth or CurrentTuning.WheelAngle)
        {
            if (!HasRecord()) return;
            // Must come before Back, which reloads the stored look and would throw the slider's
            // value away.
            Car?.SaveInfo();
            Back();
            return;
        }
        if (BuyPanel.instance == null || !HasRecord()) return;
        BuyPanel.instance.ShowPanel(SavePaint, BuyPanel.ItemType.Modification, PaintPrice, 0, isFuel: false);
    }

    /// <summary>
    /// Callback of the purchase panel. A refusal changes nothing, so the paint panel stays open
    /// with the preview still on the car.
    /// </summary>
    public void SavePaint(bool state)
    {
        if (!state) return;
        var car = Car;
        if (car == null) return;
        car.SaveInfo();
        colorPicker?.Remember(car.visual.carColor.ToColor());
        Back();
    }

    public void UpdateWheelAngle()
    {
        var car = Car;
        if (car == null || carAngleSlider == null) return;
        // The slider's value is kept as it is; the limit applies only when drawing, where
        // UpdateTuning holds the angle between -30 and 30, so 45 is drawn as 30.
        car.visual.tyreAngle = carAngleSlider.Value;
        car.UpdateTuning();
    }

    public void UpdateWheelWidth()
    {
        var car = Car;
        if (car == null || wheelWidthSlider == null) return;
        // An offset from the normal width, not a factor: UpdateTuning limits it to -0.9 to 3 and
        // adds 1, so 0.5 gives the wheel 1.5 and 0 leaves it at 1.
        car.visual.tyreWidth = wheelWidthSlider.Value;
        car.UpdateTuning();
    }

    /// <summary>
    /// From an open category this returns to the category list; from the category list it leaves
    /// for the main menu.
    /// </summary>
    public void Back()
    {
        buyButton.Hide();
        selectOrBuyButton.Hide();
        if (currentTuning == CurrentTuning.Select)
        {
            MainMenu.instance?.ChangePanel(MainMenu.Panels.Main);
            return;
        }
        if (tuningCategory != null) { tuningCategory.GameObject.SetActive(true); tuningCategory.UnFade(0.1f); }
        tuningItems?.Fade(0.1f);
        // These tests need the category being left, so currentTuning is reset only at the end.
        if (currentTuning == CurrentTuning.Paint) paint?.Fade(0.1f);
        if (currentTuning == CurrentTuning.WheelAngle) wheelAngle?.Fade(0.1f);
        if (currentTuning == CurrentTuning.WheelWidth) wheelWidth?.Fade(0.1f);
        var car = Car;
        // LoadInfo redraws the car itself, but returns early when the car has no owned record; the
        // second call redraws in that case too.
        if (car != null) { car.LoadInfo(); car.UpdateTuning(); }
        selectOrBuyButton.Hide();
        if (MainMenu.instance?.touchCamera is { } cam) (cam.activeMovement, cam.x, cam.y) = (true, -75f, 7f);
        // Undoes the pause set by SelectTuning, so the floor turns again once no part is framed.
        if (turntable != null) turntable.paused = false;
        currentTuning = CurrentTuning.Select;
        selectedTuning.Set("TUNING");
    }
}

/// <summary>One entry of a visual part list.</summary>
public sealed class TuningItem : Component
{
    public Visual? visualItem;
    public MenuImage? outline;
    public MenuText? priceLabel;
    public MenuImage? previewImage;
    public MenuText? name;
    /// <summary>
    /// Set by UpdateItems before UpdateUI; changing it later does not recolour the outline.
    /// </summary>
    public bool isSelected;
    public int id;
    public Color outlineColor;

    public static readonly Color Chosen = new(0, 1, 0, 0.5f), Plain = new(1, 1, 1, 0.5f);

    public void UpdateUI(Visual v)
    {
        visualItem = v;
        priceLabel.Show(!v.isBuyed);
        // The label is hidden for a bought part, so FREE is seen only on a part without a price
        // that is not marked bought.
        priceLabel.Set(v.price <= 0 ? "FREE" : v.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        outlineColor = isSelected ? Chosen : Plain;
        if (outline != null) outline.picture = new MenuPicture("outline", outlineColor);
        name.Set(v.name);
    }

    /// <summary>
    /// Only previews the part; storing it takes the select button or a purchase.
    /// </summary>
    public void Click() => CarUITuning.instance?.SelectItem(id);
}

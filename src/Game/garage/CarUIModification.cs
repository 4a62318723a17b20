/*
 * Drives a shop menu three levels deep, whose position is held in selectedClass, selectedType and
 * selectedModID. SelectClass and SelectType go down a level and Back goes up one, with Empty
 * standing for a level not yet chosen. The list is filtered from the selected car's catalogue on
 * each use, so selectedModID is a position in that filtered list. A tap on a ModificationItem
 * comes back through SelectModification, and BuyItem passes BuyState to the purchase panel as its
 * callback. After each change UpdateModList rebuilds the entries and decides which button shows.
 */
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The modification shop: class (ENGINE, SUSPENSION, DRIVE), then type, then that type's list.
/// Tapping an entry previews it on the selected car; buying (through the purchase panel) equips
/// it; the equip button equips a bought one. At most one entry per type is equipped.
/// </summary>
public sealed class CarUIModification : Component
{
    public enum ModificationClass { Empty = 0, Engine = 1, Suspension = 2, Drive = 3 }

    /// <summary>
    /// SelectType matches its text against these member names exactly, so renaming a member also
    /// changes the text that callers must pass.
    /// </summary>
    public enum ModificationType
    {
        Empty = 0, Engine = 1, Turbo = 2, Capacity = 3, Arms = 4, Suspension = 5, Springs = 6, JetThrust = 7,
        Brake = 8, Diff = 9, Mass = 10, Transmission = 11, GidroHandbrake = 12,
    }

    public ModificationClass selectedClass;
    public ModificationType selectedType;
    public static CarUIModification? instance { get => Countersteer.Platform.EngineSlot<CarUIModification>.Current; set => Countersteer.Platform.EngineSlot<CarUIModification>.Current = value; }
    public FadeGroup? modPanel, mod2anel, itemsPanel;
    public GameObject? engineItemPanel, suspensionItemPanel, driveItemPanel;
    /// <summary>Makes one list entry under the list container (the entry template).</summary>
    public Func<GameObject, ModificationItem>? modItem;
    public GameObject? modGrid;
    public MenuText? selectOrBuyButton;
    public MenuText? buyButton;
    public MenuText? selectedModification;
    /// <summary>
    /// Index into the list of the open type, not a catalogue-wide id. It can be out of range for
    /// that list, so it is range-checked before it reads an entry.
    /// </summary>
    public int selectedModID;
    public Modification? defaultMod;

    /// <summary>The entries on show, in list order.</summary>
    public readonly List<ModificationItem> items = new();

    protected override void Awake()
    {
        instance = this;
        selectedModification.Set("MODIFICATIONS");
    }

    protected override void OnDestroy()
    {
        // Clears the slot only while it still holds this object, so destroying an older shop does
        // not unregister a newer one.
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Null when there is no selector, no selected car or no modification component; the list is
    /// then empty.
    /// </summary>
    private static CarModification? Car => CarSelector.instance?.selectedCarInfo?.carModification;

    /// <summary>
    /// Accepts exact member names only. TryParse alone would also take numbers: "9" is stopped by
    /// IsDefined, and "1" parses to Engine but fails the comparison with "Engine". A failure
    /// returns -1, which is no defined member, so callers test the result with Enum.IsDefined.
    /// </summary>
    public static ModificationClass ParseClass(string s) =>
        Enum.TryParse<ModificationClass>(s, ignoreCase: false, out var c) && Enum.IsDefined(c) && s == c.ToString() ? c : (ModificationClass)(-1);

    public static ModificationType ParseType(string s) =>
        Enum.TryParse<ModificationType>(s, ignoreCase: false, out var t) && Enum.IsDefined(t) && s == t.ToString() ? t : (ModificationType)(-1);

    public void SelectClass(string modificationClass)
    {
        // The first entry is the current one when a type of this class is opened, so its state
        // decides the button shown.
        selectedModID = 0;
        modPanel?.Fade(0.1f);
        if (mod2anel != null) { mod2anel.GameObject.SetActive(true); mod2anel.UnFade(0.1f); }
        // All three are hidden first, so only the panel of the class chosen below is left showing.
        engineItemPanel.Hide();
        suspensionItemPanel.Hide();
        driveItemPanel.Hide();
        var c = ParseClass(modificationClass ?? "");
        if (!Enum.IsDefined(c)) { Log.Warn($"Modifications: no class '{modificationClass}'"); return; }
        selectedClass = c;
        switch (c)
        {
            case ModificationClass.Engine: selectedModification.Set("ENGINE"); engineItemPanel.Show(); break;
            case ModificationClass.Suspension: selectedModification.Set("SUSPENSION"); suspensionItemPanel.Show(); break;
            case ModificationClass.Drive: selectedModification.Set("DRIVE"); driveItemPanel.Show(); break;
        }
    }

    public void SelectType(string modificationType)
    {
        // Invariant casing keeps the title the same under every system language; Turkish casing,
        // for one, would turn "i" into a dotted capital.
        selectedModification.Set((modificationType ?? "").ToUpperInvariant());
        var t = ParseType(modificationType ?? "");
        if (!Enum.IsDefined(t)) { Log.Warn($"Modifications: no type '{modificationType}'"); return; }
        // Must be set before UpdateModList, which filters the catalogue by it.
        selectedType = t;
        mod2anel?.Fade(0.1f);
        if (itemsPanel != null) { itemsPanel.GameObject.SetActive(true); itemsPanel.UnFade(0.1f); }
        UpdateModList();
    }

    /// <summary>The catalogue entries of one type, in catalogue order.</summary>
    public static List<Modification> GetModificationsOfClass(CarModification? car, ModificationType type)
    {
        // The list is new but holds the catalogue's own objects, so flags set through it change
        // the car's catalogue. Without a car it is empty, not null.
        var list = new List<Modification>();
        if (car == null) return list;
        foreach (var m in car.carModifications.modifications)
            if (m.modificationType == type) list.Add(m);
        return list;
    }

    private List<Modification> OpenList() => GetModificationsOfClass(Car, selectedType);

    /// <summary>Price of the part selected in the open list (null when none is).</summary>
    public int? SelectedPrice { get { var list = OpenList(); return (uint)selectedModID < (uint)list.Count ? list[selectedModID].price : null; } }

    public void UpdateModList()
    {
        // Both buttons are hidden up front, so the early returns below leave neither showing.
        selectOrBuyButton.Hide();
        buyButton.Hide();
        foreach (var i in items) if (!i.IsDestroyed) GameObject.Destroy(i.GameObject);
        items.Clear();
        var list = OpenList();
        if (list.Count == 0) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (modItem == null || modGrid == null) break;
            var item = modItem(modGrid);
            item.UpdateUI(list[i]);
            // The position is what Click hands back to SelectModification, so it must match the
            // order of OpenList.
            item.id = i;
            items.Add(item);
        }
        // The cast folds two tests into one: -1 becomes 4294967295 and fails like an index past
        // the end.
        if ((uint)selectedModID >= (uint)list.Count) return;
        var m = list[selectedModID];
        // An unbought entry offers buying, a bought one offers equipping, and the equipped one
        // offers neither.
        if (!m.isBuyed) buyButton.Show();
        else if (!m.isEquiped) selectOrBuyButton.Show();
    }

    /// <summary>
    /// With equip false this only moves the preview mark and updates the car. With equip true it
    /// also makes the entry the type's only equipped one and saves. It does not look at isBuyed
    /// itself; UpdateModList shows the equip button for bought entries only.
    /// </summary>
    public void SelectModification(int id, bool equip)
    {
        selectedModID = id;
        var car = Car;
        var list = OpenList();
        if (car == null || (uint)id >= (uint)list.Count) { UpdateModList(); return; }
        foreach (var m in list) m.isSelected = false;
        list[id].isSelected = true;
        car.UpdateTuning(car.carModifications, true);
        if (equip)
        {
            // The preview mark is cleared too, because ModificationItem colours a previewed entry
            // before an equipped one and the new part would stay red.
            foreach (var m in list) { m.isSelected = false; m.isEquiped = false; }
            list[id].isEquiped = true;
            car.SaveInfo();
            car.LoadInfo();
            car.UpdateTuning(car.carModifications, false);
        }
        UpdateModList();
    }

    public void EquipItem() => SelectModification(selectedModID, true);

    /// <summary>
    /// Only opens the panel; the catalogue does not change until BuyState receives true.
    /// </summary>
    public void BuyItem()
    {
        var list = OpenList();
        if ((uint)selectedModID >= (uint)list.Count || BuyPanel.instance == null) return;
        // Money is taken after the callback: never open the panel for a car that has no record to store the part in.
        if (CarSelector.OwnedRecord(GameData.Data.profile.selectedCarID) == null)
        {
            Log.Warn($"Modifications: no owned car {GameData.Data.profile.selectedCarID} to buy for");
            return;
        }
        BuyPanel.instance.ShowPanel(BuyState, BuyPanel.ItemType.Modification, list[selectedModID].price, 0, isFuel: false);
    }

    public void BuyState(bool state)
    {
        if (!state) return;
        var car = Car;
        // Looked up again at callback time, so the part marked is the one selected when the answer
        // arrives.
        var list = OpenList();
        if (car == null || (uint)selectedModID >= (uint)list.Count) return;
        foreach (var m in list) { m.isSelected = false; m.isEquiped = false; }
        list[selectedModID].isEquiped = true;
        list[selectedModID].isBuyed = true;
        car.SaveInfo();
        car.LoadInfo();
        car.UpdateTuning(car.carModifications, false);
        UpdateModList();
    }

    /// <summary>
    /// Goes up one level per call. From Engine and Turbo, the first call returns to the type panel,
    /// the second to the class panel and the third to the main menu.
    /// </summary>
    public void Back()
    {
        Car?.LoadInfo();
        if (selectedClass == ModificationClass.Empty)
        {
            MainMenu.instance?.ChangePanel(MainMenu.Panels.Main);
            return;
        }
        if (selectedType == ModificationType.Empty)
        {
            selectedModification.Set("MODIFICATIONS");
            selectedClass = ModificationClass.Empty;
            mod2anel?.Fade(0.1f);
            if (modPanel != null) { modPanel.GameObject.SetActive(true); modPanel.UnFade(0.1f); }
            return;
        }
        if (mod2anel != null) { mod2anel.GameObject.SetActive(true); mod2anel.UnFade(0.1f); }
        itemsPanel?.Fade(0.1f);
        selectedType = ModificationType.Empty;
    }
}

/// <summary>One entry of the modification list.</summary>
public sealed class ModificationItem : Component
{
    public Modification? mod;
    public MenuImage? outline;
    public MenuText? priceLabel;
    public MenuImage? previewImage;
    public MenuText? name;
    public int id;
    /// <summary>The outline colour last set (alpha 0.5).</summary>
    public Color outlineColor;

    public static readonly Color Previewed = new(1, 0, 0, 0.5f), Equipped = new(0, 1, 0, 0.5f), Plain = new(1, 1, 1, 0.5f);

    /// <summary>
    /// Copies the flags into the visuals once, so a later flag change shows only after the list is
    /// rebuilt.
    /// </summary>
    public void UpdateUI(Modification m)
    {
        mod = m;
        priceLabel.Show(!m.isBuyed);
        priceLabel.Set(m.price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Preview wins over equipped: an entry that is both is red.
        outlineColor = m.isSelected ? Previewed : m.isEquiped ? Equipped : Plain;
        if (outline != null) outline.picture = new MenuPicture("outline", outlineColor);
        // A preview without an instance id leaves the image as it was.
        if (previewImage != null && m.preview.instanceID != 0) previewImage.picture = m.preview;
        name.Set(m.name);
    }

    public void Click() => CarUIModification.instance?.SelectModification(id, false);
}

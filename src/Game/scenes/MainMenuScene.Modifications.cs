/*
 * Builds the garage shop for car modifications, with the layout helpers it uses. The player goes
 * from a class to a type to an item list; all three panels sit in the same content area, and
 * CarUIModification receives them along with the click calls that drive the steps. List rows are
 * made on demand through a factory it is given. BuildFigures adds a separate box on the right,
 * where each ParamBar repaints its bar and number when it raises Changed.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>Type buttons of each class panel: the enum name passed to SelectType and the caption.</summary>
    private static readonly (CarUIModification.ModificationClass Class, string Type, string Caption)[] ModificationTypes =
    {
        (CarUIModification.ModificationClass.Engine, "Engine", "ENGINE"),
        (CarUIModification.ModificationClass.Engine, "Turbo", "TURBO"),
        (CarUIModification.ModificationClass.Engine, "Capacity", "CAPACITY"),
        (CarUIModification.ModificationClass.Engine, "JetThrust", "NITROUS"),
        (CarUIModification.ModificationClass.Suspension, "Arms", "STEERING ARMS"),
        (CarUIModification.ModificationClass.Suspension, "Suspension", "SUSPENSION"),
        (CarUIModification.ModificationClass.Suspension, "Springs", "SPRINGS"),
        (CarUIModification.ModificationClass.Suspension, "Mass", "WEIGHT"),
        (CarUIModification.ModificationClass.Drive, "Brake", "BRAKES"),
        (CarUIModification.ModificationClass.Drive, "Diff", "DIFFERENTIAL"),
        (CarUIModification.ModificationClass.Drive, "Transmission", "TRANSMISSION"),
        (CarUIModification.ModificationClass.Drive, "GidroHandbrake", "HYDRO HANDBRAKE"),
    };

    /// <summary>
    /// Top and bottom are measured from the panel's vertical middle, negative being up, so the shop
    /// stays centred on any screen height.
    /// </summary>
    private const float ShopWidth = 640, ShopTop = -400, ShopBottom = 400;

    /// <summary>
    /// Turns a plain panel into a garage shop: a box on the left (title on top, BACK at the foot, the
    /// content between) that leaves the car in view; the BACK button calls <paramref name="back"/>.
    /// Returns the content area.
    /// </summary>
    private static GameObject ShopLayout(FadeGroup panel, Action back)
    {
        var p = panel.GameObject;
        p.GetComponent<RectTransform>()!.Stretch();
        // The panel now covers the whole screen, so its background must be clear and ignore
        // raycasts, or it would hide the car and take the clicks meant for what lies behind.
        if (p.GetComponent<Image>() is { } bg) { bg.Color = Color.Clear; bg.RaycastTarget = false; }
        p.Transform.Find("Shadow")?.GameObject.SetActive(false);
        var box = UIFactory.Panel(p.Transform, "Box", PanelStyle.Surface, shadow: true);
        // The height is 400 + 400 + 60 = 860, and the box starts 40 units from the left edge.
        box.RectTransform.Place(new(0f, 0.5f), new(40, 0), new(ShopWidth, ShopBottom - ShopTop + 60));
        if (p.Transform.Find("Title")?.GameObject.GetComponent<RectTransform>() is { } title)
        {
            title.Place(new(0f, 0.5f), new(60, ShopTop + 20), new(ShopWidth - 40, 80));
            // The box was added after the title and BACK and would draw over them, so both are
            // moved to the end of the child order.
            UIFactory.SetAsLastSibling(title.Transform);
        }
        if (p.Transform.Find("Back") is { } b)
        {
            UIFactory.SetAsLastSibling(b);
            // Centres the 360 wide button in the box: 40 + (640 - 360) / 2 = 180.
            b.GameObject.GetComponent<RectTransform>()!.Place(new(0f, 0.5f), new(40 + (ShopWidth - 360) / 2, ShopBottom - 20), new(360, Theme.ButtonHeight));
            // Replaces the handler the button already had, so BACK goes through the shop, which
            // can step back one level instead of leaving.
            if (b.GameObject.GetComponent<MenuButton>() is { } mb) mb.onClick = back;
        }
        // The area is 600 by 620; the 180 taken off the height keeps it clear of the title and
        // BACK.
        return Node("Content", p, At.Of(0f, 0.5f, 60, 0, ShopWidth - 40, ShopBottom - ShopTop - 180));
    }

    static partial void BuildModifications(MainMenu menu, FadeGroup panel)
    {
        var p = panel.GameObject;
        var shop = p.AddComponent<CarUIModification>();
        var content = ShopLayout(panel, shop.Back);
        // The panel's title doubles as the heading for the current choice; it stays null if the
        // panel has no title.
        shop.selectedModification = p.Transform.Find("Title")?.GameObject.GetComponent<MenuText>();

        shop.modPanel = Panel("Classes", content);
        var classes = Column("Buttons", shop.modPanel.GameObject, At.Of(0.5f, 0f, 0, 0, ShopWidth - 80, 3 * 90), 16);
        // The name is both the object's name and the text given to SelectClass, so it can't be
        // reworded like the caption can.
        foreach (var (name, caption) in new[] { ("Engine", "ENGINE"), ("Suspension", "SUSPENSION"), ("Drive", "DRIVE") })
            Button(name, classes, caption, () => shop.SelectClass(name), At.Of(0, 0, 0, 0, ShopWidth - 80, 80), ButtonStyle.Primary);

        shop.mod2anel = Panel("Types", content, visible: false);
        GameObject TypePanel(CarUIModification.ModificationClass c)
        {
            // Each column holds the table rows of one class; Engine, for example, gets ENGINE,
            // TURBO, CAPACITY and NITROUS. All columns have the same position, so two shown
            // together would overlap.
            var col = Column(c + "Types", shop.mod2anel.GameObject, At.Of(0.5f, 0f, 0, 0, ShopWidth - 80, 4 * 86), 12);
            foreach (var (cls, type, caption) in ModificationTypes)
                if (cls == c) Button(type, col, caption, () => shop.SelectType(type), At.Of(0, 0, 0, 0, ShopWidth - 80, 74));
            return col;
        }
        shop.engineItemPanel = TypePanel(CarUIModification.ModificationClass.Engine);
        shop.suspensionItemPanel = TypePanel(CarUIModification.ModificationClass.Suspension);
        shop.driveItemPanel = TypePanel(CarUIModification.ModificationClass.Drive);

        shop.itemsPanel = Panel("Items", content, visible: false);
        var items = shop.itemsPanel.GameObject;
        shop.modGrid = Column("List", items, At.Of(0.5f, 0f, 0, 0, ShopWidth - 80, 420), 12);
        // Lets the shop create rows without knowing their layout. The first lambda stores the
        // row's outline, name and price on the new ModificationItem, and the second forwards a
        // click to that same item.
        shop.modItem = parent => ListEntry<ModificationItem>(parent, (e, outline, name, price) => (e.outline, e.name, e.priceLabel) = (outline, name, price), e => e.Click());
        // BUY and EQUIP share one spot and both start hidden below, so the shop must show one at a
        // time.
        var buy = Button("Buy", items, "BUY", shop.BuyItem, At.Of(0.5f, 1f, 0, -10, ShopWidth - 80, 80), ButtonStyle.Primary);
        shop.buyButton = Caption(buy);
        // Returns the selected price paired with 0, or null while nothing with a price is
        // selected, when there is no amount to compare.
        ShowShortfall(buy, items, At.Of(0.5f, 1f, 0, -96, ShopWidth - 80, 36), () => shop.SelectedPrice is { } p ? (p, 0) : null);
        var equip = Button("Equip", items, "EQUIP", shop.EquipItem, At.Of(0.5f, 1f, 0, -10, ShopWidth - 80, 80), ButtonStyle.Primary);
        shop.selectOrBuyButton = Caption(equip);
        buy.GameObject.SetActive(false);
        equip.GameObject.SetActive(false);

        BuildFigures(p);
    }

    /// <summary>A button's caption as a menu text (its object is the button's, so showing it shows the button).</summary>
    private static MenuText Caption(MenuButton button)
    {
        // Adding the MenuText to the button's own object is what ties its visibility to the whole
        // button.
        var m = button.GameObject.AddComponent<MenuText>();
        m.text = button.caption;
        var t = button.GameObject.GetComponentInChildren<Text>();
        // Passes later changes on to the visible Text. The first caption needs no push, since the
        // button was made with it; without a Text child, changes are dropped.
        m.Changed += v => { if (t != null) t.Value = v; };
        return m;
    }

    /// <summary>One list entry: a button with an outline frame, the name on the left and the price on the right.</summary>
    private static T ListEntry<T>(GameObject parent, Action<T, MenuImage, MenuText, MenuText> bind, Action<T> click) where T : Component, new()
    {
        var row = Node("Entry", parent, At.Of(0, 0, 0, 0, ShopWidth - 80, 76));
        // The entry is added before the button because the click lambda captures it, and bind runs
        // last because it needs the outline and both labels.
        var entry = row.AddComponent<T>();
        var outline = Image("Outline", row, new MenuPicture("outline", new Color(1, 1, 1, 0.5f)));
        // Eight units smaller than the row each way, so a 4 unit rim of the outline shows around
        // the button.
        var button = Button("Button", row, "", () => click(entry), At.Of(0.5f, 0.5f, 0, 0, ShopWidth - 88, 68));
        var name = Label("Name", button.GameObject, "", At.Of(0f, 0.5f, 24, 0, ShopWidth - 300, 56), TextStyle.Body, TextAlignment.MiddleLeft);
        var price = Label("Price", button.GameObject, "", At.Of(1f, 0.5f, -24, 0, 200, 56), TextStyle.Numeric, TextAlignment.MiddleRight);
        bind(entry, outline, name, price);
        return entry;
    }

    /// <summary>The figure labels of the selected car on the right, each with its preview change bar.</summary>
    private static void BuildFigures(GameObject shopPanel)
    {
        var box = Panel("Figures", shopPanel, at: At.Of(1f, 0.5f, -40, 0, 480, 600), style: PanelStyle.Surface).GameObject;
        var ui = box.AddComponent<CarUIParams>();
        MenuText Row(int i, string name, int bar)
        {
            // Rows are 76 apart: row 0 starts at 40 and row 6 at 496, ending at 556 inside the 600
            // high box.
            float y = 40 + i * 76;
            var label = Label(name, box, "", At.Of(0f, 0f, 28, y, 300, 60), TextStyle.Body, TextAlignment.MiddleLeft);
            // A negative bar number makes a row with a label alone.
            if (bar >= 0)
            {
                var track = UIFactory.Image(box.Transform, name + "Bar", new Color(1, 1, 1, 0.08f));
                track.RectTransform.Place(new(1f, 0f), new(-28, y + 20), new(120, 14));
                track.RaycastTarget = false;
                var fill = UIFactory.Image(track.Transform, "Fill", Theme.Positive);
                // The fill's width comes from its right anchor, starting at zero. A pb.fill of
                // 0.25 covers 30 of the track's 120 units.
                fill.RectTransform.AnchorMin = Vector2.Zero; fill.RectTransform.AnchorMax = new Vector2(0, 1);
                fill.RectTransform.Pivot = new Vector2(0, 0.5f); fill.RectTransform.SizeDelta = Vector2.Zero;
                fill.RaycastTarget = false;
                var pb = track.GameObject.AddComponent<ParamBar>();
                pb.number = Label(name + "Change", box, "", At.Of(1f, 0f, -160, y, 140, 60), TextStyle.Caption, TextAlignment.MiddleRight);
                var text = pb.number.GetComponent<Text>();
                pb.Changed += () =>
                {
                    fill.RectTransform.AnchorMax = new Vector2(pb.fill, 1);
                    // Clears any extra size left from the anchor change, so the width is exactly
                    // the anchored share.
                    fill.RectTransform.SizeDelta = Vector2.Zero;
                    fill.Color = pb.gain ? Theme.Positive : Theme.Negative;
                    if (text != null) text.Color = pb.gain ? Theme.Positive : Theme.Negative;
                };
                // The slot number is separate from the row number and must match what CarUIParams
                // expects at that index.
                ui.bars[bar] = pb;
            }
            return label;
        }
        ui.power = Row(0, "Power", 0);
        ui.torque = Row(1, "Torque", 1);
        ui.mass = Row(2, "Mass", 2);
        ui.engine = Row(3, "Engine", 3);
        ui.brake = Row(4, "Brake", 4);
        ui.controlls = Row(5, "Controlls", -1);
        // Row 6 takes slot 5, because the Controlls row above it has no bar and uses up no slot.
        ui.suspension = Row(6, "Suspension", 5);
    }
}

/*
 * Builds the tuning shop: a grid of categories and the panels behind it for parts, paint, wheel
 * width and wheel angle, of which only the categories start visible. The widgets are handed to
 * CarUITuning, whose methods serve as click handlers. In the paint panel the sliders, swatches and
 * recent colours go to the ColorPicker, whose Changed event then redraws the preview, slider
 * positions, gradients and recent row. The wheel panels share SliderPanel, with SliderValue
 * keeping the figure right when a value is set silently.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>Paint swatches offered next to the picker.</summary>
    private static readonly Color[] PaintSwatches =
    {
        Color.Hex("#D7261E"), Color.Hex("#F07A12"), Color.Hex("#F2C21B"), Color.Hex("#3BB54A"), Color.Hex("#14A3A8"),
        Color.Hex("#1F5FD6"), Color.Hex("#7A3FD1"), Color.Hex("#F4F4F2"), Color.Hex("#9EA4AB"), Color.Hex("#141517"),
    };

    static partial void BuildTuning(MainMenu menu, FadeGroup panel)
    {
        var p = panel.GameObject;
        var shop = p.AddComponent<CarUITuning>();
        var content = ShopLayout(panel, shop.Back);
        // Looked up by object name; if the panel has no "Title" child, the field stays null.
        shop.selectedTuning = p.Transform.Find("Title")?.GameObject.GetComponent<MenuText>();
        // Garage camera angles (yaw, pitch) that show each body-part set best.
        shop.spoilerCameraPos = new Vector2(20, 24);
        shop.frontBumpersCameraPos = new Vector2(200, 8);
        shop.rearBumpersCameraPos = new Vector2(-15, 8);
        shop.skirtsCameraPos = new Vector2(-95, 5);
        shop.archsCameraPos = new Vector2(-130, 10);
        shop.windowsLatticePos = new Vector2(10, 32);
        // Searches from the camera's parent downwards, including inactive objects. A missing
        // camera, parent or turntable gives null instead of an exception.
        shop.turntable = menu.touchCamera?.GameObject.Parent?.GetComponentInChildren<Turntable>(includeInactive: true);

        shop.tuningCategory = Panel("Categories", content);
        // Two columns: twice (ShopWidth - 100) / 2 plus the gap of 16 is ShopWidth - 84, just
        // inside the grid's ShopWidth - 80. The height is six rows of 74 plus 12 spacing, enough
        // for twelve categories.
        var grid = UIFactory.Grid(shop.tuningCategory.Transform, "Grid", new Vector2((ShopWidth - 100) / 2, 74), new Vector2(16, 12));
        grid.RectTransform.Place(new(0.5f, 0f), Vector2.Zero, new(ShopWidth - 80, 6 * 86));
        foreach (var (text, _) in CarUITuning.Categories)
            Button(text.Replace(' ', '_'), grid.GameObject, text, () => shop.SelectTuning(text), At.Of(0, 0, 0, 0, (ShopWidth - 100) / 2, 74));

        shop.tuningItems = Panel("Items", content, visible: false);
        var items = shop.tuningItems.GameObject;
        shop.tuningGrid = Column("List", items, At.Of(0.5f, 0f, 0, 0, ShopWidth - 80, 430), 10);
        // Not an item but a function that builds one: ListEntry makes the widgets, the first
        // lambda stores them in the new TuningItem and the second handles its click.
        shop.exampleTuningItem = parent => ListEntry<TuningItem>(parent, (e, outline, name, price) => (e.outline, e.name, e.priceLabel) = (outline, name, price), e => e.Click());
        var buy = Button("Buy", items, "BUY", shop.BuyItem, At.Of(0.5f, 1f, 0, -10, ShopWidth - 80, 80), ButtonStyle.Primary);
        shop.buyButton = buy.GameObject;
        // The delegate gives null while no item with a price is selected. The p inside it is that
        // price, not the panel object above.
        ShowShortfall(buy, items, At.Of(0.5f, 1f, 0, -96, ShopWidth - 80, 36), () => shop.SelectedPrice is { } p ? (p, 0) : null);
        // Lies exactly where the buy button is, so the two must not be shown together; both start
        // switched off.
        shop.selectOrBuyButton = Button("Select", items, "SELECT", shop.SelectToItem, At.Of(0.5f, 1f, 0, -10, ShopWidth - 80, 80), ButtonStyle.Primary).GameObject;
        shop.buyButton.SetActive(false);
        shop.selectOrBuyButton.SetActive(false);

        shop.paint = Panel("Paint", content, visible: false);
        shop.colorPicker = BuildColorPicker(shop.paint.GameObject, shop);

        shop.wheelWidth = Panel("WheelWidth", content, visible: false);
        // Both wheel panels apply through AllowSetColor, which the paint panel's Confirm button
        // calls too, so a change to that method reaches all three.
        shop.wheelWidthSlider = SliderPanel(shop.wheelWidth.GameObject, "WIDTH", -0.5f, 1f, shop.UpdateWheelWidth, shop.AllowSetColor);
        shop.wheelAngle = Panel("WheelAngle", content, visible: false);
        shop.carAngleSlider = SliderPanel(shop.wheelAngle.GameObject, "ANGLE", -15f, 15f, shop.UpdateWheelAngle, shop.AllowSetColor);
    }

    /// <summary>A labelled slider with its value and an APPLY button (stored free: these are wheel settings, not paint).</summary>
    private static Slider SliderPanel(GameObject parent, string caption, float min, float max, Action changed, Action apply)
    {
        Label("Caption", parent, caption, At.Of(0f, 0f, 20, 20, 300, 50), TextStyle.Subheading, TextAlignment.MiddleLeft);
        var value = Label("Value", parent, "", At.Of(1f, 0f, -20, 20, 200, 50), TextStyle.Numeric, TextAlignment.MiddleRight);
        var s = UIFactory.Slider(parent.Transform, "Slider", min, max, 0f);
        s.RectTransform.Place(new(0.5f, 0f), new(0, 110), new(ShopWidth - 100, 56));
        s.KeyStep = 0.05f;
        void Show(float v) => value.Set(v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        // changed carries no value, so the receiver has to read it from the slider that this
        // method returns.
        s.onValueChanged.AddListener(v => { Show(v); changed(); });
        parent.AddComponent<SliderValue>().Bind(s, Show);
        Button("Apply", parent, "APPLY", apply, At.Of(0.5f, 1f, 0, -10, ShopWidth - 80, 80), ButtonStyle.Primary);
        return s;
    }

    /// <summary>Shows a slider's value also when it is set without a change event (opening the panel).</summary>
    private sealed class SliderValue : Component
    {
        private Slider? _s;
        private Action<float>? _show;
        /// <summary>
        /// NaN equals nothing, itself included, so the first check after Bind shows the value even
        /// when the slider is at 0.
        /// </summary>
        private float _last = float.NaN;
        public void Bind(Slider s, Action<float> show) { _s = s; _show = show; }
        /// <summary>
        /// Compares once a frame, after the Update calls, so a value set silently in Update is
        /// shown in the same frame. Until Bind has run there is no slider and nothing happens. The
        /// exact comparison is enough, as _last is a plain copy.
        /// </summary>
        protected override void LateUpdate()
        {
            if (_s == null || _s.Value == _last) return;
            _last = _s.Value;
            _show?.Invoke(_last);
        }
    }

    /// <summary>
    /// Hue, saturation and value sliders over their own colour gradients, a preview, preset swatches,
    /// the recent colours, the four finishes and the paid confirmation.
    /// </summary>
    private static ColorPicker BuildColorPicker(GameObject parent, CarUITuning shop)
    {
        var picker = parent.AddComponent<ColorPicker>();
        picker.swatches.AddRange(PaintSwatches);
        // Separate from the Changed event used below: this callback tells the shop about the
        // colour, the event redraws the picker's own widgets.
        picker.onColorChanged = shop.CarColorChanged;

        var preview = UIFactory.Image(parent.Transform, "Preview", Color.White);
        preview.RectTransform.Place(new(0f, 0f), new(20, 0), new(90, 90));
        preview.RaycastTarget = false;
        var finish = Label("Finish", parent, "FINISH: GLOSS", At.Of(0f, 0f, 130, 20, 440, 50), TextStyle.Subheading, TextAlignment.MiddleLeft);

        // The index has a fixed meaning here and in the Changed handler: 0 is hue, 1 saturation
        // and 2 value.
        var sliders = new Slider[3];
        var tracks = new Texture2D[3];
        string[] names = { "Hue", "Saturation", "Value" };
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            float y = 110 + i * 66;
            // Captions are the first three letters, "HUE", "SAT" and "VAL"; a name shorter than
            // three would throw.
            Label(names[i] + "Caption", parent, names[i].ToUpperInvariant()[..3], At.Of(0f, 0f, 20, y, 70, 50), TextStyle.Caption, TextAlignment.MiddleLeft);
            var s = UIFactory.Slider(parent.Transform, names[i], 0f, 1f, 0f);
            s.RectTransform.Place(new(0f, 0f), new(96, y - 3), new(ShopWidth - 140, 56));
            // Hue runs from 0 to 1 round the colour circle, so one key step is 10 degrees.
            s.KeyStep = 1f / 36f;
            // A strip one pixel high, stretched over the slider's track. Its colours are written
            // only in the Changed handler.
            tracks[i] = new Texture2D(64, 1);
            var gradient = UIFactory.RawImage(s.Transform.Find("Track")!, "Gradient", tracks[i]);
            gradient.RectTransform.Stretch();
            gradient.RaycastTarget = false;
            // The gradient is the track: no accent fill over it, the handle on top.
            if (s.FillRect?.GameObject.GetComponent<Image>() is { } fill) fill.Color = Color.Clear;
            // Later siblings are drawn on top, so moving the handle to the end keeps it above the
            // gradient.
            if (s.HandleRect != null) UIFactory.SetAsLastSibling(s.HandleRect.Transform);
            s.onValueChanged.AddListener(v =>
            {
                if (k == 0) picker.SetHue(v); else if (k == 1) picker.SetSaturation(v); else picker.SetValue(v);
            });
            sliders[i] = s;
        }

        var swatchRow = Row("Swatches", parent, At.Of(0f, 0f, 20, 320, ShopWidth - 80, 50), 8);
        foreach (var c in PaintSwatches) ColourButton(swatchRow, "Swatch", c, () => picker.Pick(c));
        Label("RecentCaption", parent, "RECENT", At.Of(0f, 0f, 20, 380, 160, 44), TextStyle.Caption, TextAlignment.MiddleLeft);
        var recentRow = Row("Recent", parent, At.Of(0f, 0f, 140, 380, ShopWidth - 200, 50), 8);
        var recent = new List<(GameObject Button, Image Chip)>();
        // A fixed number of buttons is made up front. The click looks the colour up at that moment
        // and does nothing if the list is still shorter than the button's index.
        for (int i = 0; i < ColorPicker.RecentCount; i++)
        {
            int k = i;
            recent.Add(ColourButton(recentRow, "Recent" + i, Color.Clear, () => { if (k < picker.recent.Count) picker.Pick(picker.recent[k]); }));
        }

        var finishes = Row("Finishes", parent, At.Of(0f, 0f, 20, 444, ShopWidth - 80, 64), 8);
        for (int i = 0; i < PaintFinishes.Names.Length; i++)
        {
            // Each handler needs its own copy of the loop variable. The width below fits four
            // buttons: 4 * (ShopWidth - 104) / 4 plus three gaps of 8 is the row's ShopWidth - 80.
            int k = i;
            Button(PaintFinishes.Names[i], finishes, PaintFinishes.Names[i], () =>
            {
                shop.SetFinish(k);
                // Written here directly, so the label doesn't depend on the picker raising Changed
                // for a new finish.
                finish.Set("FINISH: " + PaintFinishes.Names[k]);
            }, At.Of(0, 0, 0, 0, (ShopWidth - 104) / 4, 64));
        }
        Button("Confirm", parent, "PAINT  " + AmountFormat.Format(CarUITuning.PaintPrice), shop.AllowSetColor, At.Of(0.5f, 1f, 0, -10, ShopWidth - 80, 80), ButtonStyle.Primary);

        // Subscribed last, when the widgets it captures exist. The gradients stay unpainted until
        // the picker next raises the event.
        picker.Changed += () =>
        {
            preview.Color = picker.CurrentColor;
            // Set silently, or each slider would call back into the picker and change the colour
            // again from within this handler.
            sliders[0].SetValueWithoutNotify(picker.hue);
            sliders[1].SetValueWithoutNotify(picker.saturation);
            sliders[2].SetValueWithoutNotify(picker.value);
            for (int x = 0; x < 64; x++)
            {
                // Dividing by 63, not 64, makes the last pixel exactly 1, so the gradient shows
                // the full range.
                float t = x / 63f;
                tracks[0].SetPixel(x, 0, ColorPicker.FromHsv(t, 1f, 1f));
                // Brightness is held at 0.2 or more for this strip alone, or it would be black for
                // a very dark paint: a value of 0.05 is drawn as 0.2, while the chosen colour is
                // untouched.
                tracks[1].SetPixel(x, 0, ColorPicker.FromHsv(picker.hue, t, MathF.Max(picker.value, 0.2f)));
                tracks[2].SetPixel(x, 0, ColorPicker.FromHsv(picker.hue, picker.saturation, t));
            }
            // SetPixel only changes the texture's data; Apply makes the finished strip visible, so
            // once per texture after the loop is enough.
            foreach (var t in tracks) t.Apply();
            for (int i = 0; i < recent.Count; i++)
            {
                // Buttons beyond the end of the recent list are hidden, not left as empty chips.
                bool has = i < picker.recent.Count;
                recent[i].Button.SetActive(has);
                if (has) recent[i].Chip.Color = picker.recent[i];
            }
            var car = CarSelector.instance?.selectedCarInfo?.carVisual;
            // Follows the selected car's stored finish; with no car the label keeps its text. The
            // clamp keeps a stored number inside the four names, so 7 reads as 3 and -1 as 0.
            if (car != null) finish.Set("FINISH: " + PaintFinishes.Names[Math.Clamp(car.visual.paintFinish, 0, 3)]);
        };
        return picker;
    }

    private static (GameObject Button, Image Chip) ColourButton(GameObject row, string name, Color colour, Action click)
    {
        var b = Button(name, row, "", click, At.Of(0, 0, 0, 0, 50, 50));
        var chip = UIFactory.Image(b.Transform, "Chip", colour);
        // The inset of 5 leaves a rim of the button visible round the colour. Clicks pass through
        // the chip to the button, and both are returned because the recent row hides the one and
        // recolours the other.
        chip.RectTransform.Stretch(5);
        chip.RaycastTarget = false;
        return (b.GameObject, chip);
    }
}

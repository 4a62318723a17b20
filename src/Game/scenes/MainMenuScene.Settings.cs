/*
 * Builds the settings panel with its four tabbed pages and the small row builders they share. A
 * row builder takes a setter and a getter: a user's change goes to the setter at once, and an
 * action that reads the getter back into the control is added to SettingsView.refresh, which the
 * view runs in OnEnable. The automatic brake and control layout rows are the exceptions, as their
 * state is left to a SettingsController. ShowPage picks a page and its tab highlight by the same
 * index, so the two lists must grow together.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// The controls page also works out the positions below its two sliders from this height.
    /// </summary>
    private const float SettingRowHeight = 84f;

    /// <summary>
    /// The settings panel in four pages: game (control layout, automatic brake, speed unit, ads),
    /// controls (steering and key bindings), sound and display. Every change is stored and applied
    /// at once; the pages re-read the stored values each time the panel opens.
    /// </summary>
    static partial void BuildSettings(MainMenu menu, FadeGroup panel)
    {
        PanelKit.Tall(panel);
        SettingsApplier.Ensure();
        var p = panel.GameObject;
        var view = p.AddComponent<SettingsView>();

        var tabs = Row("Tabs", p, At.Of(0.5f, 0f, 0, 108, 1360, 76), Theme.SpaceS);
        var pages = new List<GameObject>();
        var tabButtons = new List<GameObject>();
        void Page(string name, string caption, Action<GameObject> build)
        {
            var page = Node(name + "Page", p);
            // The top inset of 200 clears the tab row, which ends at 108 + 76 = 184.
            RectTransform.Of(page).Span(Vector2.Zero, Vector2.One, 40, 200, 40, 150);
            build(page);
            // Taken before the page is added, so the first page gets 0. It is local to this call,
            // so each tab's click handler keeps its own number.
            int index = pages.Count;
            pages.Add(page);
            var tab = Button(name + "Tab", tabs, caption, () => view.ShowPage(index), At.Of(0, 0, 0, 0, 320, 76));
            tabButtons.Add(Highlight(tab.GameObject));
        }
        // The view receives the list objects themselves while they are still empty; the Page calls
        // below fill them.
        view.pages = pages;
        view.tabHighlights = tabButtons;

        Page("Game", "GAME", page => BuildGamePage(page, view));
        Page("Controls", "CONTROLS", page => BuildControlsPage(page, view));
        Page("Sound", "SOUND", page => BuildSoundPage(page, view));
        Page("Display", "DISPLAY", page => BuildDisplayPage(page, view));
        // Has to follow the four Page calls: it hides the pages that are not chosen, and a page
        // added later would stay visible over the first.
        view.ShowPage(0);
    }

    private static void BuildGamePage(GameObject page, SettingsView view)
    {
        var col = SettingsColumn(page, "Left", 0f, 1f);
        var layout = SettingRow(col, "ControlLayout", "CONTROL LAYOUT");
        var controller = page.AddComponent<SettingsController>();
        var options = Row("Options", layout, At.Of(1f, 0.5f, 0, 0, 700, 72), Theme.SpaceS);
        var marks = new GameObject[3];
        for (int i = 1; i <= 3; i++)
        {
            // The handlers need a copy, because a for loop has one variable for all its rounds;
            // without it each button would pass 4, the value after the loop.
            int id = i;
            var b = Button("Layout" + i, options, "LAYOUT " + i, () => controller.SetControllType(id), At.Of(0, 0, 0, 0, 220, 72));
            // Layout ids run from 1 to 3, the array from 0 to 2. The controller owns these marks,
            // so no refresh action is added for them.
            marks[i - 1] = Highlight(b.GameObject);
        }
        (controller.type1Controlls, controller.type2Controlls, controller.type3Controlls) = (marks[0], marks[1], marks[2]);

        // With a null getter the toggle is built switched off and is not re-read by the view; the
        // controller gets the toggle itself in order to set it.
        controller.autoBrakeToggle = ToggleRow(col, "AutoBrake", "AUTOMATIC BRAKE", controller.AutoBrakeValue, null, view);
        // The button's position is cast straight to the enum and back, so the captions must stay
        // in the order of the SpeedUnit values.
        Choice(col, "SpeedUnit", "SPEED UNIT", new[] { "KM/H", "MPH" },
            i => GameSettings.Unit = (GameSettings.SpeedUnit)i, () => (int)GameSettings.Unit, view);
        // The switch shows the opposite of what is stored: on means AdsDisabled is false, and both
        // the setter and the getter invert it.
        ToggleRow(col, "Ads", "ADS IN RACES", on => GameSettings.AdsDisabled = !on, () => !GameSettings.AdsDisabled, view);
    }

    private static void BuildControlsPage(GameObject page, SettingsView view)
    {
        var top = SettingsColumn(page, "Steering", 0f, 1f);
        // Cuts the column down to two rows. The header, the conflict line and the list below use
        // the same "2 * (row + gap)" term, so a third slider means changing the factor in all four
        // places.
        RectTransform.Of(top).Span(Vector2.Zero, new Vector2(1, 0), 0, 0, 0, -2 * (SettingRowHeight + Theme.SpaceS));
        SliderRow(top, "SteerSpeed", "KEYBOARD STEERING SPEED", GameSettings.MinSteerSpeed, GameSettings.MaxSteerSpeed,
            v => GameSettings.SteerSpeed = v, () => GameSettings.SteerSpeed, Times, view);
        SliderRow(top, "SteerAssist", "STEERING ASSIST", 0f, GameSettings.MaxSteerAssist,
            v => GameSettings.SteerAssist = v, () => GameSettings.SteerAssist, Times, view);

        var rebinder = page.AddComponent<KeyRebinder>();
        var head = Node("BindingsHeader", page, At.Of(0f, 0f, 0, 2 * (SettingRowHeight + Theme.SpaceS) + 4, 1480, 44));
        Label("Action", head, "ACTION", At.Of(0f, 0.5f, 20, 0, 300, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        Label("Keyboard", head, "KEYBOARD", At.Of(0f, 0.5f, 330, 0, 300, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        Label("Gamepad", head, "GAMEPAD", At.Of(0f, 0.5f, 820, 0, 300, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        var reset = Button("ResetBindings", head, "RESET TO DEFAULTS", rebinder.ResetDefaults, At.Of(1f, 0.5f, 0, 0, 360, 56));

        var list = PanelKit.ScrollList(page, "Bindings", 0, 2 * (SettingRowHeight + Theme.SpaceS) + 96, 0, 0, Theme.SpaceXS);
        // One action per binding row; RefreshAll runs them together.
        var refreshers = new List<Action>();
        // A foreach variable is new in each round, so the lambdas below can capture action without
        // a copy.
        foreach (var action in KeyBindings.Actions)
        {
            var row = UIFactory.Panel(list.Transform, action, PanelStyle.Raised);
            row.RectTransform.SetSize(1480, 74);
            var r = row.GameObject;
            Label("Name", r, KeyRebinder.Pretty(action), At.Of(0f, 0.5f, 20, 0, 300, 50), TextStyle.Body, TextAlignment.MiddleLeft);
            var keys = Label("Keys", r, "", At.Of(0f, 0.5f, 330, 0, 300, 50), TextStyle.Body, TextAlignment.MiddleLeft);
            Button("RebindKey", r, "CHANGE", () => rebinder.Listen(action, gamepad: false), At.Of(0f, 0.5f, 640, 0, 160, 58));
            var pad = Label("Pad", r, "", At.Of(0f, 0.5f, 820, 0, 300, 50), TextStyle.Caption, TextAlignment.MiddleLeft);
            Button("RebindPad", r, "CHANGE", () => rebinder.Listen(action, gamepad: true), At.Of(0f, 0.5f, 1130, 0, 160, 58));
            var conflict = Label("Conflict", r, "", At.Of(1f, 0.5f, -16, 0, 170, 60), TextStyle.Caption, TextAlignment.MiddleRight);
            conflict.GetComponent<Text>()!.Color = Theme.Warning;
            // Reads the binding afresh on each run. While this action is being rebound,
            // listeningPad decides which of the two cells shows the prompt, and the other goes on
            // showing its current binding.
            refreshers.Add(() =>
            {
                var b = KeyBindings.Get(action);
                bool listening = rebinder.listeningAction == action;
                keys.text = listening && !rebinder.listeningPad ? "PRESS A KEY (ESC: KEEP)" : KeyRebinder.KeysText(b);
                pad.text = listening && rebinder.listeningPad ? "PRESS A BUTTON (ESC: KEEP)" : KeyRebinder.PadText(b);
                conflict.text = KeyRebinder.ConflictText(action).Length > 0 ? "SHARED" : "";
            });
        }
        // Fits between the header and the list: the header ends 48 below the sliders, this line
        // runs from 52 to 92 and the list starts at 96.
        var conflicts = Label("Conflicts", page, "", At.Of(0f, 0f, 20, 2 * (SettingRowHeight + Theme.SpaceS) + 52, 1460, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        conflicts.GetComponent<Text>()!.Color = Theme.Warning;
        // Refreshes all rows, not just the changed one, because a new binding can create or clear
        // a conflict on another row. The summary lists the pairs, as in "Same input on: A / B,  C
        // / D", and is empty when there are none.
        void RefreshAll()
        {
            foreach (var f in refreshers) f();
            var pairs = KeyBindings.Conflicts().Select(c => KeyRebinder.Pretty(c.A) + " / " + KeyRebinder.Pretty(c.B)).ToList();
            conflicts.text = pairs.Count == 0 ? "" : "Same input on: " + string.Join(",  ", pairs);
        }
        // Two triggers are needed: the event covers changes while the page is open, the view's
        // list covers opening the panel.
        rebinder.Changed += RefreshAll;
        view.refresh.Add(RefreshAll);
        // The button needs nothing beyond its click handler; the discard only marks the local as
        // used.
        _ = reset;
    }

    /// <summary>
    /// Two decimals with a point in any system language: 1.5 gives "x1.50".
    /// </summary>
    private static string Times(float v) => "x" + v.ToString("0.00", CultureInfo.InvariantCulture);

    private static void BuildSoundPage(GameObject page, SettingsView view)
    {
        var col = SettingsColumn(page, "Left", 0f, 1f);
        // Volumes are stored from 0 to 1 and shown in percent; SliderRow's key step of a twentieth
        // makes one key press 5 %.
        SliderRow(col, "MasterVolume", "MASTER VOLUME", 0f, 1f, v => GameSettings.MasterVolume = v, () => GameSettings.MasterVolume, Percent, view);
        SliderRow(col, "EngineVolume", "ENGINE", 0f, 1f, v => GameSettings.EngineVolume = v, () => GameSettings.EngineVolume, Percent, view);
        SliderRow(col, "EffectsVolume", "EFFECTS", 0f, 1f, v => GameSettings.EffectsVolume = v, () => GameSettings.EffectsVolume, Percent, view);
    }

    private static void BuildDisplayPage(GameObject page, SettingsView view)
    {
        var col = SettingsColumn(page, "Left", 0f, 1f);
        // The index is cast to WindowMode, so these captions follow the order of the enum's
        // values.
        Choice(col, "WindowMode", "WINDOW", new[] { "WINDOWED", "BORDERLESS" },
            i => GameSettings.Window = (GameSettings.WindowMode)i, () => (int)GameSettings.Window, view);
        // The size list is asked for again on each read and write instead of being kept. The
        // stored size need not be in it, so the getter falls back to the nearest entry.
        Stepper(col, "Resolution", "WINDOW SIZE",
            () => GameSettings.ResolutionsForMonitor().Select(r => r.Width + " x " + r.Height).ToArray(),
            i => GameSettings.Resolution = GameSettings.ResolutionsForMonitor()[i],
            () => Nearest(GameSettings.ResolutionsForMonitor(), GameSettings.Resolution), view);
        ToggleRow(col, "VSync", "VSYNC", on => GameSettings.VSync = on, () => GameSettings.VSync, view);
        // A cap of 0 is shown as "UNLIMITED". A stored cap that is not in the array makes IndexOf
        // return -1, which Max turns into the first entry.
        Stepper(col, "FrameRateCap", "FRAME-RATE CAP",
            () => GameSettings.FrameRateCaps.Select(c => c == 0 ? "UNLIMITED" : c.ToString(CultureInfo.InvariantCulture)).ToArray(),
            i => GameSettings.FrameRateCap = GameSettings.FrameRateCaps[i],
            () => Math.Max(0, Array.IndexOf(GameSettings.FrameRateCaps, GameSettings.FrameRateCap)), view);
        ToggleRow(col, "ShowFps", "FPS READ-OUT", on => GameSettings.ShowFps = on, () => GameSettings.ShowFps, view);
    }

    /// <summary>
    /// Finds the entry whose pixel count is closest, whatever its shape. For 1600 x 900
    /// (1,440,000), 1280 x 720 is off by 518,400 and 1920 x 1080 by 633,600, so the smaller one
    /// wins. On a tie the earlier entry stays, and an empty list gives 0, which Stepper shows as
    /// blank. The long arithmetic keeps the products from overflowing.
    /// </summary>
    private static int Nearest(IReadOnlyList<(int Width, int Height)> list, (int Width, int Height) size)
    {
        int best = 0; long bestD = long.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            long d = Math.Abs((long)list[i].Width * list[i].Height - (long)size.Width * size.Height);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Rounds before the cast, which alone would cut the fraction off. Exact halves go to the even
    /// number: 0.125 is 12.5 and gives "12 %".
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>A column of setting rows across part of a page.</summary>
    private static GameObject SettingsColumn(GameObject page, string name, float from, float to)
    {
        // from and to are fractions of the page width, so 0 and 1 take all of it.
        var col = UIFactory.Column(page.Transform, name, Theme.SpaceS);
        col.RectTransform.Span(new Vector2(from, 0), new Vector2(to, 1), 0, 0, 0, 0);
        // The column sets the width of its rows, so the 1400 in SettingRow doesn't fix their final
        // size.
        col.ControlChildWidth = true;
        return col.GameObject;
    }

    /// <summary>One row: the caption on the left, the control placed on its right by the caller.</summary>
    private static GameObject SettingRow(GameObject column, string name, string caption)
    {
        var row = Node(name, column, At.Of(0, 0, 0, 0, 1400, SettingRowHeight));
        Label("Caption", row, caption, At.Of(0f, 0.5f, 0, 0, 560, 60), TextStyle.Body, TextAlignment.MiddleLeft);
        return row;
    }

    /// <summary>An outline drawn round a button while its option is chosen.</summary>
    private static GameObject Highlight(GameObject button)
    {
        // The ring reaches 4 units beyond the button, lets clicks through and is ignored by
        // layouts. It starts inactive; the caller keeps the returned object and switches it on for
        // the chosen option.
        var ring = UIFactory.Image(button.Transform, "Chosen", Theme.Accent, Theme.RingSprite);
        ring.RectTransform.Stretch(-4);
        ring.RaycastTarget = false;
        ring.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ring.GameObject.SetActive(false);
        return ring.GameObject;
    }

    private static Toggle ToggleRow(GameObject column, string name, string caption, Action<bool> set, Func<bool>? get, SettingsView view)
    {
        var row = SettingRow(column, name, caption);
        var t = UIFactory.Toggle(row.Transform, "Toggle", "", get?.Invoke() ?? false, new Vector2(120, 64));
        t.RectTransform.Place(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(120, 64));
        // Added after the toggle has its first value, so building the row stores nothing.
        t.onValueChanged.AddListener(v => set(v));
        // The silent setter matters: a normal one would fire the listener above and write the
        // value just read back into the settings.
        if (get != null) view.refresh.Add(() => t.SetIsOnWithoutNotify(get()));
        return t;
    }

    private static void Choice(GameObject column, string name, string caption, string[] options, Action<int> set, Func<int> get, SettingsView view)
    {
        var row = SettingRow(column, name, caption);
        var buttons = Row("Options", row, At.Of(1f, 0.5f, 0, 0, 700, 72), Theme.SpaceS);
        var marks = new List<GameObject>();
        // Marks the chosen index and clears the others; an index outside the list leaves none
        // marked.
        void Show(int chosen) { for (int i = 0; i < marks.Count; i++) marks[i].SetActive(i == chosen); }
        for (int i = 0; i < options.Length; i++)
        {
            int index = i;
            // The object name keeps only letters and digits, so "KM/H" becomes "KMH" and no slash
            // can be taken for a path separator. The click shows what the getter returns, not the
            // clicked index, so the mark follows the stored value.
            var b = Button(new string(options[i].Where(char.IsLetterOrDigit).ToArray()), buttons, options[i], () => { set(index); Show(get()); }, At.Of(0, 0, 0, 0, 330, 72));
            marks.Add(Highlight(b.GameObject));
        }
        view.refresh.Add(() => Show(get()));
    }

    /// <summary>
    /// options is a function because the choices may differ between calls, as window sizes can.
    /// </summary>
    private static void Stepper(GameObject column, string name, string caption, Func<string[]> options, Action<int> set, Func<int> get, SettingsView view)
    {
        var row = SettingRow(column, name, caption);
        var value = Label("Value", row, "", At.Of(1f, 0.5f, -110, 0, 460, 60), TextStyle.Subheading);
        // An index outside the current options blanks the text instead of throwing.
        void Show() { var o = options(); int i = get(); value.text = i >= 0 && i < o.Length ? o[i] : ""; }
        void Step(int by)
        {
            var o = options();
            // With no options the upper bound below would be -1, and Math.Clamp throws when the
            // maximum is under the minimum. Otherwise stepping stops at the ends without wrapping:
            // with five options, ">" at index 4 stays at 4.
            if (o.Length == 0) return;
            set(Math.Clamp(get() + by, 0, o.Length - 1));
            Show();
        }
        Button("Less", row, "<", () => Step(-1), At.Of(1f, 0.5f, -590, 0, 90, 72));
        Button("More", row, ">", () => Step(1), At.Of(1f, 0.5f, 0, 0, 90, 72));
        view.refresh.Add(Show);
    }

    private static Slider SliderRow(GameObject column, string name, string caption, float min, float max, Action<float> set, Func<float> get, Func<float, string> format, SettingsView view)
    {
        var row = SettingRow(column, name, caption);
        var value = Label("Value", row, "", At.Of(1f, 0.5f, 0, 0, 150, 60), TextStyle.Body, TextAlignment.MiddleRight);
        var s = UIFactory.Slider(row.Transform, "Slider", min, max, get(), new Vector2(520, 56));
        s.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-170, 0), new Vector2(520, 56));
        // Twenty key steps cross the whole range, whatever its size.
        s.KeyStep = (max - min) / 20f;
        // The text is made from the getter, not from v, so it shows the value as the setting holds
        // it.
        s.onValueChanged.AddListener(v => { set(v); value.text = format(get()); });
        // Setting the slider silently also skips the listener above, so the text has to be written
        // here as well.
        view.refresh.Add(() => { s.SetValueWithoutNotify(get()); value.text = format(get()); });
        return s;
    }
}

/// <summary>The settings panel's pages and the re-reading of stored values when it opens.</summary>
public sealed class SettingsView : Component
{
    /// <summary>
    /// Parallel to tabHighlights: the same index means the same tab.
    /// </summary>
    public List<GameObject> pages = new();
    public List<GameObject> tabHighlights = new();
    /// <summary>
    /// Run in the order added, each time the component is enabled.
    /// </summary>
    public readonly List<Action> refresh = new();
    public int page;

    protected override void OnEnable()
    {
        foreach (var r in refresh) r();
    }

    public void ShowPage(int index)
    {
        // The inner Max keeps the upper bound at 0 when there are no pages, as Clamp would throw
        // on -1. With four pages, ShowPage(9) opens page 3.
        page = Math.Clamp(index, 0, Math.Max(0, pages.Count - 1));
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == page);
        for (int i = 0; i < tabHighlights.Count; i++) tabHighlights[i].SetActive(i == page);
    }
}

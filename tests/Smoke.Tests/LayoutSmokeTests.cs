/*
 * Plays through the game's screens in one long run, from start-up through the menu panels to a
 * race, photo mode and the end panel, and sweeps the window through Sizes at each stop.
 * CheckAllSizes saves a picture per size and passes the screen's root object to LayoutCheck, which
 * flattens the visible texts and buttons into boxes and compares them. Findings pile up in _faults
 * and are asserted only after the last screen. The order of clicks matters: each screen is reached
 * from the one before, so a panel must be closed before the next main menu button is pressed.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// Every screen at every common window shape, in a real window: no two texts or buttons overlap and
/// none leaves the window. Each screen is resized through all sizes in place and saved as
/// "layout-SCREEN-WxH.png" next to the test run for a person to look at.
/// </summary>
public sealed class LayoutSmokeTests : WindowGameTest
{
    /// <summary>The smallest window first, then 4:3, 16:9, 16:10 and 21:9.</summary>
    public static readonly (int W, int H)[] Sizes =
    {
        (Screen.MinWidth, Screen.MinHeight), (1024, 768), (1280, 720), (1920, 1080), (1680, 1050), (2560, 1080),
    };

    /// <summary>
    /// Filled by CheckAllSizes and asserted at the very end, so one bad screen does not hide faults
    /// on later ones.
    /// </summary>
    private readonly List<string> _faults = new();

    public LayoutSmokeTests() : base("layout") { }

    [DisplayFact]
    public void Every_screen_lays_out_cleanly_at_every_window_size()
    {
        GameEngine = new Engine(new EngineOptions { Headless = false });
        GameHost.UseDataDirectory(Dir);
        E.Renderer = Renderers.CreateWindowed(new WindowOptions { RememberSize = false, Width = 1280, Height = 720 });
        Assert.False(E.Renderer.IsHeadless, "no window could be opened");
        SceneRegistry.RegisterAll(E);

        E.Scenes.Load(GameHost.StartupScene);
        Run(0.3f);
        // With a null root the start-up screen is only photographed at each size, not checked for
        // faults.
        CheckAllSizes("startup", null);
        RunUntil(() => MainMenu.instance != null, 15, "the main menu");
        Run(1.5f);
        CheckAllSizes("main-menu", "MainMenu/UI");

        const string mods = "MainMenu/UI/ModificationsPanel";
        Click("MainMenu/UI/MainPanel/Buttons/ModificationsButton");
        CheckAllSizes("modifications", mods);
        Click(mods + "/Content/Classes/Buttons/Engine");
        Click(mods + "/Content/Types/EngineTypes/Turbo");
        Assert.True(EventSystem.Click(CarUIModification.instance!.items[^1].GameObject.Transform.Find("Button")!.GameObject));
        Run(0.3f);
        CheckAllSizes("modification-list", mods);
        // Three levels were opened (panel, engine types, turbo list), so three Backs are needed
        // before the main buttons can be clicked again.
        for (int i = 0; i < 3; i++) Click(mods + "/Back");
        const string tuning = "MainMenu/UI/TuningPanel";
        Click("MainMenu/UI/MainPanel/Buttons/TuningButton");
        CheckAllSizes("tuning", tuning);
        Click(tuning + "/Content/Categories/Grid/SPOILERS", 1.5f);
        Assert.True(EventSystem.Click(CarUITuning.instance!.items[^1].GameObject.Transform.Find("Button")!.GameObject));
        Run(0.5f);
        CheckAllSizes("spoilers", tuning);
        Click(tuning + "/Back");
        Click(tuning + "/Content/Categories/Grid/PAINT");
        CheckAllSizes("paint", tuning);
        Click(tuning + "/Back");
        Click(tuning + "/Back");

        Click("MainMenu/UI/MainPanel/Buttons/GarageButton");
        CheckAllSizes("garage", "MainMenu/UI");
        Click("MainMenu/UI/GaragePanel/Next", 0.4f);
        Assert.True(Obj("MainMenu/UI/GaragePanel/DealerControls").ActiveInHierarchy, "the next car is not the dealer's");
        CheckAllSizes("dealer", "MainMenu/UI");
        Click("MainMenu/UI/GaragePanel/DealerControls/Buy");
        CheckAllSizes("purchase", "MainMenu/UI/BuyPanel");
        Click("MainMenu/UI/BuyPanel/Cancel");
        Click("MainMenu/UI/GaragePanel/Back");

        foreach (var (button, panel) in new[] { ("RouletteButton", "RoulettePanel"), ("FreeCashButton", "FreeCashPanel"), ("ShopButton", "ShopPanel"), ("HubButton", "HubPanel") })
        {
            Click("MainMenu/UI/MainPanel/Buttons/" + button, 1.2f);
            // The panel name doubles as the screenshot label: "FreeCashPanel" becomes "freecash".
            CheckAllSizes(panel.Replace("Panel", "").ToLowerInvariant(), "MainMenu/UI");
            Click($"MainMenu/UI/{panel}/Back");
        }
        Click("MainMenu/UI/MainPanel/Buttons/QuestsButton");
        CheckAllSizes("quests", "MainMenu/UI");
        Click("MainMenu/UI/QuestsPanel/Back");
        Click("MainMenu/UI/MainPanel/Buttons/ProfileButton");
        CheckAllSizes("profile", "MainMenu/UI");
        Click("MainMenu/UI/ProfilePanel/Player/Rate");
        CheckAllSizes("rate", "MainMenu/UI/RateApp");
        Click("MainMenu/UI/RateApp/Later");
        Click("MainMenu/UI/ProfilePanel/Player/Account/SignOut");
        CheckAllSizes("sign-out", "MainMenu/UI/ProfilePanel/ConfirmSignOut");
        Click("MainMenu/UI/ProfilePanel/ConfirmSignOut/Cancel");
        Click("MainMenu/UI/ProfilePanel/Back");
        Click("MainMenu/UI/MainPanel/Buttons/SettingsButton");
        foreach (var tab in new[] { "Game", "Controls", "Sound", "Display" })
        {
            Click($"MainMenu/UI/SettingsPanel/Tabs/{tab}Tab", 0.2f);
            CheckAllSizes("settings-" + tab.ToLowerInvariant(), "MainMenu/UI");
        }
        Click("MainMenu/UI/SettingsPanel/Back");

        Click("MainMenu/UI/MainPanel/Buttons/DecalsButton");
        CheckAllSizes("decal-layers", "MainMenu/UI");
        Click("MainMenu/UI/DecalsPanel/Layers/Add");
        CheckAllSizes("decal-catalogue", "MainMenu/UI");
        // The first tile's name is read from the grid at run time, so the path does not depend on
        // which decal the catalogue lists first.
        Click("MainMenu/UI/DecalsPanel/AddLayers/DecalGrid/" + Obj("MainMenu/UI/DecalsPanel/AddLayers/DecalGrid").Transform.GetChild(0).GameObject.Name);
        CheckAllSizes("decal-editor", "MainMenu/UI");
        Click("MainMenu/UI/DecalsPanel/Edit/Tools/Cancel");
        Click("MainMenu/UI/DecalsPanel/Back");

        Click("MainMenu/UI/MainPanel/Buttons/PlayButton");
        CheckAllSizes("game-mode", "MainMenu/UI");
        Click("MainMenu/UI/GameModePanel/Drift");
        CheckAllSizes("track-selection", "MainMenu/UI");

        // A track that is unlocked from the outset is chosen, because this run starts on a fresh
        // data folder.
        var first = MainMenu.instance!.levelsButtons.First(b => b.instantUnlocked);
        Click($"MainMenu/UI/TrackSelectorPanel/Tracks/Track_{first.codeName}/Play");
        // Loading runs while frames are pumped, and the start prompt turning active is the sign
        // that it can be clicked; the limit is far longer than for the menu waits.
        RunUntil(() => Obj("MainMenu/UI/LevelLoading/Start").ActiveInHierarchy, 60, "the start prompt");
        Run(0.3f);
        CheckAllSizes("loading-card", "MainMenu/UI/LevelLoading");

        Settings.SetInt(SettingsKeys.StartTraining, 1); // the training screens have their own test
        Click("MainMenu/UI/LevelLoading/Start");
        RunUntil(() => GameController.instance is { gameState: GameController.GameState.InGame }, 60, "the race");
        Run(1f);
        CheckAllSizes("race-hud", "RaceCanvas");

        GameController.instance!.Pause();
        Run(0.8f);
        CheckAllSizes("pause", "RaceCanvas");
        Click("RaceCanvas/PauseUI/Buttons/PhotoMode");
        Run(0.5f);
        CheckAllSizes("photo-mode", "RaceCanvas/PhotoMode");
        Click("RaceCanvas/PhotoMode/Main/Modes/EffectsButton");
        Run(0.3f);
        CheckAllSizes("photo-mode-effects", "RaceCanvas/PhotoMode");
        GameController.instance.ClosePhotomode();
        Run(0.3f);

        GameController.instance.StopGame();
        RunUntil(() => GameController.instance is { Finished: true }, 30, "the end panel");
        Run(5f);
        CheckAllSizes("end-panel", "RaceCanvas");

        Assert.True(_faults.Count == 0, "layout faults:\n" + string.Join("\n", _faults));
    }

    /// <summary>
    /// Resizes the live screen in place, so a layout that fails to follow a change of shape shows
    /// up as well as one that is wrong from the start. A null root skips the fault check but still
    /// saves the pictures.
    /// </summary>
    private void CheckAllSizes(string screen, string? root)
    {
        foreach (var (w, h) in Sizes)
        {
            Screen.RequestWindowSize(w, h);
            RunUntil(() => Screen.Width == w && Screen.Height == h, 5, $"a {w}x{h} window");
            // The reported size changes first; the short wait gives the interface some frames to
            // settle into it before it is pictured and measured.
            Run(0.15f);
            var req = ScreenCapture.Capture();
            RunUntil(() => req.IsDone, 5, "a screenshot");
            if (req.Image != null) ScreenCapture.SavePng(req.Image, Path.Combine(Shots, $"layout-{screen}-{w}x{h}.png"));
            if (root != null) _faults.AddRange(LayoutCheck.Faults(Obj(root), w, h).Select(f => $"{screen} {w}x{h}: {f}"));
        }
    }
}

/// <summary>
/// Overlap and bounds checks over what is on screen under a root: every visible text (its drawn
/// glyph box, not its generous rect) and every visible button.
/// </summary>
public static class LayoutCheck
{
    /// <summary>
    /// Button is the object itself when it is a button, otherwise its nearest ancestor button, or
    /// null when there is none. Related uses it to tell a caption from a stranger.
    /// </summary>
    private readonly record struct Item(string Path, Rect Box, GameObject Obj, GameObject? Button);

    /// <summary>
    /// Boxes are in screen pixels and must be measured in the same window size as screenW and
    /// screenH. An empty list means no faults, which is also the result when nothing under the root
    /// is visible.
    /// </summary>
    public static List<string> Faults(GameObject root, int screenW, int screenH)
    {
        var items = new List<Item>();
        Collect(root, items);
        var faults = new List<string>();
        // One pixel of slack absorbs rounding at the edges: in a 1280 wide window a right edge at
        // 1280.8 passes and one at 1282 is reported.
        foreach (var a in items)
            if (a.Box.X < -1 || a.Box.Y < -1 || a.Box.X + a.Box.Width > screenW + 1 || a.Box.Y + a.Box.Height > screenH + 1)
                faults.Add($"{a.Path} at {Show(a.Box)} leaves the window");
        // Starting j at i + 1 compares each pair once and never an item with itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var (a, b) = (items[i], items[j]);
                if (Related(a, b)) continue;
                // The shared width and height of the two boxes; a negative value is the gap
                // between them. Boxes spanning x 100 to 200 and 199 to 300 share 1 pixel and pass,
                // since both axes must exceed 2 for a fault.
                float ox = MathF.Min(a.Box.X + a.Box.Width, b.Box.X + b.Box.Width) - MathF.Max(a.Box.X, b.Box.X);
                float oy = MathF.Min(a.Box.Y + a.Box.Height, b.Box.Y + b.Box.Height) - MathF.Max(a.Box.Y, b.Box.Y);
                if (ox > 2 && oy > 2) faults.Add($"{a.Path} {Show(a.Box)} overlaps {b.Path} {Show(b.Box)}");
            }
        return faults;
    }

    // A button's own caption (and anything else drawn inside the button) belongs to it.
    private static bool Related(Item a, Item b) =>
        (a.Button != null && a.Button == b.Button) || a.Obj == b.Button || b.Obj == a.Button;

    private static string Show(Rect r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";

    /// <summary>
    /// Walks the tree depth first. An inactive or almost transparent object ends the walk for its
    /// whole subtree. The clip is passed down by value, so a mask narrows its own descendants
    /// without touching its siblings, and nested masks intersect.
    /// </summary>
    private static void Collect(GameObject go, List<Item> items, Rect? clip = null)
    {
        if (!go.ActiveInHierarchy || GroupAlpha(go) < 0.05f) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            // A scrolling list draws its rows only inside its mask: what is scrolled away is not on screen.
            if (go.GetComponent<RectMask>() is { Enabled: true }) clip = clip is { } c0 ? Clip(c0, rt.ScreenRect) : rt.ScreenRect;
            // A button counts with its full clickable rectangle, and a text on the same object is
            // then not measured separately. Blank or nearly transparent text gets no box at all.
            Rect? box = null;
            if (go.GetComponent<Button>() is { Enabled: true }) box = rt.ScreenRect;
            else if (go.GetComponent<Text>() is { Enabled: true } t && !string.IsNullOrWhiteSpace(t.Value) && t.Color.A > 0.05f) box = GlyphBox(t, rt);
            // Only the part inside the mask is kept; a row scrolled right out ends with zero width
            // or height and is dropped by the next test.
            if (box is { } b && clip is { } c) box = Clip(b, c);
            if (box is { Width: > 0, Height: > 0 } shown)
                items.Add(new Item(PathOf(go), shown, go, go.GetComponent<Button>() != null ? go : ButtonAbove(go)));
        }
        foreach (var child in go.Transform.Children) Collect(child.GameObject, items, clip);
    }

    /// <summary>
    /// Intersection of two rectangles. When they do not meet, min passes max, and raising max to
    /// min gives a zero size instead of a negative one: spans 0 to 50 and 80 to 120 give min 80 and
    /// max 50, hence width 0.
    /// </summary>
    private static Rect Clip(Rect a, Rect b)
    {
        var min = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        var max = Vector2.Min(new Vector2(a.X + a.Width, a.Y + a.Height), new Vector2(b.X + b.Width, b.Y + b.Height));
        return Rect.FromMinMax(min, Vector2.Max(min, max));
    }

    /// <summary>
    /// Finds where the drawn text sits inside its rectangle, then maps that to screen pixels, so a
    /// wide label with a short caption does not count as overlapping its neighbours.
    /// </summary>
    private static Rect GlyphBox(Text t, RectTransform rt)
    {
        var size = rt.Rect.Size;
        // The measured text is capped at the rectangle's size, which also keeps the offsets below
        // from going negative.
        var ext = Vector2.Min(t.TextExtent, size);
        int a = (int)t.Alignment;
        // The alignment's number is read as a cell in a 3 by 3 grid, column from the remainder and
        // row from the quotient, so the order of that enum matters here. Value 4 gives 0.5 and
        // 0.5: a 100x20 text in a 200x40 rectangle starts at (50, 10).
        float fx = (a % 3) * 0.5f, fy = (a / 3) * 0.5f;
        var min = new Vector2((size.X - ext.X) * fx, (size.Y - ext.Y) * fy);
        var p0 = Vector2.Transform(min, rt.LocalToScreen);
        var p1 = Vector2.Transform(min + ext, rt.LocalToScreen);
        // The corners are sorted again after the transform, because a flipped axis would swap
        // which one is smaller.
        return Rect.FromMinMax(Vector2.Min(p0, p1), Vector2.Max(p0, p1));
    }

    /// <summary>
    /// Starts at the parent, so the object itself is not considered; Collect handles that case
    /// before calling.
    /// </summary>
    private static GameObject? ButtonAbove(GameObject go)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Button>() != null) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Multiplies the alpha of each CanvasGroup from the object upwards, so two half-faded groups
    /// give 0.25. A group that ignores its parents still counts itself, then ends the climb.
    /// </summary>
    private static float GroupAlpha(GameObject go)
    {
        float alpha = 1f;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g)
            {
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) break;
            }
        return alpha;
    }

    /// <summary>
    /// Names are gathered from the object up to its root, then reversed; the root's own name is
    /// dropped to shorten the fault messages.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts.Skip(1));
    }
}

/*
 * Walks the main menu's modification and tuning panels by clicking buttons found by object path,
 * and sweeps the window through LayoutSmokeTests.Sizes at five stops on the way. At each size
 * CheckAllSizes saves a picture and hands the panel to LayoutCheck, whose findings gather in
 * _faults and are asserted once at the end. Failed clicks and missing previews stop the test at
 * once. The constructor makes a private data folder, the test points GameHost at it before the
 * first scene loads, and Dispose shuts the engine and the static game state before deleting it.
 */
using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// The modification and tuning shops in a real window at every window shape: nothing overlaps or
/// leaves the window, and the previewed part shows on the car. Saved as "garage-SCREEN-WxH.png".
/// </summary>
public sealed class GarageShopSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cs-garage-" + Guid.NewGuid().ToString("N"));
    private readonly string _shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
    /// <summary>
    /// Collected rather than asserted one by one, so a single run reports the faults of all screens
    /// and sizes together.
    /// </summary>
    private readonly List<string> _faults = new();
    private Engine? _engine;

    public GarageShopSmokeTests()
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(_shots);
    }

    public void Dispose()
    {
        _engine?.Dispose();
        Settings.Close();
        GameData.Unload();
        DataStore.UseDefault();
        // The folder goes last, once the engine, settings and game data that use it are closed; a
        // file still held raises IOException, which must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Engine E => _engine!;

    private void Run(float seconds)
    {
        // Measured in unscaled time, so a slowed or stopped game clock does not lengthen the wait.
        // Frames are drawn here because nothing else advances the engine.
        var end = E.Time.UnscaledTime + seconds;
        while (E.Time.UnscaledTime < end) E.Frame();
    }

    private GameObject Obj(string path)
    {
        var parts = path.Split('/');
        // Only the root is searched for among all objects, skipping destroyed ones that may share
        // its name; after that each path part must name a direct child. A missing part makes First
        // throw.
        var node = E.Objects.First(o => o.Parent == null && !o.IsDestroyed && o.Name == parts[0]);
        foreach (var p in parts.Skip(1)) node = node.Transform.Children.First(c => c.GameObject.Name == p).GameObject;
        return node;
    }

    private void Click(string path, float settle = 0.5f)
    {
        Assert.True(EventSystem.Click(Obj(path)), $"{path} could not be clicked");
        Run(settle);
    }

    private void CheckAllSizes(string screen, string root)
    {
        foreach (var (w, h) in LayoutSmokeTests.Sizes)
        {
            Screen.RequestWindowSize(w, h);
            var end = E.Time.UnscaledTime + 5;
            while (!(Screen.Width == w && Screen.Height == h) && E.Time.UnscaledTime < end) E.Frame();
            Run(0.15f);
            // The capture is finished by a later frame, so frames must keep running until it is
            // done.
            var req = ScreenCapture.Capture();
            while (!req.IsDone) E.Frame();
            if (req.Image != null) ScreenCapture.SavePng(req.Image, Path.Combine(_shots, $"garage-{screen}-{w}x{h}.png"));
            _faults.AddRange(LayoutCheck.Faults(Obj(root), w, h).Select(f => $"{screen} {w}x{h}: {f}"));
        }
    }

    [DisplayFact]
    public void The_shops_lay_out_cleanly_at_every_window_size_and_show_the_preview_on_the_car()
    {
        _engine = new Engine(new EngineOptions { Headless = false });
        GameHost.UseDataDirectory(_dir);
        E.Renderer = Renderers.CreateWindowed(new WindowOptions { RememberSize = false, Width = 1280, Height = 720 });
        Assert.False(E.Renderer.IsHeadless, "no window could be opened");
        SceneRegistry.RegisterAll(E);
        E.Scenes.Load(GameHost.StartupScene);
        var until = E.Time.UnscaledTime + 15;
        while (MainMenu.instance == null && E.Time.UnscaledTime < until) E.Frame();
        Assert.NotNull(MainMenu.instance);
        Run(1.5f);

        const string mods = "MainMenu/UI/ModificationsPanel";
        Click("MainMenu/UI/MainPanel/Buttons/ModificationsButton");
        CheckAllSizes("modifications", mods);
        Click(mods + "/Content/Classes/Buttons/Engine");
        Click(mods + "/Content/Types/EngineTypes/Turbo");
        var turbo = CarUIModification.instance!.items[2];
        Assert.True(EventSystem.Click(turbo.GameObject.Transform.Find("Button")!.GameObject));
        Run(0.3f);
        Assert.True(CarUIParams.instance!.bars[0]!.gain, "the big turbo shows as a power gain");
        CheckAllSizes("modification-list", mods);
        // One Back for each level entered: the turbo list, the engine types, then the panel
        // itself, which brings back the main buttons for the next click.
        Click(mods + "/Back");
        Click(mods + "/Back");
        Click(mods + "/Back");

        const string tuning = "MainMenu/UI/TuningPanel";
        Click("MainMenu/UI/MainPanel/Buttons/TuningButton");
        CheckAllSizes("tuning", tuning);
        Click(tuning + "/Content/Categories/Grid/SPOILERS", 1.5f);
        var wing = CarUITuning.instance!.items[^1];
        Assert.True(EventSystem.Click(wing.GameObject.Transform.Find("Button")!.GameObject));
        Run(0.5f);
        var parts = CarSelector.instance!.selectedCarInfo!.carVisual!.Parts!;
        Assert.True(parts.Parts["spoilers"][^1].ActiveInHierarchy, "the previewed wing is on the car");
        CheckAllSizes("spoilers", tuning);
        Click(tuning + "/Back");
        Click(tuning + "/Content/Categories/Grid/PAINT");
        CheckAllSizes("paint", tuning);

        Assert.True(_faults.Count == 0, "layout faults:\n" + string.Join("\n", _faults));
    }
}

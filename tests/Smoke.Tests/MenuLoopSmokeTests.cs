using Countersteer.Platform;
using Countersteer.Platform.Rendering;
using Countersteer.Platform.UI;
using Countersteer.Scenes;

namespace Countersteer.Tests.Smoke;

/// <summary>
/// A new player's first loop in a real window: start-up, main menu, garage, game mode, track
/// selection, the loading card's start prompt, a race driven by the autopilot, the end panel and
/// back to the menu with the prize paid. Each step is saved as a screenshot next to the test run
/// ("menu-loop-NN-step.png") and checked by its pixels.
/// </summary>
public sealed class MenuLoopSmokeTests : WindowGameTest
{
    public MenuLoopSmokeTests() : base("menu-loop") { }

    private ImageData Shot(string step)
    {
        var req = ScreenCapture.Capture();
        RunUntil(() => req.IsDone, 5, "a screenshot");
        Assert.NotNull(req.Image);
        ScreenCapture.SavePng(req.Image!, Path.Combine(Shots, $"menu-loop-{step}.png"));
        return req.Image!;
    }

    /// <summary>Share of sampled pixels in a screen-space box (fractions of the image) that pass the test.</summary>
    private static float Share(ImageData img, float x0, float y0, float x1, float y1, Func<Color, bool> test)
    {
        int hit = 0, n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y += 4)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x += 4) { n++; if (test(img.GetPixel(x, y))) hit++; }
        return n == 0 ? 0 : (float)hit / n;
    }

    private static bool Accent(Color c) => c.R > 0.85f && c.G is > 0.3f and < 0.55f && c.B < 0.25f;
    private static bool Bright(Color c) => c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;

    [RaceDisplayFact]
    public void A_new_player_plays_the_loop_from_start_up_to_a_paid_race()
    {
        GameEngine = new Engine(new EngineOptions { Headless = false });
        GameHost.UseDataDirectory(Dir);
        E.Renderer = Renderers.CreateWindowed(new WindowOptions { RememberSize = false });
        Assert.False(E.Renderer.IsHeadless, "no window could be opened");
        SceneRegistry.RegisterAll(E);
        SceneRegistry.Autopilot = true;

        E.Scenes.Load(GameHost.StartupScene);
        Run(0.6f); // the cover's fade-in
        var startup = Shot("01-startup");
        Assert.True(Share(startup, 0f, 0.85f, 0.05f, 1f, c => c.Approximately(StartupScene.CoverColor, 4f / 255f)) > 0.9f, "no loading cover at start-up");

        RunUntil(() => MainMenu.instance != null, 10, "the main menu");
        Run(1.2f); // cover lifted, start steps done
        var menu = Shot("02-main-menu");
        var p = GameData.Data.profile;
        Assert.Single(GameData.Data.cars);
        Assert.Equal(AmountFormat.Format(p.money), Obj("MainMenu/UI/TopBar/Money").GetComponent<MenuText>()!.text);
        Assert.True(Share(menu, 0.03f, 0.16f, 0.26f, 0.21f, Accent) > 0.5f, "the PLAY button is not drawn");
        Assert.True(Share(menu, 0.45f, 0.03f, 0.99f, 0.11f, Bright) > 0.01f, "the currency labels are not drawn");
        Assert.True(Share(menu, 0.35f, 0.35f, 0.75f, 0.7f, c => !c.Approximately(Color.Hex("#10141B"), 0.05f)) > 0.5f, "no garage car behind the menu");

        Click("MainMenu/UI/MainPanel/Buttons/GarageButton");
        var garage = Shot("03-garage");
        Assert.Equal(MainMenu.Panels.Garage, MainMenu.instance!.currentPanel);
        Assert.True(Obj("MainMenu/UI/GaragePanel/OwnedControls").ActiveInHierarchy);
        Assert.True(Share(garage, 0.1f, 0.75f, 0.9f, 1f, Bright) > 0.005f, "the car name is not drawn");

        Click("MainMenu/UI/GaragePanel/Back");
        Click("MainMenu/UI/MainPanel/Buttons/PlayButton");
        var modes = Shot("04-game-mode");
        Assert.True(Share(modes, 0.2f, 0.4f, 0.5f, 0.6f, Accent) > 0.5f, "the DRIFT choice is not drawn");

        Click("MainMenu/UI/GameModePanel/Drift");
        var tracks = Shot("05-track-selection");
        Assert.Equal(MainMenu.Panels.TrackSelector, MainMenu.instance!.currentPanel);
        var first = MainMenu.instance.levelsButtons.First(b => b.instantUnlocked);
        Assert.NotNull(LevelSelector.FindLevel(first.codeName));
        _ = tracks;

        long moneyBefore = GameData.Data.profile.money;
        Click($"MainMenu/UI/TrackSelectorPanel/Tracks/Track_{first.codeName}/Play");
        RunUntil(() => Obj("MainMenu/UI/LevelLoading/Start").ActiveInHierarchy, 60, "the start prompt");
        Run(0.5f);
        var card = Shot("06-loading-card");
        // The preview is the track pictured from its own scene, not the plain placeholder.
        Assert.True(Share(card, 0.15f, 0.2f, 0.6f, 0.6f, c => !c.Approximately(Theme.SurfaceRaised, 0.03f) && !c.Approximately(Theme.Background, 0.03f)) > 0.6f,
            "the loading card shows no track preview");
        Assert.Equal("MainMenu", E.Scenes.Active!.Name);

        Click("MainMenu/UI/LevelLoading/Start");
        RunUntil(() => E.Scenes.Active!.Name == first.codeName, 30, "the track scene");
        Run(2f);
        var training = Shot("07-first-race-training");
        _ = training;
        // A first race teaches the controls first; the player reads on until it lets them drive.
        for (int i = 0; i < 10; i++)
        {
            var next = E.Objects.FirstOrDefault(o => !o.IsDestroyed && o.ActiveInHierarchy && o.Name == "Continue" && o.GetComponent<Button>() != null);
            if (next == null) break;
            EventSystem.Click(next);
            Run(0.8f);
        }
        Run(3f);
        var race = Shot("08-race");
        Assert.True(Share(race, 0f, 0.3f, 1f, 0.9f, c => c.R + c.G + c.B > 0.3f) > 0.7f, "the race is not drawn (or still covered)");

        RunUntil(() => GameController.instance is { Finished: true }, 240, "the end panel");
        Run(4f); // the slow-motion finish and the panel's fade
        Shot("09-end-panel");

        // Leave by the end panel's menu button, as the player would.
        var end = GameObject.FindObjectOfType<EndPanelUI>();
        Assert.NotNull(end);
        var toMenu = end!.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GetComponentInChildren<Text>()?.Value.Contains("MENU", StringComparison.OrdinalIgnoreCase) == true);
        Assert.True(toMenu != null, "the end panel has no menu button");
        Assert.True(EventSystem.Click(toMenu!.GameObject), "the end panel's menu button could not be clicked");
        RunUntil(() => E.Scenes.Active!.Name == MainMenuScene.Name && MainMenu.instance != null, 60, "the way back to the menu");
        Run(1.2f);
        // The way back may show an interstitial; the player closes it once it lets them.
        var advert = AdOverlay.Instance;
        if (advert.IsShowing)
        {
            Shot("10a-interstitial");
            RunUntil(() => advert.CanClose, 10, "the advert's close button");
            advert.PressClose();
            Run(0.6f);
        }
        var back = Shot("10-main-menu-after-race");
        var after = GameData.Data.profile;
        Assert.True(after.money > moneyBefore, $"no prize paid: {moneyBefore} before, {after.money} after");
        Assert.Equal(AmountFormat.Format(after.money), Obj("MainMenu/UI/TopBar/Money").GetComponent<MenuText>()!.text);
        Assert.Equal(2, GameData.Data.collectData.gamesEnters);
        Assert.True(Share(back, 0.45f, 0.03f, 0.99f, 0.11f, Bright) > 0.01f, "the money label is not drawn after the race");
    }
}

/// <summary>Needs a display and at least one track scene to race on.</summary>
public sealed class RaceDisplayFactAttribute : FactAttribute
{
    public RaceDisplayFactAttribute()
    {
        if (!Renderers.DisplayAvailable) { Skip = new DisplayFactAttribute().Skip; return; }
        using var e = new Engine();
        SceneRegistry.RegisterAll(e);
        if (!ContentCatalog.TrackNames.Any(e.Scenes.IsRegistered)) Skip = "No track scene is registered: the race part of the loop has nothing to load";
    }
}

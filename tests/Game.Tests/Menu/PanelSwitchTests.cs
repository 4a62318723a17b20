/*
 * Drives panel changes in the main menu by enum value, by name, by button, by key and by gamepad.
 * Two results are watched apart: currentPanel, which changes a tenth of a second after the
 * request, and the panel objects active on screen, which settle later because the old panel fades
 * out. The tests call Returning to save a profile, then EnterMenu to load the scene on it, and
 * then advance game time themselves with Wait or RunFrames. Whether the profile owns a car decides
 * if the car panels open.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Menu;

public sealed class PanelSwitchTests : MenuFixture
{
    /// <summary>
    /// Scene object names under the UI root, which differ in places from the enum:
    /// Panels.Modification is shown by ModificationsPanel. Dialogs such as NeedBuyCar and
    /// ConfirmQuit are not listed, so they do not disturb the comparisons.
    /// </summary>
    private static readonly string[] PanelObjects =
    {
        "MainPanel", "GaragePanel", "TuningPanel", "ModificationsPanel", "TrackSelectorPanel", "GameModePanel", "FreeCashPanel",
        "RoulettePanel", "QuestsPanel", "ProfilePanel", "SettingsPanel", "DecalsPanel", "ShopPanel", "HubPanel",
    };

    /// <summary>
    /// A panel that is still fading counts as visible, so callers wait out the fade first. The
    /// result follows the order of PanelObjects, and a name absent from the scene throws in Obj
    /// instead of reading as hidden.
    /// </summary>
    private string[] VisiblePanels() => PanelObjects.Where(p => Shown(UI + "/" + p)).ToArray();

    [Fact]
    public void Switch_fades_the_old_panel_and_takes_effect_after_a_tenth_of_a_second()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();

        menu.ChangePanel(MainMenu.Panels.Garage);
        Engine.RunFrames(3); // 0.05 s
        Assert.Equal(MainMenu.Panels.Main, menu.currentPanel);
        // Brings the total to 0.15 s, past the delay. The further half second below is for the
        // fade, after which the old panel's object must be inactive.
        Wait(0.1f);
        Assert.Equal(MainMenu.Panels.Garage, menu.currentPanel);
        Wait(0.5f);
        Assert.Equal(new[] { "GaragePanel" }, VisiblePanels());
    }

    [Fact]
    public void Second_switch_within_the_delay_leaves_only_its_own_panel()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();

        menu.ChangePanel(MainMenu.Panels.Garage);
        // Two frames are about 0.03 s, so the garage switch is still pending when the next request
        // arrives. The later request must win, and the garage must not turn up afterwards.
        Engine.RunFrames(2);
        menu.ChangePanel(MainMenu.Panels.GameMode);
        Wait(0.6f);

        Assert.Equal(MainMenu.Panels.GameMode, menu.currentPanel);
        Assert.Equal(new[] { "GameModePanel" }, VisiblePanels());
    }

    [Fact]
    public void Going_straight_back_keeps_the_first_panel_on_screen()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        menu.ChangePanel(MainMenu.Panels.Garage);
        Wait(0.2f); // the main panel is still fading out
        menu.ChangePanel(MainMenu.Panels.Main);
        // Long enough for the first fade-out to have ended. Were it left running, it would switch
        // off the main panel that has just been asked for again.
        Wait(0.8f);
        Assert.Equal(new[] { "MainPanel" }, VisiblePanels());
    }

    [Theory]
    [InlineData(MainMenu.Panels.Garage)]
    [InlineData(MainMenu.Panels.Tuning)]
    [InlineData(MainMenu.Panels.Modification)]
    [InlineData(MainMenu.Panels.TrackSelector)]
    [InlineData(MainMenu.Panels.GameMode)]
    public void Car_panels_without_a_car_show_the_notice_and_stay_put(MainMenu.Panels panel)
    {
        Returning();
        var menu = EnterMenu();
        // Capture starts once the menu is up, so the advert line can be tied to this switch. It is
        // expected for the garage and for none of the other car panels.
        using var log = new LogCapture();

        menu.ChangePanel(panel);
        Wait(0.6f);

        Assert.Equal(MainMenu.Panels.Main, menu.currentPanel);
        Assert.Equal(new[] { "MainPanel" }, VisiblePanels());
        Assert.True(Shown(UI + "/NeedBuyCar"));
        // The advert step runs before the car check.
        Assert.Equal(panel == MainMenu.Panels.Garage, log.Contains("SHOW ADS"));

        Press(UI + "/NeedBuyCar/Ok");
        Wait(0.5f);
        Assert.False(Shown(UI + "/NeedBuyCar"));
    }

    [Fact]
    public void Panels_that_need_no_car_open_without_one_and_come_back()
    {
        Returning();
        var menu = EnterMenu();
        Press(UI + "/MainPanel/Buttons/SettingsButton");
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.Settings, menu.currentPanel);
        Assert.Equal(new[] { "SettingsPanel" }, VisiblePanels());

        Press(UI + "/SettingsPanel/Back");
        Wait(0.6f);
        Assert.Equal(new[] { "MainPanel" }, VisiblePanels());
    }

    [Theory]
    [InlineData("Main", MainMenu.Panels.Main)]
    [InlineData("Garage", MainMenu.Panels.Garage)]
    [InlineData("Tuning", MainMenu.Panels.Tuning)]
    [InlineData("Modifications", MainMenu.Panels.Modification)]
    [InlineData("TrackSelector", MainMenu.Panels.TrackSelector)]
    [InlineData("GameMode", MainMenu.Panels.GameMode)]
    [InlineData("FreeCash", MainMenu.Panels.FreeCash)]
    [InlineData("Roulete", MainMenu.Panels.Roulete)]
    [InlineData("Quests", MainMenu.Panels.Quests)]
    [InlineData("Profile", MainMenu.Panels.Profile)]
    [InlineData("Settings", MainMenu.Panels.Settings)]
    [InlineData("Decals", MainMenu.Panels.Decals)]
    [InlineData("Shop", MainMenu.Panels.Shop)]
    [InlineData("HUB", MainMenu.Panels.HUB)]
    public void Panel_names_map_to_panels(string name, MainMenu.Panels expected)
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        // Starting from Settings makes the Main row a real switch; from the main panel it would
        // pass even if the name were ignored.
        menu.ChangePanel(MainMenu.Panels.Settings);
        Wait(0.2f);
        menu.ChangePanel(name);
        Wait(0.2f);
        Assert.Equal(expected, menu.currentPanel);
    }

    /// <summary>
    /// Names must match exactly. Modification is the enum member but the accepted text is
    /// Modifications, and garage fails on its case alone.
    /// </summary>
    [Theory]
    [InlineData("Modification")]
    [InlineData("garage")]
    [InlineData("")]
    public void Unknown_panel_names_are_ignored(string name)
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        menu.ChangePanel(name);
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.Main, menu.currentPanel);
        Assert.Equal(new[] { "MainPanel" }, VisiblePanels());
    }

    [Fact]
    public void A_value_outside_the_panels_opens_the_main_panel()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        menu.ChangePanel(MainMenu.Panels.Settings);
        Wait(0.6f);
        // C# allows any int to be cast to an enum, so 42 reaches ChangePanel matching no panel.
        // Leaving from Settings shows that the main panel was opened, not merely left open.
        menu.ChangePanel((MainMenu.Panels)42);
        Wait(0.6f);
        Assert.Equal(new[] { "MainPanel" }, VisiblePanels());
    }

    [Fact]
    public void Game_mode_choice_is_stored_and_only_drift_or_tournament_open_the_tracks()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        menu.ChangePanel(MainMenu.Panels.GameMode);
        Wait(0.6f);

        // Mode 2 is stored like the others but leads nowhere, so the menu stays on the game mode
        // panel.
        menu.SelectGameMode(2);
        Wait(0.6f);
        Assert.Equal(2, Platform.Settings.GetInt("GameMode"));
        Assert.Equal(MainMenu.Panels.GameMode, menu.currentPanel);

        Press(UI + "/GameModePanel/Tournament");
        Wait(0.6f);
        Assert.Equal(1, Platform.Settings.GetInt("GameMode"));
        Assert.Equal(MainMenu.Panels.TrackSelector, menu.currentPanel);
        Assert.All(menu.levelsButtons, b => Assert.True(b.isTournament));
    }

    [Fact]
    public void Back_key_leaves_each_panel_the_way_its_back_button_does()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        // Press runs a single frame, so the drift button is clicked while the switch to the game
        // mode panel is still inside its delay. The track selector must win over that pending
        // switch.
        Press(UI + "/MainPanel/Buttons/PlayButton");
        Press(UI + "/GameModePanel/Drift");
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.TrackSelector, menu.currentPanel);

        // Back goes up one level and not straight to the main panel: tracks to game mode, then
        // game mode to main. Escape and the gamepad's FaceRight are equivalent here.
        Tap(Key.Escape);
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.GameMode, menu.currentPanel);

        Tap(GamepadButton.FaceRight);
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.Main, menu.currentPanel);
    }


    [Fact]
    public void Keyboard_alone_opens_the_garage_and_gamepad_alone_starts_a_drift_race_selection()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        Tap(Key.Down); // PLAY holds the focus unseen, so the first press already moves on
        Assert.Equal("GarageButton", Platform.UI.EventSystem.Current!.Selected?.Name);
        Tap(Key.Enter);
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.Garage, menu.currentPanel);

        Tap(GamepadButton.FaceRight);
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.Main, menu.currentPanel);
        Tap(GamepadButton.DpadUp);
        Assert.Equal("PlayButton", Platform.UI.EventSystem.Current!.Selected?.Name);
        Tap(GamepadButton.FaceDown);
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.GameMode, menu.currentPanel);
    }

    [Theory]
    [InlineData(0, "Drift")]
    [InlineData(1, "Tournament")]
    public void Enter_acts_at_once_on_each_screen_primary_action(int lastMode, string focusedMode)
    {
        Returning(owned: new[] { 0 });
        // Stored before the menu loads, because the last mode played decides which of the two
        // buttons takes the focus: 0 gives Drift, 1 gives Tournament.
        Settings.SetInt(SettingsKeys.GameMode, lastMode);
        var menu = EnterMenu();
        Tap(Key.Enter); // PLAY
        Wait(0.6f);
        Assert.Equal(MainMenu.Panels.GameMode, menu.currentPanel);
        Tap(Key.Down); // nothing lies below the two choices: the focus shows where it was
        Assert.Equal(focusedMode, Platform.UI.EventSystem.Current!.Selected?.Name);
    }

    [Fact]
    public void Esc_on_the_main_menu_asks_before_quitting_and_Esc_again_stays()
    {
        Returning(owned: new[] { 0 });
        var menu = EnterMenu();
        Tap(Key.Escape);
        Wait(0.5f);
        Assert.True(Shown(UI + "/ConfirmQuit"), "no quit question");
        Assert.False(Engine.QuitRequested);
        Tap(Key.Escape); // the dialog's CANCEL
        Wait(0.5f);
        Assert.False(Shown(UI + "/ConfirmQuit"));
        Assert.False(Engine.QuitRequested);
        Assert.Equal(MainMenu.Panels.Main, menu.currentPanel);

        // The dialog is opened afresh with the focus on CANCEL again, so quitting takes a
        // deliberate step to the side. A stray Enter would only close the question.
        Tap(Key.Escape);
        Wait(0.5f);
        Tap(Key.Left); // from CANCEL to QUIT, inside the dialog
        Assert.Equal("Quit", Platform.UI.EventSystem.Current!.Selected?.Name);
        Tap(Key.Enter);
        Assert.True(Engine.QuitRequested);
    }
}

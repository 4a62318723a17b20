/*
 * Changes settings through the controls of the settings panel and checks each twice: once on the
 * running engine, and again after the store is closed and read back from its file. Open brings a
 * returning player to the wanted tab, and Reopen forces the second read. Focus scrolls a row into
 * view before it is pressed, and Marks reads which control layout is highlighted. The last two
 * tests skip the panel and write bad values straight to the store to see what GameSettings makes
 * of them.
 */
using Countersteer.Platform;
using Countersteer.Platform.Audio;
using Countersteer.Platform.UI;
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Progression;

/// <summary>Every setting changed on the panel is applied at once and read back from a reopened store.</summary>
public sealed class SettingsPanelTests : MenuFixture, IDisposable
{
    private const string Panel = UI + "/SettingsPanel";
    /// <summary>
    /// Screen size at the start of the test, put back in Dispose.
    /// </summary>
    private readonly (int, int) _size;

    // After the fixture's engine exists: the screen belongs to it.
    public SettingsPanelTests() => _size = (Screen.Width, Screen.Height);

    /// <summary>
    /// Hides the base method, so it has to call base.Dispose itself. The screen is restored first
    /// because it belongs to the fixture's engine.
    /// </summary>
    public new void Dispose()
    {
        Screen.FullScreen = false;
        Screen.VSync = true;
        Screen.SetSize(_size.Item1, _size.Item2);
        base.Dispose();
    }

    /// <summary>
    /// The tab name is also the start of the button's name: "Sound" presses SoundTab. The panel
    /// needs its wait before the tab can be pressed.
    /// </summary>
    private void Open(string tab)
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        Menu.ChangePanel(MainMenu.Panels.Settings);
        Wait(0.5f);
        Press(Panel + "/Tabs/" + tab + "Tab");
    }

    /// <summary>Close the store and open it again from its file, as the next run would.</summary>
    private static void Reopen() => Platform.Settings.Close();

    private AudioSystem Audio => AudioSystem.Of(Engine);

    /// <summary>
    /// Each row holds the tab, the row name, the value to set and two readers. The readers are
    /// delegates because they must run after the slider has moved. The two steering rows have no
    /// engine value to look at, so their second reader takes the raw key from the store.
    /// </summary>
    public static TheoryData<string, string, float, Func<float>, Func<Engine, float>> Sliders => new()
    {
        { "Sound", "MasterVolume", 0.35f, () => GameSettings.MasterVolume, e => AudioSystem.Of(e).MasterVolume },
        { "Sound", "EngineVolume", 0.2f, () => GameSettings.EngineVolume, e => AudioSystem.Of(e).Mixer.ChannelVolume(AudioChannel.Engine) },
        { "Sound", "EffectsVolume", 0.6f, () => GameSettings.EffectsVolume, e => AudioSystem.Of(e).Mixer.ChannelVolume(AudioChannel.Effects) },
        { "Controls", "SteerSpeed", 1.5f, () => GameSettings.SteerSpeed, _ => Platform.Settings.GetFloat(SettingsKeys.KeySteerSpeed) },
        { "Controls", "SteerAssist", 0.25f, () => GameSettings.SteerAssist, _ => Platform.Settings.GetFloat(SettingsKeys.SteerAssist) },
    };

    [Theory]
    [MemberData(nameof(Sliders))]
    public void A_slider_applies_at_once_and_round_trips(string tab, string row, float value, Func<float> stored, Func<Engine, float> applied)
    {
        Open(tab);
        // Sound sliders sit under Left and the others under Steering, so "Controls" and
        // "SteerSpeed" give ControlsPage/Steering/SteerSpeed.
        var path = Panel + "/" + tab + "Page/" + (tab == "Sound" ? "Left" : "Steering") + "/" + row;
        Get<Slider>(path + "/Slider").Value = value;

        // Read before the store is reopened, so this is the live value. The check after Reopen can
        // only pass if the value reached the file.
        Assert.Equal(value, applied(Engine), 3);
        Reopen();
        Assert.Equal(value, stored(), 3);
        Assert.NotEqual("", Get<MenuText>(path + "/Value").text);
    }

    [Fact]
    public void Display_settings_apply_to_the_window_at_once_and_round_trip()
    {
        Open("Display");
        var page = Panel + "/DisplayPage/Left";

        Press(page + "/WindowMode/Options/BORDERLESS");
        Assert.True(Screen.FullScreen);
        Press(page + "/WindowMode/Options/WINDOWED");
        Assert.False(Screen.FullScreen);
        // Ends on borderless, which is the mode the round trip at the end expects.
        Press(page + "/WindowMode/Options/BORDERLESS");

        // Starts from a known size, so one step up must give the entry that follows 1280 x 720 in
        // the monitor's list. First throws if the list has no larger entry.
        GameSettings.Resolution = (1280, 720);
        Press(page + "/Resolution/More");
        var bigger = GameSettings.ResolutionsForMonitor().SkipWhile(r => r != (1280, 720)).Skip(1).First();
        // The window is borderless at this point, so the chosen size is looked up as the windowed
        // size.
        Assert.Equal(bigger, Screen.WindowedSize);
        Assert.Equal(bigger.Width + " x " + bigger.Height, Text(page + "/Resolution/Value"));

        Get<Toggle>(page + "/VSync/Toggle").IsOn = false;
        Assert.False(Screen.VSync);

        Press(page + "/FrameRateCap/More"); // 60 -> 120
        Assert.Equal(120, Time.TargetFrameRate);
        Engine.Scenes.Load(Scenes.MainMenuScene.Name); // the menu sets its own target on entry; the cap wins
        Engine.RunFrames(3);
        Assert.Equal(120, Time.TargetFrameRate);

        Get<Toggle>(page + "/ShowFps/Toggle").IsOn = true;
        Assert.True(SettingsApplier.instance!.FpsShown);

        Reopen();
        Assert.Equal((GameSettings.WindowMode.Borderless, bigger, false, 120, true),
            (GameSettings.Window, GameSettings.Resolution, GameSettings.VSync, GameSettings.FrameRateCap, GameSettings.ShowFps));
    }

    [Fact]
    public void Full_screen_switched_by_its_key_outside_the_panel_is_kept_as_the_window_setting()
    {
        Open("Display");
        Screen.FullScreen = true; // as F11 does
        // The change is made on the screen and not through a setting, so frames must run before
        // the setting can follow it.
        Engine.RunFrames(2);
        Assert.Equal(GameSettings.WindowMode.Borderless, GameSettings.Window);
        // Leaves the panel and comes back, to see that the highlighted mode is taken from the
        // setting and not from the last button pressed.
        Menu.ChangePanel(MainMenu.Panels.Main);
        Wait(0.5f);
        Menu.ChangePanel(MainMenu.Panels.Settings);
        Wait(0.5f);
        Assert.True(Obj(Panel + "/DisplayPage/Left/WindowMode/Options/BORDERLESS/Chosen").ActiveSelf);
    }

    [Fact]
    public void Game_settings_round_trip_and_an_unknown_layout_highlights_nothing()
    {
        Open("Game");
        var page = Panel + "/GamePage/Left";

        Press(page + "/ControlLayout/Options/Layout3");
        Assert.Equal(new[] { false, false, true }, Marks(page));
        Get<Toggle>(page + "/AutoBrake/Toggle").IsOn = false;
        Press(page + "/SpeedUnit/Options/MPH");
        // The switch is stored the other way round: ads off is kept as DisableADS = 1.
        Get<Toggle>(page + "/Ads/Toggle").IsOn = false;

        Reopen();
        Assert.Equal((3, 0, GameSettings.SpeedUnit.Mph, 1), (Platform.Settings.GetInt(SettingsKeys.ControllType),
            Platform.Settings.GetInt(SettingsKeys.AutoBrake), GameSettings.Unit, Platform.Settings.GetInt(SettingsKeys.DisableADS)));
        Assert.Equal("MPH", GameSettings.UnitText);

        // 7 lies outside the three layouts on offer. It is stored as given, and no button is
        // marked.
        Get<SettingsController>(Panel + "/GamePage").SetControllType(7);
        Assert.Equal(7, Platform.Settings.GetInt(SettingsKeys.ControllType));
        Assert.Equal(new[] { false, false, false }, Marks(page));
    }

    /// <summary>
    /// Selects the object and lets two frames pass, so that the list can scroll to it before a
    /// press.
    /// </summary>
    private void Focus(string path)
    {
        EventSystem.Current!.SetSelected(Obj(path));
        Engine.RunFrames(2);
    }

    /// <summary>
    /// Buttons are numbered from 1 and the array from 0, so Layout3 is the last element.
    /// </summary>
    private bool[] Marks(string page) =>
        Enumerable.Range(1, 3).Select(i => Obj(page + "/ControlLayout/Options/Layout" + i + "/Chosen").ActiveSelf).ToArray();

    [Fact]
    public void A_key_is_rebound_by_pressing_it_shared_keys_are_shown_and_defaults_come_back()
    {
        Open("Controls");
        var rows = Panel + "/ControlsPage/Bindings/Content";
        Focus(rows + "/Handbrake/RebindKey"); // below the fold: focusing it scrolls it into view
        Press(rows + "/Handbrake/RebindKey");
        Assert.Equal("PRESS A KEY (ESC: KEEP)", Text(rows + "/Handbrake/Keys"));

        Tap(Key.W); // the throttle's key
        Assert.Equal(new[] { Key.W }, KeyBindings.Get(KeyBindings.Handbrake).Keys);
        Assert.Equal("W", Text(rows + "/Handbrake/Keys"));
        Assert.Equal("SHARED", Text(rows + "/Handbrake/Conflict"));
        Assert.Contains("Throttle / Handbrake", Text(Panel + "/ControlsPage/Conflicts"));
        // Key navigation has to be on again once the new key is taken, or the menu could not be
        // used from the keyboard.
        Assert.True(EventSystem.Current!.KeyNavigation);

        Focus(rows + "/Camera/RebindKey");
        Press(rows + "/Camera/RebindKey");
        Tap(Key.Escape); // keeps the old key, and does not leave the panel
        Assert.Equal(new[] { Key.K }, KeyBindings.Get(KeyBindings.Camera).Keys);
        // Without this wait, an Escape that also reached the menu might not have changed the panel
        // yet, and the next check would pass too early.
        Wait(0.5f);
        Assert.Equal(MainMenu.Panels.Settings, Menu.currentPanel);

        // Reopened before the reset, so the rebound key is shown to come from the file.
        Reopen();
        Assert.Equal(new[] { Key.W }, KeyBindings.Get(KeyBindings.Handbrake).Keys);
        Press(Panel + "/ControlsPage/BindingsHeader/ResetBindings");
        Assert.Equal(KeyBindings.Default(KeyBindings.Handbrake), KeyBindings.Get(KeyBindings.Handbrake));
        Assert.Equal("", Text(rows + "/Handbrake/Conflict"));
    }

    [Theory]
    [InlineData(SettingsKeys.MasterVolume, "loud", 0.8f)] // not a number at all
    [InlineData(SettingsKeys.MasterVolume, "7", 1f)]
    [InlineData(SettingsKeys.EngineVolume, "-3", 0f)]
    public void Damaged_stored_volumes_read_as_the_nearest_valid_value(string key, string stored, float read)
    {
        // Numbers are stored as floats and anything else as text, which puts a string where a
        // number is expected.
        if (float.TryParse(stored, System.Globalization.CultureInfo.InvariantCulture, out var f)) Platform.Settings.SetFloat(key, f);
        else Platform.Settings.SetString(key, stored);
        // Text that is no number falls back to 0.8, while numbers are held between 0 and 1: 7
        // reads as 1 and -3 as 0.
        float v = key == SettingsKeys.MasterVolume ? GameSettings.MasterVolume : GameSettings.EngineVolume;
        Assert.Equal(read, v, 3);
    }

    /// <summary>
    /// Bad caps are replaced and not moved to the nearest limit, so both 7 and -5 give 60. Zero is
    /// a valid value and stays 0.
    /// </summary>
    [Theory]
    [InlineData(7, 60)]
    [InlineData(-5, 60)]
    [InlineData(0, 0)]
    [InlineData(144, 144)]
    public void A_stored_frame_rate_cap_outside_the_range_reads_as_sixty(int stored, int read)
    {
        Platform.Settings.SetInt(SettingsKeys.FrameRateCap, stored);
        Assert.Equal(read, GameSettings.FrameRateCap);
    }
}

/*
 * Tests the menu scene's profile panel, its sign-out and sync buttons, and the rating dialog by
 * pressing UI objects by path and then reading labels, the save and the settings store. The usual
 * path is Returning to prepare a player, EnterMenu to load the menu, then a panel change or press
 * followed by a wait. The sign-out tests share Preferences and SignOutAndWait, and the rating
 * tests share OpenRate. The store launcher is static state, so the constructor swaps in a recorder
 * and Dispose puts the previous launcher back.
 */
using Countersteer.Platform;
using Countersteer.Scenes;
using Countersteer.Tests.Core;
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Progression;

/// <summary>The profile panel, sign-out and sync, and the rate dialog.</summary>
public sealed class ProfileTests : MenuFixture, IDisposable
{
    private const string Panel = UI + "/ProfilePanel";
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body replaces the launcher,
    /// so it holds the value to restore.
    /// </summary>
    private readonly Func<Uri, bool> _launcher = UrlOpener.Launcher;
    /// <summary>
    /// Addresses passed to the recording launcher, in order. xUnit builds a new instance for each
    /// test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _opened = new();

    /// <summary>
    /// Adds a second rank at 300 XP, so the ladder has a next rank to aim for and index 1 is its
    /// top. The recorder returns true, as if the page had opened.
    /// </summary>
    public ProfileTests()
    {
        Catalogue.ranks.Add(new Rank { name = "second", description = "Side slider", needXP = 300 });
        UrlOpener.Launcher = u => { _opened.Add(u.AbsoluteUri); return true; };
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class lists IDisposable again, so a call
    /// through the interface lands here, and base.Dispose must be called by hand or the fixture is
    /// not cleaned up.
    /// </summary>
    public new void Dispose()
    {
        UrlOpener.Launcher = _launcher;
        base.Dispose();
    }

    [Fact]
    public void Statistics_nickname_rank_and_experience_are_shown_in_upper_case()
    {
        Returning(owned: new[] { 0 });
        // Each counter gets its own value, so a line of the panel that reads the wrong counter
        // shows up in the text.
        var c = GameData.Data.collectData;
        (c.collectedMoney, c.collectedFuel, c.collectedCards, c.unlockedLevels, c.playedRoulete, c.playedGames) = (120500, 2, 3, 4, 5, 6);
        (c.winGames, c.playedInTournames, c.maxDriftMultiply, c.maxDriftScore, c.ranksUpped) = (7, 8, 9, 10, 11);
        Profile.nickname = "Guest_42";
        Profile.xp = 150;
        EnterMenu();

        Menu.ChangePanel(MainMenu.Panels.Profile);
        Engine.RunFrames(2);

        // The ENDED GAMES line is fed by winGames (7), and the text keeps a line break after its
        // last row.
        Assert.Equal(
            "COLLECTED MONEY: 120500\nCOLLECTED FUEL: 2\nCOLLECTED CARDS: 3\nUNLOCKED LEVELS: 4\nPLAYED IN ROULETTE: 5\nPLAYED GAMES: 6\n" +
            "ENDED GAMES: 7\nPLAYED IN TOURNAMES: 8\nMAX DRIFT MULTIPLY: 9\nMAX DRIFT SCORE: 10\nRANKS UPPED: 11\n",
            Text(Panel + "/Statistics/AllUserInfo"));
        Assert.Equal("GUEST_42", Text(Panel + "/Player/NickName"));
        Assert.Equal("ROOKIE", Text(Panel + "/Player/Rank"));
        Assert.Equal(("150XP", "300XP"), (Text(Panel + "/Player/CurrentXP"), Text(Panel + "/Player/NextRankXP")));
        // 150 XP of the 300 that the next rank needs fills half the bar.
        Assert.Equal(0.5f, ProfileInfo.instance!.rankXpSlider!.FillAmount, 3);
    }

    [Fact]
    public void At_the_top_of_the_ladder_the_next_rank_label_and_bar_keep_their_values()
    {
        Returning(owned: new[] { 0 });
        // Index 1 is the rank added in the constructor and the last one, so there is no further
        // rank whose needXP could be shown.
        Profile.rank = 1;
        Profile.xp = 900;
        EnterMenu();
        Menu.ChangePanel(MainMenu.Panels.Profile);
        Engine.RunFrames(2);

        Assert.Equal("SIDE SLIDER", Text(Panel + "/Player/Rank"));
        Assert.Equal(("900XP", ""), (Text(Panel + "/Player/CurrentXP"), Text(Panel + "/Player/NextRankXP")));
    }

    /// <summary>
    /// Stores two groups: first the preferences that must outlive a sign-out, then progress and
    /// sign-in values that must not. Layout 3 and auto brake 0 differ from what a first start sets,
    /// so an unwanted reset would be noticed.
    /// </summary>
    private void Preferences()
    {
        Platform.Settings.SetInt(SettingsKeys.ControllType, 3);
        Platform.Settings.SetInt(SettingsKeys.AutoBrake, 0);
        Platform.Settings.SetFloat(SettingsKeys.MasterVolume, 0.3f);
        Platform.Settings.SetInt(SettingsKeys.WindowMode, 1);
        // The binding is stored as text under the prefix plus the action's name, the form that
        // KeyBindings.Get reads back after the sign-out.
        Platform.Settings.SetString(SettingsKeys.BindPrefix + KeyBindings.Handbrake, Binding.Of(Key.B).ToText());
        Platform.Settings.SetFloat(SettingsKeys.KeySteerSpeed, 1.5f);
        // progress
        Platform.Settings.SetString(SettingsKeys.RecordDataFor("HarbourLot"), "{}");
        Platform.Settings.SetInt(SettingsKeys.StartTraining, 1);
        Platform.Settings.SetInt("FreeCashItem3", 1);
        Platform.Settings.SetString(SettingsKeys.Email, "me@example.com");
        Platform.Settings.SetString(SettingsKeys.Password, "secret");
        Platform.Settings.SetInt(SettingsKeys.IsSigned, 1);
    }

    /// <summary>
    /// Signs out the way a player does, through the confirm box. EnterMenu must have run first, and
    /// the waits give each step time to finish before the next press or check.
    /// </summary>
    private void SignOutAndWait()
    {
        Menu.ChangePanel(MainMenu.Panels.Profile);
        Wait(0.5f);
        Press(Panel + "/Player/Account/SignOut");
        Wait(0.5f);
        Press(Panel + "/ConfirmSignOut/Confirm");
        Wait(1.2f);
    }

    [Fact]
    public void Sign_out_leaves_a_fresh_save_even_after_a_later_save_and_keeps_the_preferences()
    {
        Returning(money: 90000, cards: 40, owned: new[] { 0, 1 });
        Preferences();
        EnterMenu();

        SignOutAndWait();
        // A root object named Auth must exist by now, which shows that the confirmed sign-out has
        // gone through before the next save is made.
        Assert.Contains(Engine.Objects, o => o.Name == "Auth" && o.Parent == null);
        GameData.SaveData(); // whatever saves next writes the fresh tree, not the old progress

        // Compares the whole text of the save, so a single field left over from the old progress
        // fails the test.
        Assert.Equal(SaveFixture.Fresh, SavedText);
        var s = Platform.Settings.Store;
        Assert.Equal((3, 0, 0.3f, 1, 1.5f), (s.GetInt(SettingsKeys.ControllType), s.GetInt(SettingsKeys.AutoBrake),
            s.GetFloat(SettingsKeys.MasterVolume), s.GetInt(SettingsKeys.WindowMode), s.GetFloat(SettingsKeys.KeySteerSpeed)));
        Assert.Equal(new[] { Key.B }, KeyBindings.Get(KeyBindings.Handbrake).Keys);
        // Tests for the key itself, because a stored zero would read like a missing value.
        // Preferences writes the last three of these keys but not the first two.
        foreach (var gone in new[] { SettingsKeys.Update102, SettingsKeys.LastQuestData, SettingsKeys.RecordDataFor("HarbourLot"), SettingsKeys.StartTraining, "FreeCashItem3" })
            Assert.False(s.HasKey(gone), gone + " survived the sign-out");
        Assert.Equal(("", "", 0), (s.GetString(SettingsKeys.Email), s.GetString(SettingsKeys.Password), s.GetInt(SettingsKeys.IsSigned)));
    }

    [Fact]
    public void A_fresh_profile_after_sign_out_gets_its_start_car_and_capital()
    {
        Returning(money: 90000, cards: 40, owned: new[] { 0, 1 });
        Preferences();
        EnterMenu();
        SignOutAndWait();

        // Drops the data held in memory, so the startup scene has to begin from what the sign-out
        // left on disk.
        GameData.Unload();
        Engine.Scenes.Load(GameHost.StartupScene);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The condition also turns true when the 20 seconds are over, so that a hang ends the run.
        // That is why the menu is checked once more afterwards.
        Assert.True(Engine.RunUntil(() => MainMenu.instance != null || DateTime.UtcNow > deadline, 1_000_000) && MainMenu.instance != null);
        Engine.RunFrames(3);

        // Read from the file and not from memory, to prove the new profile was saved. The expected
        // money adds up to 25500, well away from the 90000 held before.
        var saved = GameData.GetGameDataFromFile()!;
        Assert.Single(saved.cars);
        // Start capital, the first rung of the test ladder, and the day-one login bonus.
        Assert.Equal(20000 + 500 + 5000, saved.profile.money);
        Assert.Equal(0, saved.profile.rank);
        Assert.StartsWith("Guest_", saved.profile.nickname);
        Assert.Equal(3, Platform.Settings.GetInt(SettingsKeys.ControllType)); // not reset to the first-start 2
        Assert.Equal(0, Platform.Settings.GetInt(SettingsKeys.AutoBrake));    // the one-time switch-on is not run again
    }

    /// <summary>
    /// The counterpart of sign-out: the same sign-in values are cleared, but the money and the
    /// track record stay.
    /// </summary>
    [Fact]
    public void Sync_keeps_the_save_and_clears_the_sign_in()
    {
        Returning(money: 90000, owned: new[] { 0 });
        Preferences();
        EnterMenu();
        Menu.ChangePanel(MainMenu.Panels.Profile);
        Wait(0.5f);
        Press(Panel + "/Player/Account/Sync");
        Wait(1.2f);

        Assert.Equal(90000, GameData.GetGameDataFromFile()!.profile.money);
        Assert.Equal(("", "", 0), (Platform.Settings.GetString(SettingsKeys.Email), Platform.Settings.GetString(SettingsKeys.Password), Platform.Settings.GetInt(SettingsKeys.IsSigned)));
        Assert.Equal("{}", Platform.Settings.GetString(SettingsKeys.RecordDataFor("HarbourLot")));
    }

    /// <summary>
    /// Opens the dialog on a returning player and waits until its buttons can be pressed. Callers
    /// read the card count afterwards, so rewards paid on entering the menu do not disturb their
    /// sums.
    /// </summary>
    private RateController OpenRate()
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        var rate = Get<RateController>(UI + "/RateApp");
        rate.Open();
        Wait(0.5f);
        return rate;
    }

    /// <summary>
    /// Three and four stars sit on either side of the store limit. Zero sends the form without
    /// touching a star, and the cards are still paid.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public void Sending_a_rating_pays_fifty_cards_and_only_more_than_three_stars_open_the_store(int stars, bool opens)
    {
        var rate = OpenRate();
        int cards = Profile.cards;
        if (stars > 0) Press(UI + "/RateApp/Box/Rate/Stars/Star" + stars);
        Press(UI + "/RateApp/Box/Rate/Send");

        Assert.Equal(cards + 50, Profile.cards);
        Assert.Equal(1, Platform.Settings.GetInt(SettingsKeys.IsRated));
        Assert.Equal(opens ? new[] { "https://countersteer.example/store" } : Array.Empty<string>(), _opened);
        Assert.True(Shown(UI + "/RateApp/Box/Thanks"));
        // The bar shows the share of five stars, so 4 stars give 0.8.
        Assert.Equal(stars / 5f, rate.rateStars!.FillAmount, 3);
    }

    [Fact]
    public void A_second_rating_pays_nothing_and_a_store_page_that_cannot_open_still_counts()
    {
        var rate = OpenRate();
        int cards = Profile.cards;
        // Replaces the recorder with a launcher that fails. Rate must absorb the exception, and
        // Dispose still restores the launcher saved at the start.
        UrlOpener.Launcher = _ => throw new System.ComponentModel.Win32Exception("no browser");
        rate.SetVal(5);
        rate.Rate();
        rate.Open();
        rate.SetVal(4);
        rate.Rate();

        // Two ratings were sent but only 50 cards were added, so the second paid nothing.
        Assert.Equal(cards + 50, Profile.cards);
        Assert.Equal(1, Platform.Settings.GetInt(SettingsKeys.IsRated));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("--help")]
    public void A_store_address_that_is_not_http_is_never_handed_to_the_desktop(string url)
    {
        var rate = OpenRate();
        // Set after the dialog is open, so the test relies on Rate reading the address when the
        // rating is sent. Five stars would otherwise open the store, which makes the empty list
        // meaningful.
        Platform.Settings.SetString(SettingsKeys.StorePageUrl, url);
        rate.SetVal(5);
        rate.Rate();
        Assert.Empty(_opened);
    }
}

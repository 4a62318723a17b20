/*
 * Follows a track from its button in the selector through unlocking, buying and starting a race to
 * the loading card and the scene change. Tests prepare the profile and levels first, since
 * OpenTracks saves them, enters the menu and picks a game mode; Press then works the buttons.
 * Outcomes are read from the saved file, the live GameData, the screen texts and
 * PlayGames.UnlockedIds. The constructor registers a small scene for each catalogue track, and
 * building one adds its code name to _built, so an empty _built means no race scene has been
 * entered.
 */
using Countersteer.Platform;
using Countersteer.Scenes;

namespace Countersteer.Tests.Menu;

public sealed class TrackSelectionTests : MenuFixture
{
    private const string Tracks = UI + "/TrackSelectorPanel/Tracks";
    private readonly List<string> _built = new();

    public TrackSelectionTests()
    {
        // Stand-in track scenes: an object per scene so the test can see which one was built.
        foreach (var t in Catalogue.tracks)
            Engine.Scenes.Register(t.codeName, _ => { _built.Add(t.codeName); new GameObject("Track"); });
    }

    /// <summary>
    /// Takes 0 for drift or 1 for tournament. SelectGameMode opens the track selector itself for
    /// those two, which is why no ChangePanel call for it follows; with 2 the menu would stay on
    /// the game mode panel.
    /// </summary>
    private MainMenu OpenTracks(int gameMode)
    {
        var menu = EnterMenu();
        if (Shown(UI + "/RateApp")) { Press(UI + "/RateApp/Later"); Wait(0.5f); } // asked after 3 races
        menu.ChangePanel(MainMenu.Panels.GameMode);
        Wait(0.2f);
        menu.SelectGameMode(gameMode);
        Wait(0.5f);
        return menu;
    }

    private LevelSelector Button(string code) => Get<LevelSelector>(Tracks + "/Track_" + code);

    [Fact]
    public void Free_track_unlocks_on_its_first_refresh_and_copies_its_configuration()
    {
        Returning(owned: new[] { 0 });
        OpenTracks(0);

        // A locked track has no entry in levels, so the single entry is the free airfield. It is
        // read back from the file, which shows that the unlock was saved without a press.
        var level = Assert.Single(GameData.GetGameDataFromFile()!.levels);
        Assert.Equal(("airfield", "Airfield", "Sunny", true), (level.codeName, level.name, level.weather, level.unlocked));
        Assert.Equal((3000, 6000, 9000), (level.bronzeScore, level.silverScore, level.goldScore));
        Assert.False(Shown(Tracks + "/Track_airfield/Closed"));
    }

    [Fact]
    public void Locked_tracks_show_their_prices_and_hide_a_card_price_of_zero()
    {
        Returning(owned: new[] { 0 });
        OpenTracks(0);
        Assert.True(Shown(Tracks + "/Track_harbour/Closed"));
        Assert.Equal("25 000", Text(Tracks + "/Track_harbour/Closed/Image (1)/Price"));
        // Harbour leaves needCards unset, which is 0, so its card price is hidden; canyon asks for
        // 5 and shows it.
        Assert.False(Shown(Tracks + "/Track_harbour/Closed/Image (1)/Cards"));
        Assert.Equal(("60 000", "5"), (Text(Tracks + "/Track_canyon/Closed/Image (1)/Price"), Text(Tracks + "/Track_canyon/Closed/Image (1)/Cards")));
        Assert.True(Shown(Tracks + "/Track_canyon/Closed/Image (1)/Cards"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Buying_a_locked_track_is_a_money_and_cards_purchase_in_either_mode(int gameMode)
    {
        Returning(money: 70000, cards: 6, fuel: 2, owned: new[] { 0 });
        OpenTracks(gameMode);
        // Play on a locked track opens the purchase instead of a race, in tournament mode too.
        Press(Tracks + "/Track_canyon/Play");
        Assert.True(Shown(UI + "/BuyPanel/BuyItems"));
        Press(UI + "/BuyPanel/BuyItems/Buy");

        var saved = GameData.GetGameDataFromFile()!;
        var canyon = saved.levels.Single(l => l.codeName == "canyon");
        Assert.Equal(("Canyon", "Dusk", 5000, 20000), (canyon.name, canyon.weather, canyon.bronzeScore, canyon.goldScore));
        // 70000 - 60000 leaves 10000 money and 6 - 5 leaves 1 card. Fuel stays at 2 because buying
        // is not a tournament entry, and no scene is built because buying does not start the race.
        Assert.Equal((10000, 1, 2), (saved.profile.money, saved.profile.cards, saved.profile.fuel));
        Assert.False(Shown(Tracks + "/Track_canyon/Closed"));
        Assert.Empty(_built);
    }

    [Fact]
    public void Cancelling_a_track_purchase_leaves_it_locked()
    {
        Returning(money: 70000, cards: 6, owned: new[] { 0 });
        OpenTracks(0);
        Press(Tracks + "/Track_harbour/Play");
        Press(UI + "/BuyPanel/Cancel");
        Assert.DoesNotContain(GameData.Data.levels, l => l.codeName == "harbour");
        Assert.Equal(70000, GameData.GetMoney());
    }

    /// <summary>
    /// Airfield's thresholds are 3000, 6000 and 9000. Reaching one exactly is enough for its
    /// picture, so 6000 gives silver, but the prize object is shown only above bronze: at 3000 the
    /// picture is set on a hidden object, and at 3001 it appears.
    /// </summary>
    [Theory]
    //          best   prize shown  medal
    [InlineData(0, false, null)]
    [InlineData(3000, false, "medal/bronze")] // equal to bronze: the picture, but not shown
    [InlineData(3001, true, "medal/bronze")]
    [InlineData(6000, true, "medal/silver")]
    [InlineData(9500, true, "medal/gold")]
    public void Medal_follows_the_best_score(int best, bool shown, string? medal)
    {
        Returning(owned: new[] { 0 });
        GameData.Data.levels.Add(new Level { codeName = "airfield", unlocked = true, bestScore = best });
        OpenTracks(0);
        Assert.Equal(shown, Shown(Tracks + "/Track_airfield/Prize"));
        Assert.Equal(medal, Get<MenuImage>(Tracks + "/Track_airfield/Prize").picture?.ToString());
    }

    [Fact]
    public void Tournament_badge_follows_the_game_mode_both_ways()
    {
        Returning(owned: new[] { 0 });
        var menu = OpenTracks(1);
        Assert.True(Shown(Tracks + "/Track_airfield/Tournament"));
        Assert.False(Shown(Tracks + "/Track_harbour/Tournament")); // locked: the lock is what shows

        // No frame runs before the checks, so SelectGameMode has to update the track buttons
        // itself before it returns.
        menu.SelectGameMode(0);
        Assert.False(Shown(Tracks + "/Track_airfield/Tournament"));
        Assert.False(Button("airfield").isTournament);

        menu.SelectGameMode(2); // any other value keeps the terms
        Assert.False(Button("airfield").isTournament);
    }

    [Fact]
    public void Tournament_entry_costs_one_fuel_and_loads_the_track_behind_the_card()
    {
        Returning(money: 500, fuel: 2, owned: new[] { 0 });
        var menu = OpenTracks(1);
        Press(Tracks + "/Track_airfield/Play");
        Assert.Equal("1", Text(UI + "/BuyPanel/BuyForFuel/Fuel"));
        Press(UI + "/BuyPanel/BuyForFuel/Buy");

        var saved = GameData.GetGameDataFromFile()!;
        // One of the two units of fuel is spent and the money is untouched.
        Assert.Equal((1, 500), (saved.profile.fuel, saved.profile.money));
        Assert.Equal(1, GameData.Data.collectData.playedInTournames);
        Assert.Equal(1, GameData.Data.collectDataPerDay.playedInTournames);
        // Tournament entries have counters of their own. playedGames stays at 0, so no race-count
        // achievement is reported either.
        Assert.Equal(0, GameData.Data.collectData.playedGames);
        Assert.Empty(PlayGames.UnlockedIds);

        Wait(0.3f);
        Assert.True(Shown(UI + "/LevelLoading"));
        Assert.True(Shown(UI + "/LevelLoading/Start"));
        Assert.False(Shown(UI + "/LevelLoading/Loading"));
        Assert.Empty(_built); // held until the player starts
        Assert.Equal("MainMenu", Engine.Scenes.Active!.Name);

        // The track scene is built and made active within the one frame that Press runs, and the
        // menu instance is gone with its scene.
        Press(UI + "/LevelLoading/Start");
        Assert.Equal(new[] { "airfield" }, _built);
        Assert.Equal("airfield", Engine.Scenes.Active!.Name);
        Assert.Null(MainMenu.instance);
    }

    [Fact]
    public void Tournament_without_fuel_shows_the_no_fuel_view()
    {
        Returning(fuel: 0, owned: new[] { 0 });
        OpenTracks(1);
        Press(Tracks + "/Track_airfield/Play");
        Assert.True(Shown(UI + "/BuyPanel/NoFuel"));
        Assert.False(Shown(UI + "/BuyPanel/BuyForFuel"));
        // With an empty tank the buy panel swaps both its view and its preview picture. Cancelling
        // must leave no loading card and no counted entry.
        Assert.Equal("buy/nofuel", Get<MenuImage>(UI + "/BuyPanel/Preview").picture?.ToString());
        Press(UI + "/BuyPanel/Cancel");
        Wait(0.3f);
        Assert.False(Shown(UI + "/LevelLoading"));
        Assert.Equal(0, GameData.Data.collectData.playedInTournames);
    }

    [Fact]
    public void Drift_race_counts_the_start_and_reports_race_count_achievements()
    {
        Returning(owned: new[] { 0 });
        // The press raises the count from 19 to 20, which has the id r20 in the catalogue. A count
        // this high also brings up the rating prompt, which OpenTracks dismisses.
        GameData.Data.collectData.playedGames = 19;
        OpenTracks(0);
        Press(Tracks + "/Track_airfield/Play");

        Assert.Equal(20, GameData.Data.collectData.playedGames);
        Assert.Equal(1, GameData.Data.collectDataPerDay.playedGames);
        Assert.Equal(new[] { "r20" }, PlayGames.UnlockedIds);
        Wait(0.2f);
        Assert.True(Shown(UI + "/AchievementToast/Note"));
        Assert.Contains("Achievement unlocked", Text(UI + "/AchievementToast/Note/Text"));
        Assert.Equal("preview/airfield", Get<MenuImage>(UI + "/LevelLoading/Preview").picture?.ToString());
    }

    [Fact]
    public void A_second_press_while_the_track_loads_starts_and_counts_nothing()
    {
        Returning(owned: new[] { 0 });
        OpenTracks(0);
        Press(Tracks + "/Track_airfield/Play");
        Assert.True(Menu.IsLoadingTrack);
        // Calling StartLevel directly gets past the card that covers the button, so the refusal
        // has to come from the start logic and not from the click being blocked. A second count
        // would make 2 and unlock r2.
        Get<LevelSelector>(Tracks + "/Track_airfield").StartLevel(); // Enter on the focused PLAY still under the card
        Engine.RunFrames(1);
        Assert.Equal(1, GameData.Data.collectData.playedGames);
        Assert.DoesNotContain("r2", PlayGames.UnlockedIds);
    }

    [Fact]
    public void A_race_count_between_milestones_reports_nothing()
    {
        Returning(owned: new[] { 0 });
        // The press makes this 11, and the catalogue has ids for 1 to 10 and for 20 but none for
        // 11.
        GameData.Data.collectData.playedGames = 10;
        OpenTracks(0);
        Press(Tracks + "/Track_airfield/Play");
        Assert.Empty(PlayGames.UnlockedIds);
    }

    [Fact]
    public void Loading_card_shows_thresholds_prizes_and_records()
    {
        Returning(owned: new[] { 0 });
        // An unlocked entry lets Press start this priced track without a purchase. It carries no
        // name, weather or thresholds, so those on the card must come from the catalogue.
        GameData.Data.levels.Add(new Level { codeName = "harbour", unlocked = true, bestScore = 1234, bestTime = 65.9f });
        OpenTracks(0);
        Press(Tracks + "/Track_harbour/Play");
        Wait(0.2f);

        const string Card = UI + "/LevelLoading";
        Assert.Equal(("100", "200", "300"), (Text(Card + "/BronzeScore"), Text(Card + "/SilverScore"), Text(Card + "/GoldScore")));
        // A prize is a third of its threshold with the fraction dropped: 200 / 3 is 66.7 and shows
        // as 66, not 67.
        Assert.Equal(("33", "66", "100"), (Text(Card + "/BronzePrize"), Text(Card + "/SilverPrize"), Text(Card + "/GoldPrize")));
        Assert.Equal(("Harbour", "Rain"), (Text(Card + "/TrackName"), Text(Card + "/Weather")));
        Assert.Equal(("DRIFT SCORE: 1234", "BEST TIME: 00:01:05"), (Text(Card + "/BestScore"), Text(Card + "/BestTime")));
    }

    /// <summary>
    /// Fractions of a second are cut, not rounded: 59.99 stays 59, where rounding would turn
    /// 03:59:59 into 04:00:00. Hours do not roll over at a day, so 360000 / 3600 shows as 100, and
    /// NaN is written as zero time.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00:00")]
    [InlineData(65.9f, "00:01:05")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(3 * 3600 + 59 * 60 + 59.99f, "03:59:59")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void Best_time_is_written_like_the_race_clock(float seconds, string expected)
    {
        Assert.Equal(expected, LevelLoadingUI.ClockText(seconds));
    }

    [Fact]
    public void Thresholds_of_3000_6000_9000_give_prizes_of_a_third()
    {
        Returning(owned: new[] { 0 });
        OpenTracks(0);
        Press(Tracks + "/Track_airfield/Play");
        Assert.Equal(("1000", "2000", "3000"), (Text(UI + "/LevelLoading/BronzePrize"), Text(UI + "/LevelLoading/SilverPrize"), Text(UI + "/LevelLoading/GoldPrize")));
    }

    [Fact]
    public void Start_prompt_waits_while_the_track_is_still_being_prepared()
    {
        // Holds the track's Prepare step open so that the card can be checked mid-load. The
        // ten-second limit on the wait keeps a failed test from leaving the worker blocked for
        // good.
        var release = new ManualResetEventSlim();
        // Takes the place of the harbour scene registered in the constructor. Build still adds to
        // _built, so the test can tell a prepared track from one that has been entered.
        Engine.Scenes.Register(new SceneDefinition
        {
            Name = "harbour",
            Prepare = _ => { release.Wait(TimeSpan.FromSeconds(10)); return null; },
            Build = (_, _) => _built.Add("harbour"),
        });
        Returning(owned: new[] { 0 });
        GameData.Data.levels.Add(new Level { codeName = "harbour", unlocked = true });
        var menu = OpenTracks(0);
        Press(Tracks + "/Track_harbour/Play");
        Wait(0.3f);
        Assert.True(Shown(UI + "/LevelLoading/Loading"));
        Assert.False(Shown(UI + "/LevelLoading/Start"));
        menu.StartGame(); // too early: ignored
        Tap(Key.Escape);  // the card is up: back does nothing
        // Neither the early start nor the back key may end the load, or the card would vanish
        // while the worker is still busy.
        Assert.True(menu.IsLoadingTrack);

        release.Set();
        // the worker finishes when the machine lets it: wait for it by the clock, not by a frame count
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Shown(UI + "/LevelLoading/Start") && clock.Elapsed < TimeSpan.FromSeconds(30)) Engine.Frame();
        Assert.True(Shown(UI + "/LevelLoading/Start"));
        // Preparing has finished but building waits for the player, so the list fills only after
        // the Start press.
        Assert.Empty(_built);
        Press(UI + "/LevelLoading/Start");
        Assert.Equal(new[] { "harbour" }, _built);
    }

    [Fact]
    public void A_track_without_a_scene_takes_the_card_down_again()
    {
        // Added after the constructor has registered its scenes, so this track has none, yet
        // before OpenTracks, so it still gets a button. Being free, it goes straight to loading
        // when pressed.
        Catalogue.tracks.Add(new MenuTrack { codeName = "nowhere", realName = "Nowhere", instantUnlocked = true });
        Returning(owned: new[] { 0 });
        var menu = OpenTracks(0);
        Press(Tracks + "/Track_nowhere/Play");
        Wait(0.6f);
        Assert.False(Shown(UI + "/LevelLoading"));
        // The flag must be cleared along with the card, since a start is refused while a track
        // counts as loading.
        Assert.False(menu.IsLoadingTrack);
        Assert.Equal("MainMenu", Engine.Scenes.Active!.Name);
    }

    [Fact]
    public void Carousel_of_tracks_steps_without_wrapping()
    {
        var go = new GameObject("Carousel");
        var sel = go.AddComponent<LevelSelect>();
        var a = new GameObject("a"); var b = new GameObject("b"); var c = new GameObject("c");
        sel.levels.AddRange(new[] { a, b, c });
        // Already at the first track, so the index stays 0, but the call still applies the
        // selection. No frame runs in this test, so PrevTrack itself must leave a as the one
        // active object.
        sel.PrevTrack();
        Assert.Equal(0, sel.currentSelectedTrackID);
        Assert.Equal((true, false, false), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        // Three steps from 0 over three tracks: 1, 2, then held at 2 instead of going round to 0.
        sel.NextTrack(); sel.NextTrack(); sel.NextTrack();
        Assert.Equal(2, sel.currentSelectedTrackID);
        Assert.Equal((false, false, true), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
    }
}

using System.Text.RegularExpressions;
using Countersteer.Platform;
using Countersteer.Scenes;

namespace Countersteer.Tests.Menu;

public sealed class StartupTests : MenuFixture
{
    private void StartFromStartupScene()
    {
        GameData.Unload();
        Engine.Scenes.Load(GameHost.StartupScene);
        // The menu is prepared on a worker during the hold: wait in real time, not in frames.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        Assert.True(Engine.RunUntil(() => MainMenu.instance != null || DateTime.UtcNow > deadline, 1_000_000) && MainMenu.instance != null, "main menu never loaded");
        Engine.RunFrames(3);
    }

    [Fact]
    public void First_start_on_an_empty_directory_grants_identity_car_and_capital()
    {
        StartFromStartupScene();

        var saved = GameData.GetGameDataFromFile()!;
        var p = saved.profile;
        Assert.Matches(new Regex("^Guest_[0-9]{1,8}$"), p.nickname);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), p.guid);
        var car = Assert.Single(saved.cars);
        Assert.Equal((0, "Starter", 8000), (car.id, car.carName, car.price));
        Assert.Equal(0, p.selectedCarID);
        // The first rung (rank -1 -> 0) pays first, then the start capital comes on top, and the
        // first quest day's login bonus.
        Assert.Equal(20000 + 500 + 5000, p.money);
        Assert.Equal(1, saved.collectData.daysInGame);
        Assert.Equal(10 + 1, p.cards);
        Assert.Equal(3 + 2, p.maxFuel);
        Assert.Equal(0, p.rank);
        // Daily rule on a first start: fuel 1, then the rung's 4 capped at the rung's tank of 2.
        Assert.Equal(2, p.fuel);
        Assert.Equal(DateText.Format(Clock.Now), p.lastFuelData);
        Assert.Equal(1, saved.collectData.gamesEnters);
        Assert.Equal(1, Platform.Settings.GetInt("AutoBrake"));
        Assert.Equal(2, Platform.Settings.GetInt("ControllType"));
        Assert.Equal(1, Platform.Settings.GetInt("Update_102"));
        Assert.Equal(1, Platform.Settings.GetInt("Update_103"));
        Assert.Equal(MainMenu.Panels.Main, MainMenu.instance!.currentPanel);
        Assert.True(Shown(UI + "/MainPanel/Buttons/GarageButton"));
    }

    [Fact]
    public void Second_start_changes_nothing_but_the_entry_count()
    {
        StartFromStartupScene();
        var first = GameData.GetGameDataFromFile()!;

        Clock.Advance(TimeSpan.FromHours(1));
        StartFromStartupScene();
        var second = GameData.GetGameDataFromFile()!;

        Assert.Equal(first.profile.nickname, second.profile.nickname);
        Assert.Equal(first.profile.guid, second.profile.guid);
        Assert.Equal((first.profile.money, first.profile.cards, first.profile.maxFuel, first.profile.fuel, first.profile.rank),
                     (second.profile.money, second.profile.cards, second.profile.maxFuel, second.profile.fuel, second.profile.rank));
        Assert.Single(second.cars);
        Assert.Equal(2, second.collectData.gamesEnters);
    }

    [Fact]
    public void Capital_is_not_granted_again_after_the_save_is_cleared()
    {
        StartFromStartupScene();
        GameData.Clear();
        GameData.Unload();

        StartFromStartupScene();
        var p = GameData.GetGameDataFromFile()!.profile;
        Assert.Empty(GameData.Data.cars);
        Assert.Equal(500, p.money); // only the first rung's reward of a brand-new profile
    }

    [Fact]
    public void A_fresh_profile_in_place_of_a_damaged_save_gets_the_start_car_and_capital()
    {
        StartFromStartupScene();
        Engine.Scenes.Load(GameHost.StartupScene); // leave the menu before the file is damaged under it
        Engine.RunFrames(1);
        File.WriteAllText(SavePath, "{\"profile\":{\"money\":2"); // torn on disk

        StartFromStartupScene();
        var saved = GameData.GetGameDataFromFile()!;
        Assert.Single(saved.cars);
        Assert.Equal(20000 + 500, saved.profile.money);
        Assert.Single(Directory.GetFiles(Dir, "GameData.txt.corrupt-*"));
        Assert.Equal(1, Platform.Settings.GetInt("Update_102"));
    }

    [Fact]
    public void A_lost_settings_flag_does_not_pay_the_grant_again_to_a_save_that_shows_it()
    {
        StartFromStartupScene();
        var first = GameData.GetGameDataFromFile()!.profile;
        Platform.Settings.DeleteAll(); // a damaged or emptied settings store

        StartFromStartupScene();
        var saved = GameData.GetGameDataFromFile()!;
        Assert.Single(saved.cars);
        // Day timers in the store start again (their rewards are theirs); the tank shows no second grant.
        Assert.Equal(first.maxFuel, saved.profile.maxFuel);
        Assert.True(saved.profile.money < first.money + MainMenu.StartMoney, $"money {first.money} -> {saved.profile.money}");
        Assert.Equal(1, Platform.Settings.GetInt("Update_102"));
    }

    [Fact]
    public void Coming_back_from_a_race_runs_the_entry_steps_again()
    {
        Returning(fuel: 0, maxFuel: 3, owned: new[] { 0 });
        EnterMenu();
        Assert.Equal(1, GameData.Data.collectData.gamesEnters);

        // A race later: seven hours on, the daily rule tops the tank up by one.
        Clock.Advance(TimeSpan.FromHours(7));
        GameData.Data.profile.xp = 0;
        Engine.Scenes.Load(MainMenuScene.Name);
        Engine.RunFrames(2);

        Assert.Equal(2, GameData.Data.collectData.gamesEnters);
        Assert.Equal(1, GameData.Data.profile.fuel);
        Assert.Single(Scheduled);
    }

    [Fact]
    public void Rate_prompt_shows_after_three_races_until_rated()
    {
        Returning(owned: new[] { 0 });
        GameData.Data.collectData.playedGames = 3;
        GameData.SaveData();
        EnterMenu();
        Assert.True(Shown(UI + "/RateApp"));

        Platform.Settings.SetInt("IsRated", 1);
        Engine.Scenes.Load(MainMenuScene.Name);
        Engine.RunFrames(2);
        Assert.False(Shown(UI + "/RateApp"));
    }

    [Fact]
    public void Auth_scene_leads_back_to_the_start_up_scene()
    {
        Engine.Scenes.Load("Auth");
        Press("Auth/UI/SignedOut/Continue");
        Assert.Equal(GameHost.StartupScene, Engine.Scenes.Active!.Name);
    }
}

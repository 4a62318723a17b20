/*
 * Checks when the daily quest set is replaced, which rewards are paid, and what the rows and
 * streak labels show. A new day is made either by moving the stored quest date back before
 * EnterMenu or by advancing Clock while the panel is open. Results are read from GameData.Data,
 * the settings store and QuestController.instance, which the menu and the tests share. The last
 * test leaves the UI out and checks the quest content itself.
 */
using System.Text.RegularExpressions;
using Countersteer.Platform;
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Progression;

/// <summary>The quests panel in the menu scene, with the game's own quest content.</summary>
public sealed class QuestPanelTests : MenuFixture
{
    private const string Panel = UI + "/QuestsPanel";

    /// <summary>
    /// Call it after Returning and before EnterMenu. The stamp lies 25 hours back, so a full day
    /// has passed, and the finished quest, the count of 3 and day 1 are there to be replaced, reset
    /// and raised.
    /// </summary>
    private void Yesterday()
    {
        Platform.Settings.SetString(SettingsKeys.LastQuestData, DateText.Format(Clock.Now.AddHours(-25)));
        GameData.Data.dailyQuests = new List<Quest> { new() { codeName = "old", isCompleted = true } };
        GameData.Data.collectDataPerDay.playedGames = 3;
        GameData.Data.collectData.daysInGame = 1;
        GameData.SaveData();
    }

    [Fact]
    public void Entering_the_menu_on_a_new_day_issues_and_pays_before_the_panel_is_opened()
    {
        Returning(money: 100, owned: new[] { 0 });
        Yesterday();

        EnterMenu();

        var d = GameData.Data;
        // The panel is still closed here, so these changes must come from entering the menu.
        Assert.Equal(0, d.collectDataPerDay.playedGames);
        Assert.Equal(2, d.collectData.daysInGame);
        // The second day in a row pays 10 000 on top of the 100 in the save.
        Assert.Equal(100 + 10000, d.profile.money);
        Assert.DoesNotContain(d.dailyQuests, q => q.codeName == "old");

        // A race started now counts toward the set the panel then shows.
        d.collectDataPerDay.playedGames = 1;
        Menu.ChangePanel(MainMenu.Panels.Quests);
        Wait(0.5f);
        var rows = QuestController.instance!.Rows;
        Assert.Equal(d.dailyQuests.Count, rows.Count);
        // One played game is enough to meet this quest, and the row sees it although the count
        // changed after the set was issued.
        Assert.True(rows.Single(r => r.quest!.codeName == "start_race").completeMatch);
        Assert.Equal("Day 2/7", Text(Panel + "/Streak/Day"));
        Assert.Equal("Today: 10 000 money + 10 cards", Text(Panel + "/Streak/Today"));
        Assert.Equal("Tomorrow: 20 000 money + 15 cards", Text(Panel + "/Streak/Tomorrow"));
        // Less than a minute has passed since the set was issued, so the countdown from 24 hours
        // must still read 23:59 and some seconds.
        Assert.Matches(new Regex(@"^Next quest after 23:59:[0-5][0-9]$"), Text(Panel + "/Streak/NextQuest"));
    }

    [Fact]
    public void A_day_turning_while_the_panel_is_open_issues_the_new_set_at_once()
    {
        Returning(owned: new[] { 0 });
        EnterMenu();
        Menu.ChangePanel(MainMenu.Panels.Quests);
        Wait(0.5f);
        // Keeps the list object itself, so a new set can be told from an edited old one. The
        // completed mark would also reveal a quest carried over.
        var first = GameData.Data.dailyQuests;
        first[0].isCompleted = true;

        Clock.Advance(TimeSpan.FromDays(1));
        Wait(1.5f);

        Assert.NotSame(first, GameData.Data.dailyQuests);
        Assert.DoesNotContain(GameData.Data.dailyQuests, q => q.isCompleted);
        Assert.Equal(DateText.Format(Clock.Now), Platform.Settings.GetString(SettingsKeys.LastQuestData));
        // Counts only rows that are alive and active, so rows left from the old set cannot make up
        // the number.
        Assert.Equal(GameData.Data.dailyQuests.Count, QuestController.instance!.Rows.Count(r => !r.IsDestroyed && r.GameObject.ActiveSelf));
        Assert.Equal("Day 1/7", Text(Panel + "/Streak/Day"));
    }

    [Fact]
    public void Collect_on_the_panel_pays_once_and_disables_the_row()
    {
        Returning(owned: new[] { 0 });
        // Uses the full content as the daily set, so that finish_race is certain to be among the
        // quests offered.
        GameData.Data.dailyQuests = DailyQuests.LoadDefault();
        EnterMenu();
        GameData.Data.collectDataPerDay.winGames = 1;
        Menu.ChangePanel(MainMenu.Panels.Quests);
        Wait(0.5f);
        var row = QuestController.instance!.Rows.Single(r => r.quest!.codeName == "finish_race");
        // Read after entering the menu, so a login reward is not mistaken for quest money.
        int money = GameData.Data.profile.money;
        var button = row.collectButton!.GameObject;

        // The first click is taken and the second refused. Calling Collect directly then goes
        // round the button, so the quest's own state has to stop a second payment of 4000.
        Assert.True(Platform.UI.EventSystem.Click(button));
        Assert.False(Platform.UI.EventSystem.Click(button));
        row.Collect();

        Assert.Equal(money + 4000, GameData.Data.profile.money);
        Assert.False(row.activeController!.actived);
    }

    [Fact]
    public void The_quest_content_has_fifteen_or_more_reachable_quests_and_fifteen_achievements()
    {
        var quests = DailyQuests.LoadDefault();
        Assert.True(quests.Count >= 15, $"only {quests.Count} quests");
        // Code names must be unique, since rows are looked up by them with Single, which throws on
        // a duplicate.
        Assert.Equal(quests.Count, quests.Select(q => q.codeName).Distinct().Count());
        // The counters a quest may be tied to. A quest on another name, or with a need or reward
        // of zero, fails the test.
        var advanced = new[] { "collectedMoney", "collectedFuel", "collectedCards", "playedRoulete", "playedGames", "playedInTournames", "winGames", "maxDriftMultiply", "maxDriftScore", "ranksUpped" };
        Assert.All(quests, q =>
        {
            Assert.False(string.IsNullOrWhiteSpace(q.description));
            Assert.False(q.isCompleted);
            Assert.NotEmpty(q.matchs);
            Assert.All(q.matchs, m => { Assert.Contains(m.matchType, advanced); Assert.True(m.needValue > 0); });
            Assert.NotEmpty(q.rewards);
            Assert.All(q.rewards, r => { Assert.Contains(r.rewardType, new[] { "Money", "Card", "Fuel" }); Assert.True(r.reward > 0); });
        });
        var ids = DailyQuests.AchievementIds;
        Assert.Equal(15, ids.Count);
        Assert.Equal(15, ids.Distinct().Count());
    }
}

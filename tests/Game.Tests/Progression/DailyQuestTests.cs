/*
 * Checks the daily quest cycle: when a new set is issued, what the login bonus pays, how progress
 * is judged and how a reward is collected. The constructor feeds DailyQuests fixed JSON through
 * its ReadText delegate, reloads it and starts the game data; Dispose puts the delegate back.
 * Tests move the settable clock, call CheckQuests or Tick, and compare the save data and stored
 * issue time. Collecting goes through a QuestItem row built by a helper, without the surrounding
 * panel.
 */
using Countersteer.Platform;
using Countersteer.Tests.Core;

namespace Countersteer.Tests.Progression;

/// <summary>The day timer, the login bonus and collecting, on the settable clock without a scene.</summary>
[Collection("Process")] // replaces process-wide seams
public sealed class DailyQuestTests : SaveFixture, IDisposable
{
    /// <summary>
    /// The tests compare the first issue time with this value without setting the clock themselves,
    /// so it must equal the fixture's starting time. Starting at noon also separates a full 24
    /// hours from a change of calendar date.
    /// </summary>
    private static readonly DateTime T0 = new(2025, 5, 10, 12, 0, 0);

    /// <summary>
    /// The entries cover separate cases: several rewards including an unpaid type, no conditions, a
    /// counter name in the wrong case, and two conditions together. Order matters, since one test
    /// compares the whole list and another expects race at index 0.
    /// </summary>
    private const string Quests = """
        [
          {"codeName":"race","description":"Start a race","isCompleted":false,
           "rewards":[{"rewardType":"Money","reward":300},{"rewardType":"Card","reward":2},{"rewardType":"Fuel","reward":1},{"rewardType":"Gems","reward":99}],
           "matchs":[{"matchType":"playedGames","needValue":1}]},
          {"codeName":"free","description":"Nothing to do","isCompleted":false,"rewards":[{"rewardType":"Money","reward":10}],"matchs":[]},
          {"codeName":"typo","description":"Never","isCompleted":false,"rewards":[],"matchs":[{"matchType":"playedgames","needValue":5}]},
          {"codeName":"both","description":"Drift and win","isCompleted":false,"rewards":[],
           "matchs":[{"matchType":"maxDriftScore","needValue":500},{"matchType":"winGames","needValue":2}]}
        ]
        """;

    /// <summary>
    /// There are exactly fifteen ids, so the sixteenth completed quest has none to report.
    /// </summary>
    private static readonly string[] Ids = Enumerable.Range(1, 15).Select(i => "quest_" + i).ToArray();

    /// <summary>
    /// Field initializers run before the constructor body, so this holds the reader that was in
    /// place before the stub replaced it.
    /// </summary>
    private readonly Func<string, string?> _read = DailyQuests.ReadText;
    private readonly List<string> _unlocked = new();

    public DailyQuestTests()
    {
        Log.Console = false;
        DailyQuests.ReadText = path => path switch
        {
            DailyQuests.QuestsResource => Quests,
            DailyQuests.AchievementsResource => "[" + string.Join(",", Ids.Select(i => "\"" + i + "\"")) + "]",
            _ => null,
        };
        // Reload must come after the swap and before Start, so that the game data begins with the
        // stubbed quests and achievement ids.
        DailyQuests.Reload();
        PlayGames.Unlocked += _unlocked.Add;
        Start(maxFuel: 10);
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class names IDisposable again so that a
    /// call through the interface lands here; without that, the static reader and event handler
    /// would stay in place for later tests. The reader is restored before Reload, and the base
    /// cleanup comes last.
    /// </summary>
    public new void Dispose()
    {
        PlayGames.Unlocked -= _unlocked.Add;
        DailyQuests.ReadText = _read;
        DailyQuests.Reload();
        Platform.Settings.Close();
        base.Dispose();
    }

    /// <summary>
    /// A property, not a cached field, so it follows GameData.Data if that object is replaced.
    /// </summary>
    private static Data D => GameData.Data;
    private static string LastQuestData => Platform.Settings.GetString(SettingsKeys.LastQuestData);

    [Fact]
    public void First_check_issues_the_set_pays_day_one_and_schedules_the_new_quests_notice()
    {
        Assert.True(DailyQuests.CheckQuests());

        Assert.Equal(new[] { "race", "free", "typo", "both" }, D.dailyQuests.Select(q => q.codeName));
        Assert.Equal(1, D.collectData.daysInGame);
        Assert.Equal(5000, D.profile.money);
        Assert.Equal(DateText.Format(T0), LastQuestData);
        var note = Assert.Single(Scheduled);
        Assert.Equal(DailyQuests.NewQuestsNotification, note);
        // The delay is one day in milliseconds: 24 × 60 × 60 × 1000 = 86,400,000.
        Assert.Equal((1, 86_400_000L, "New quests!", "We make new quests! Return to game, and make new records!", new NotificationColor(255, 68, 68, 255), "default"),
            (note.Id, note.DelayMs, note.Title, note.Text, note.Color, note.Channel));
        Assert.True(note.Sound && note.Vibration && note.Light);
        Assert.Equal(("", ""), (note.LargeIcon, note.SoundName));
    }

    /// <summary>
    /// The countdown starts at 23:59:59, one second short of a day. After 3,600 seconds, 86,399 -
    /// 3,600 = 82,799 remain, shown as 22:59:59; after 86,399 it reads zero, and the turn follows
    /// one second later.
    /// </summary>
    [Theory]
    [InlineData(86_399, false, "Next quest after 00:00:00")] // 23:59:59
    [InlineData(86_400, true, null)]                          // 24:00:00
    [InlineData(3_600, false, "Next quest after 22:59:59")]
    [InlineData(0, false, "Next quest after 23:59:59")]
    public void A_day_is_a_whole_24_hours(int seconds, bool turns, string? label)
    {
        DailyQuests.CheckQuests();
        // A non-zero counter tells the outcomes apart: it survives while the day lasts and drops
        // to 0 at the turn.
        D.collectDataPerDay.playedGames = 3;
        Clock.Set(T0.AddSeconds(seconds));

        Assert.Equal(turns, DailyQuests.Tick());
        Assert.Equal(turns ? 2 : 1, D.collectData.daysInGame);
        Assert.Equal(turns ? 0 : 3, D.collectDataPerDay.playedGames);
        if (label != null)
            Assert.Equal(label, DailyQuests.TimerText(DailyQuests.Elapsed(SeenClock.Now, DailyQuests.LastIssue)));
    }

    /// <summary>
    /// The day counter returns to 1 after 7, but the 5,000 for day one is paid only on the very
    /// first issue: the eighth turn pays nothing and the ninth pays day two again.
    /// </summary>
    [Fact]
    public void Nine_days_run_the_bonus_table_and_wrap_on_the_eighth()
    {
        // (day counter after the turn, money paid, cards paid)
        var expected = new[]
        {
            (1, 5000, 0), (2, 10000, 10), (3, 20000, 15), (4, 50000, 30), (5, 100000, 50),
            (6, 150000, 100), (7, 300000, 120), (1, 0, 0), (2, 10000, 10),
        };
        var seen = new List<(int, int, int)>();
        for (int day = 0; day < expected.Length; day++)
        {
            Clock.Set(T0.AddDays(day));
            // Balances are read before the turn, so the tuples hold what that day alone paid and
            // not the running total.
            int money = D.profile.money, cards = D.profile.cards;
            Assert.True(DailyQuests.Tick());
            seen.Add((D.collectData.daysInGame, D.profile.money - money, D.profile.cards - cards));
            Assert.False(DailyQuests.Tick()); // the same day never pays twice
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Issuing_resets_every_per_day_counter_and_keeps_the_lifetime_ones()
    {
        DailyQuests.CheckQuests();
        var day = D.collectDataPerDay;
        // Reflection fills the public counters, so a newly added one is covered without touching
        // the test. The check below unboxes the values as int, so a field of another type would
        // throw there.
        foreach (var f in typeof(CollectGameData).GetFields()) f.SetValue(day, 7);
        D.collectData.playedGames = 40;
        Clock.Set(T0.AddDays(1));

        DailyQuests.Tick();

        // Only the new day's bonus (10000 money, 10 cards) is on the fresh record.
        foreach (var f in typeof(CollectGameData).GetFields())
        {
            int want = f.Name switch { "collectedMoney" => 10000, "collectedCards" => 10, _ => 0 };
            Assert.True(want == (int)f.GetValue(D.collectDataPerDay)!, $"{f.Name} is {f.GetValue(D.collectDataPerDay)}");
        }
        Assert.Equal(40, D.collectData.playedGames);
        Assert.DoesNotContain(D.dailyQuests, q => q.isCompleted);
    }

    [Fact]
    public void A_clock_set_back_neither_stalls_nor_pays_a_day_twice()
    {
        DailyQuests.CheckQuests();
        Clock.Set(T0.AddDays(1));
        Assert.True(DailyQuests.Tick()); // day 2
        int money = D.profile.money;

        // Back three days: no negative time, no turn, and the timer reads a full day.
        Clock.Set(T0.AddDays(-2));
        // Elapsed time is held at zero when the clock stands before the last issue, which is why
        // the label shows a full day and not more.
        Assert.False(DailyQuests.Tick());
        Assert.Equal("Next quest after 23:59:59", DailyQuests.TimerText(DailyQuests.Elapsed(SeenClock.Now, DailyQuests.LastIssue)));

        // Forward again to one day after the first turn: that day was paid already.
        Clock.Set(T0.AddDays(1).AddHours(1));
        Assert.False(DailyQuests.Tick());
        Assert.Equal(money, D.profile.money);

        // This is exactly 24 hours after the turn at T0 plus one day. Turning here shows that the
        // step backwards did not shift the stored issue time.
        Clock.Set(T0.AddDays(2));
        Assert.True(DailyQuests.Tick());
        Assert.Equal(3, D.collectData.daysInGame);
    }

    [Fact]
    public void A_stored_time_in_the_future_counts_as_now()
    {
        Platform.Settings.SetString(SettingsKeys.LastQuestData, DateText.Format(T0.AddDays(5)));
        // The set is filled in by hand so that the stored time, and not a missing set, is what
        // Tick has to judge.
        D.dailyQuests = DailyQuests.LoadDefault();

        Assert.False(DailyQuests.Tick());
        // The future time is overwritten with the present one, so the next turn comes 24 hours
        // from T0 instead of after the five days have passed.
        Assert.Equal(DateText.Format(T0), LastQuestData);
        Clock.Set(T0.AddDays(1));
        Assert.True(DailyQuests.Tick());
    }

    /// <summary>
    /// Neither text yields a date, so the set is issued at once and a readable time is stored, from
    /// which the next day can be counted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    public void A_missing_or_unreadable_issue_time_counts_as_long_ago(string stored)
    {
        Platform.Settings.SetString(SettingsKeys.LastQuestData, stored);
        Assert.True(DailyQuests.Tick());
        Assert.Equal(DateText.Format(T0), LastQuestData);
    }

    /// <summary>
    /// Gives QuestItem just the label it writes progress to, which must be assigned before UpdateUI
    /// fills it. Single throws if the code name is missing or occurs twice. Callers set the per-day
    /// counters first, because completion is worked out from them.
    /// </summary>
    private QuestItem Row(string codeName)
    {
        var go = new GameObject("Row");
        var item = go.AddComponent<QuestItem>();
        item.needValue = go.AddComponent<MenuText>();
        item.UpdateUI(0, D.dailyQuests.Single(q => q.codeName == codeName));
        return item;
    }

    /// <summary>
    /// Completion needs all conditions, while the text reports the first alone and does not cap it.
    /// With a drift score of 900 and one win, both reads 900/500 yet stays incomplete, because two
    /// wins are required.
    /// </summary>
    [Theory]
    [InlineData("race", 0, 0, 0, false, "0/1")]
    [InlineData("race", 1, 0, 0, true, "1/1")]
    [InlineData("free", 0, 0, 0, true, "")]        // no conditions: complete, no progress to show
    [InlineData("typo", 9, 0, 0, false, "0/5")]    // not a counter: never met, shows 0
    [InlineData("both", 0, 900, 1, false, "900/500")] // first condition only
    [InlineData("both", 0, 900, 2, true, "900/500")]
    public void Completion_and_progress_follow_the_per_day_counters(string quest, int played, int drift, int wins, bool complete, string progress)
    {
        DailyQuests.CheckQuests();
        (D.collectDataPerDay.playedGames, D.collectDataPerDay.maxDriftScore, D.collectDataPerDay.winGames) = (played, drift, wins);

        var row = Row(quest);

        Assert.Equal(complete, row.completeMatch);
        Assert.Equal(progress, row.needValue!.text);
    }

    [Fact]
    public void Collect_pays_in_list_order_once_and_marks_the_quest_in_the_same_save()
    {
        DailyQuests.CheckQuests();
        D.collectDataPerDay.playedGames = 1;
        var row = Row("race");
        var before = (D.profile.money, D.profile.cards, D.profile.fuel);
        var saves = 0;
        // Saves are counted by their log message, and the sink is removed when the block ends.
        // More than one would mean that payment and completion mark could be written apart.
        using (Log.AddSink((_, m) => { if (m == "Save data") saves++; }))
            row.Collect();

        Assert.Equal(1, saves);
        // Read back from disk, so the completion mark and the rewards are shown to be in the file
        // and not just in memory. The Gems reward of 99 must not leak into any of the three
        // balances.
        var saved = GameData.GetGameDataFromFile()!;
        Assert.True(saved.dailyQuests.Single(q => q.codeName == "race").isCompleted);
        Assert.Equal((before.money + 300, before.cards + 2, before.fuel + 1), (saved.profile.money, saved.profile.cards, saved.profile.fuel));
        Assert.Equal(1, saved.collectData.questsCompleted);

        // The first repeat uses the same row, the second a new one built from the saved quest, so
        // neither the row's state nor a rebuild may allow another payment.
        row.Collect();
        Row("race").Collect(); // the panel rebuilt: still collected
        Assert.Equal((before.money + 300, before.cards + 2), (D.profile.money, D.profile.cards));
        Assert.Equal(1, D.collectData.questsCompleted);
    }

    [Fact]
    public void An_incomplete_quest_pays_nothing()
    {
        DailyQuests.CheckQuests();
        int money = D.profile.money;
        // The race quest needs one played game and none has been recorded since the set was
        // issued.
        Row("race").Collect();
        Assert.Equal(money, D.profile.money);
        Assert.False(D.dailyQuests[0].isCompleted);
    }

    [Fact]
    public void The_fifteenth_quest_ever_reports_its_achievement_and_the_sixteenth_none()
    {
        DailyQuests.CheckQuests();
        // Starting at 14, the free quest brings the count to 15, which reports quest_15. The race
        // quest then makes it 16, beyond the last id, so the list stays as it was while the count
        // still rises.
        D.collectData.questsCompleted = 14;

        Row("free").Collect();
        Assert.Equal(new[] { "quest_15" }, _unlocked);

        D.collectDataPerDay.playedGames = 1;
        Row("race").Collect();
        Assert.Equal(16, D.collectData.questsCompleted);
        Assert.Equal(new[] { "quest_15" }, _unlocked);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[null, {\"codeName\":\"x\",\"rewards\":null,\"matchs\":null}]")]
    public void A_bad_quest_resource_gives_an_empty_or_cleaned_set(string text)
    {
        DailyQuests.ReadText = p => p == DailyQuests.QuestsResource ? text : null;
        // LoadDefault is called without Reload, so it must read through the delegate just
        // replaced. Invalid JSON has to give an empty set, for which the loop below passes
        // trivially; in the other row the null entry is dropped and null lists become non-null,
        // leaving at most one quest.
        var set = DailyQuests.LoadDefault();
        Assert.All(set, q => { Assert.NotNull(q.rewards); Assert.NotNull(q.matchs); });
        Assert.True(set.Count <= 1);
    }
}

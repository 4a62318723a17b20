/*
 * Tests how the end panel settles a finished race. Setup builds a level record, three ranks, a
 * controller holding the result and a fully wired panel; UpdateUI then records bests, adds XP,
 * shows cup and rank bar, and may offer a score multiplier. Money is only displayed at that point:
 * MultMoney can still raise the score, and leaving through MainMenu is what pays. The multiplier
 * counter lives in Settings, so it carries over from one panel to the next, while the reward hooks
 * are static and are reset by the fixture around each test.
 */
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer.Tests.Race;

public sealed class EndPanelTests : RaceFixture
{
    private GameController _gc = null!;
    private EndPanelUI _panel = null!;
    private Level _level = null!;
    private RangController _ranks = null!;

    /// <summary>
    /// The level callback runs before the record is stored, so a test can preset old bests. With
    /// withLevel false the record exists only in _level and the panel cannot find it by the
    /// controller's levelName.
    /// </summary>
    private void Setup(float score, float time, bool withLevel = true, Action<Level>? level = null)
    {
        _level = new Level { codeName = "track_a", bronzeScore = 100, silverScore = 1000, goldScore = 5000 };
        level?.Invoke(_level);
        if (withLevel) GameData.Data.levels.Add(_level);
        GameData.Data.profile.rank = 0;
        _ranks = new GameObject("Ranks").AddComponent<RangController>();
        _ranks.ranks.AddRange(new[]
        {
            new Rank { name = "a", description = "Rookie", needXP = 0 },
            new Rank { name = "b", description = "Slider", needXP = 400 },
            new Rank { name = "c", description = "Pro", needXP = 1000 },
        });
        var go = new GameObject("GameController");
        // The controller is never switched on here: the panel only needs its score, time and level
        // name, and the race start-up would want cars and a spawn point. That is why instance is
        // assigned by hand below.
        go.SetActive(false);
        _gc = go.AddComponent<GameController>();
        _gc.levelName = "track_a";
        _gc.driftScore = score;
        _gc.currentTime = time;
        var panelGo = new GameObject("EndPanel");
        _panel = panelGo.AddComponent<EndPanelUI>();
        _panel.multScoreButtons = Hidden("Mult");
        _panel.x2Button = Hidden("x2");
        _panel.x3Button = Hidden("x3");
        _panel.x4Button = Hidden("x4");
        _panel.x5Button = Hidden("x5");
        // The cups start visible, unlike the buttons, so a test expecting no cup or a single one
        // also proves that UpdateUI hides the others.
        _panel.bronzeCup = new GameObject("Bronze");
        _panel.silverCup = new GameObject("Silver");
        _panel.goldCup = new GameObject("Gold");
        _panel.Time = Label("Time");
        _panel.Score = Label("Score");
        _panel.Money = Label("Money");
        _panel.bestScore = Label("Best");
        _panel.currentXP = Label("XP");
        _panel.needXP = Label("NeedXP");
        _panel.currentRankName = Label("RankName");
        _panel.rangFill = UIFactory.CreateElement("RankBar", null).GameObject.AddComponent<Image>();
        // A known empty text lets a test tell "never written" from a written "0".
        _panel.Money.Value = "";
        GameController.instance = _gc;
    }

    private static GameObject Hidden(string name)
    {
        var g = new GameObject(name);
        g.SetActive(false);
        return g;
    }

    /// <summary>
    /// Joins the names of all visible cups, so two showing at once would give "BronzeSilver" and
    /// fail the comparison.
    /// </summary>
    private string Cup() =>
        string.Concat(new[] { _panel.bronzeCup!, _panel.silverCup!, _panel.goldCup! }.Where(c => c.ActiveSelf).Select(c => c.Name));

    [Fact]
    public void First_race_on_a_track_sets_best_time_in_whole_seconds_and_best_score()
    {
        // The stored best of 1200 is beaten by 1500. The label still shows the old 1200 while the
        // record already holds 1500, so the text must be taken before the record is updated. Money
        // is 1500 × 4.4 = 6600, and 93.7 s is cut to 93, shown as 1 min 33 s.
        Setup(1500f, 93.7f, level: l => l.bestScore = 1200);
        _panel.UpdateUI();
        Assert.Equal(93f, _level.bestTime);
        Assert.Equal(1500, _level.bestScore);
        Assert.Equal("1200", _panel.bestScore!.Value);
        Assert.Equal("1500", _panel.Score!.Value);
        Assert.Equal("6600", _panel.Money!.Value);
        Assert.Equal("00:01:33", _panel.Time!.Value);
        // Reads the save back from disk, which shows that UpdateUI itself writes it.
        var saved = GameData.GetGameDataFromFile()!;
        Assert.Equal(93f, saved.levels[0].bestTime);
        Assert.Equal(1, saved.collectData.winGames);
        Assert.Equal(1, saved.collectDataPerDay.winGames);
    }

    [Theory]
    [InlineData(93f, 95.2f, 93f)]   // slower: kept
    [InlineData(93f, 80.9f, 80f)]   // faster: truncated
    [InlineData(1.5f, 120.4f, 120f)] // under 2 s counts as no time yet
    public void Best_time(float stored, float t, float expected)
    {
        Setup(10f, t, level: l => l.bestTime = stored);
        _panel.UpdateUI();
        Assert.Equal(expected, _level.bestTime);
    }

    [Theory]
    [InlineData(0f, "")]
    [InlineData(1f, "Bronze")]
    [InlineData(50f, "Bronze")]     // below bronzeScore still bronze
    [InlineData(999f, "Bronze")]
    [InlineData(1000f, "Silver")]
    [InlineData(4999f, "Silver")]
    [InlineData(5000f, "Gold")]
    public void Medal_at_the_thresholds(float score, string cup)
    {
        Setup(score, 60f);
        _panel.UpdateUI();
        Assert.Equal(cup, Cup());
    }

    [Fact]
    public void Score_0_shows_no_cup_pays_nothing_but_still_counts_and_gives_XP()
    {
        Setup(0f, 60f);
        _panel.UpdateUI();
        Assert.Equal("", Cup());
        Assert.Equal("0", _panel.Money!.Value);
        // The 100 XP are a flat amount per settled race, independent of the score.
        Assert.Equal(100, GameData.Data.profile.xp);
        Assert.Equal(1, GameData.Data.collectData.winGames);
    }

    [Fact]
    public void No_level_record_settles_nothing()
    {
        Setup(2000f, 60f, withLevel: false);
        _panel.UpdateUI();
        Assert.Null(_panel.level);
        Assert.Equal(0, GameData.Data.profile.xp);
        Assert.Equal(0, GameData.Data.collectData.winGames);
        Assert.Equal("", _panel.Money!.Value);
        // Leaving must not pay either, although the controller still holds a score of 2000.
        _panel.MainMenu();
        Assert.Equal(0, GameData.Data.profile.money);
    }

    [Fact]
    public void The_multiplier_offer_cycles_through_the_counter()
    {
        EndPanelUI.HasReward = () => true;
        var offered = new List<int>();
        for (int race = 0; race < 12; race++)
        {
            Setup(100f, 60f);
            _panel.UpdateUI();
            Assert.True(_panel.multScoreButtons!.ActiveSelf);
            var shown = new[] { _panel.x2Button!, _panel.x3Button!, _panel.x4Button!, _panel.x5Button! }.Where(b => b.ActiveSelf).ToList();
            Assert.Single(shown);
            Assert.Equal("x" + _panel.doubleState, shown[0].Name);
            offered.Add(_panel.doubleState);
            // Setup adds a new track_a record on each pass, so the old one is removed to keep a
            // single match for the name.
            GameData.Data.levels.Clear();
        }
        // The offers follow a cycle of ten, one step per race. Races 11 and 12 are back at its
        // first two entries, 2 and 2, which leaves the counter at 2.
        Assert.Equal(new[] { 2, 2, 3, 4, 3, 3, 5, 4, 3, 2, 2, 2 }, offered);
        Assert.Equal(2, Settings.GetInt("MutlMoney"));
    }

    [Fact]
    public void Counter_9_offers_x2_and_wraps_to_0()
    {
        EndPanelUI.HasReward = () => true;
        Settings.SetInt("MutlMoney", 9);
        Setup(100f, 60f);
        _panel.UpdateUI();
        Assert.Equal(2, _panel.doubleState);
        Assert.True(_panel.x2Button!.ActiveSelf);
        Assert.Equal(0, Settings.GetInt("MutlMoney"));
    }

    [Fact]
    public void No_video_ready_no_offer_and_the_counter_stays()
    {
        Settings.SetInt("MutlMoney", 4);
        Setup(100f, 60f);
        _panel.UpdateUI();
        Assert.False(_panel.multScoreButtons!.ActiveSelf);
        Assert.Equal(4, Settings.GetInt("MutlMoney"));
    }

    [Fact]
    public void A_counter_outside_the_cycle_restarts_it_without_a_broken_offer()
    {
        EndPanelUI.HasReward = () => true;
        // 42 has no entry in the ten-step cycle, so the panel makes no offer and sets the counter
        // to 0 for the next race.
        Settings.SetInt("MutlMoney", 42);
        Setup(100f, 60f);
        _panel.UpdateUI();
        Assert.False(_panel.multScoreButtons!.ActiveSelf);
        Assert.Equal(0, Settings.GetInt("MutlMoney"));
    }

    [Fact]
    public void An_accepted_x3_multiplies_what_is_paid_but_not_the_best_score()
    {
        EndPanelUI.HasReward = () => true;
        Settings.SetInt("MutlMoney", 2);
        bool videoEarned = true;
        // The lambda captures the variable, not its value, so setting videoEarned to false later
        // changes the answer the second MultMoney gets.
        EndPanelUI.ShowReward = cb => cb(videoEarned);
        Setup(1000f, 60f);
        _panel.UpdateUI();
        Assert.Equal(3, _panel.doubleState);
        _panel.MultMoney();
        // Counter 2 is the third entry of the cycle, x3: 1000 × 3 = 3000, and 3000 × 4.4 = 13200.
        // The best score stays 1000 because UpdateUI stored it before the multiplication.
        Assert.Equal("MONEY: 13200", _panel.Money!.Value);
        Assert.Equal(3000f, _gc.driftScore);
        Assert.Equal(1000, _level.bestScore);
        videoEarned = false;
        _panel.MultMoney(); // closed early: nothing changes
        Assert.Equal(3000f, _gc.driftScore);

        int before = GameData.Data.profile.money;
        _panel.MainMenu();
        Assert.Equal(before + 13200, GameData.Data.profile.money);
        Assert.Equal(13200, GameData.Data.collectData.collectedMoney);
    }

    /// <summary>
    /// 1234 × 4.4 = 5429.6 is cut to 5429, not rounded. 1e12 × 4.4 lies far beyond the int range,
    /// so the result is capped at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1000f, 4400)]
    [InlineData(1234f, 5429)]
    [InlineData(0f, 0)]
    [InlineData(1e12f, int.MaxValue)] // a score multiplied again and again never pays a negative sum
    public void Money_is_score_times_4_4_truncated(float score, int money) => Assert.Equal(money, EndPanelUI.MoneyFor(score));

    [Fact]
    public void Rank_bar_grows_from_the_pre_race_xp_and_animates_towards_the_new()
    {
        Setup(100f, 60f);
        // The race adds 100 XP to these 100. Against the 400 XP of the next rank the bar starts at
        // 100 / 400 = 0.25 and aims for 200 / 400 = 0.5.
        GameData.Data.profile.xp = 100;
        _panel.UpdateUI();
        Assert.Equal("200XP", _panel.currentXP!.Value);
        Assert.Equal("400XP", _panel.needXP!.Value);
        Assert.Equal("ROOKIE", _panel.currentRankName!.Value);
        Assert.Equal(0.5f, _panel.goFill, 4);
        Assert.Equal(0.25f, _panel.currentFill, 4);
        Assert.Equal(0.25f, _panel.rangFill!.FillAmount, 4);
        Engine.Frame();
        Assert.Equal(0.255f, _panel.rangFill!.FillAmount, 4); // fixed step × 0.25 per frame
        // At 0.005 per frame the remaining way takes about 50 frames; running 100 shows that the
        // bar stops at its goal instead of overshooting.
        Engine.RunFrames(100);
        Assert.Equal(0.5f, _panel.rangFill!.FillAmount, 4);
    }

    [Fact]
    public void At_the_top_rank_the_bar_is_full_and_XP_is_still_added()
    {
        Setup(100f, 60f);
        // Index 2 is the last rank, so there is no next threshold to divide by. The bar is set
        // full and the needed XP repeats the player's own total.
        GameData.Data.profile.rank = 2;
        GameData.Data.profile.xp = 5000;
        _panel.UpdateUI();
        Assert.Equal(5100, GameData.Data.profile.xp);
        Assert.Equal(1f, _panel.rangFill!.FillAmount);
        Assert.Equal(1f, _panel.goFill);
        Assert.Equal("5100XP", _panel.needXP!.Value);
        Assert.Equal("PRO", _panel.currentRankName!.Value);
        Assert.Equal(5100, GameData.GetGameDataFromFile()!.profile.xp);
    }

    [Fact]
    public void Crossing_a_rung_moves_the_rank_after_the_bar_was_set()
    {
        Setup(100f, 60f);
        // 350 + 100 = 450 passes the 400 of Slider. The goal is still measured against the old
        // rank, 450 / 400 = 1.125, which is why it exceeds 1 although the rank has already moved
        // to 1.
        GameData.Data.profile.xp = 350;
        _panel.UpdateUI();
        Assert.True(_panel.goFill > 1f);
        Assert.Equal(1, GameData.Data.profile.rank);
        Assert.Contains("New rank", LogLines);
    }
}

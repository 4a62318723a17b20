/*
 * Checks how a RangController turns XP into a rank and pays that rank's rewards, and how
 * RankLadder reads the ladder file. Most tests follow one path: set up the profile in
 * GameData.Data, build a controller with Ladder, call CheckRank, then read the same profile back.
 * That profile is shared static state, so it must be prepared before CheckRank runs. A profile
 * that has reached no rung holds rank -1, which is why index 0 still counts as a new rank the
 * first time.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Race;

public sealed class RankTests : RaceFixture
{
    /// <summary>
    /// The ranks are appended to the component's list, so a rank's index equals its position in the
    /// arguments only because a new controller starts with an empty list. Calling it with no
    /// arguments gives a controller without a ladder.
    /// </summary>
    private RangController Ladder(params Rank[] ranks)
    {
        var c = new GameObject("Ranks").AddComponent<RangController>();
        c.ranks.AddRange(ranks);
        return c;
    }

    private static Rank R(string name, int needXP, int money = 0, int fuel = 0, int cards = 0, int maxFuel = 0) =>
        new() { name = name, description = name.ToUpperInvariant(), needXP = needXP, getMoney = money, getFuel = fuel, getCards = cards, maxFuel = maxFuel };

    /// <summary>
    /// The needXP values rise from rung to rung, and the rewards differ enough that a money total
    /// tells which rung was paid: 1000 can only come from "b", 5000 only from "c".
    /// </summary>
    private static readonly Rank[] Standard =
    {
        R("a", 0, money: 100, fuel: 1, cards: 1, maxFuel: 3),
        R("b", 300, money: 1000, fuel: 2, cards: 2, maxFuel: 1),
        R("c", 800, money: 5000, fuel: 5, cards: 4, maxFuel: 2),
        R("d", 1500, money: 9000, fuel: 1, cards: 8),
    };

    /// <summary>
    /// Indexes run from 0 to 3 for the four standard rungs; one step outside at either end gives
    /// null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(-1, null)]
    [InlineData(0, "a")]
    [InlineData(3, "d")]
    [InlineData(4, null)]
    public void Rank_at_index(int id, string? name) => Assert.Equal(name, Ladder(Standard).GetRankAtID(id)?.name);

    /// <summary>
    /// The result is the highest rung whose needXP is not above the XP, so 299 still gives "a". XP
    /// below the first rung gives null, and XP far past the last rung stays on it.
    /// </summary>
    [Theory]
    [InlineData(-5, null)]
    [InlineData(0, "a")]
    [InlineData(299, "a")]
    [InlineData(300, "b")] // exactly needXP reaches the rank
    [InlineData(99999, "d")]
    public void Rank_at_xp(int xp, string? name) => Assert.Equal(name, Ladder(Standard).GetRankAtXP(xp)?.name);

    /// <summary>
    /// With 0 XP the profile meets the first rung's needXP of 0, so the rank moves from -1 to 0 and
    /// the full reward is paid, with one log line.
    /// </summary>
    [Fact]
    public void A_new_profile_reaching_the_first_rung_is_paid_for_it()
    {
        var p = GameData.Data.profile;
        Ladder(Standard).CheckRank();
        Assert.Equal(0, p.rank);
        Assert.Equal(3, p.maxFuel);
        Assert.Equal((100, 1, 1), (p.money, p.fuel, p.cards));
        Assert.Equal(1, CountLog("New rank"));
    }

    /// <summary>
    /// XP 299 still maps to index 0, which equals the stored rank, so no reward is paid. The save
    /// file must exist afterwards, which shows that CheckRank writes even when the rank stays the
    /// same.
    /// </summary>
    [Fact]
    public void A_profile_already_on_the_rung_is_not_paid_again_but_saved()
    {
        var p = GameData.Data.profile;
        p.rank = 0;
        p.xp = 299;
        Ladder(Standard).CheckRank();
        Assert.Equal((0, 0, 0, 0), (p.rank, p.money, p.fuel, p.cards));
        Assert.Equal(0, CountLog("New rank"));
        Assert.NotNull(GameData.GetGameDataFromFile());
    }

    /// <summary>
    /// XP 900 jumps from rung 0 to rung 2. Only "c" pays, so money is 5000 and not 6000, and the
    /// tank grows by 2 from 3 to 5. Fuel would be 3 + 5 = 8 but stops at 5, while collectedFuel
    /// still records the whole 5 granted.
    /// </summary>
    [Fact]
    public void Crossing_several_rungs_pays_only_the_one_reached()
    {
        var p = GameData.Data.profile;
        p.rank = 0;
        p.xp = 900;
        p.maxFuel = 3;
        p.fuel = 3;
        Ladder(Standard).CheckRank();
        Assert.Equal(2, p.rank);
        Assert.Equal(5000, p.money);
        Assert.Equal(4, p.cards);
        Assert.Equal(5, p.maxFuel);
        Assert.Equal(5, p.fuel);        // capped by the tank the same rank just raised
        Assert.Equal(5, GameData.Data.collectData.collectedFuel);
        var saved = GameData.GetGameDataFromFile()!.profile;
        Assert.Equal((2, 5000), (saved.rank, saved.money));
    }

    [Fact]
    public void Below_every_rung_or_with_no_ladder_nothing_changes()
    {
        var p = GameData.Data.profile;
        p.xp = 50;
        Ladder(R("x", 100, money: 10)).CheckRank();
        Ladder().CheckRank();
        Assert.Equal((-1, 0), (p.rank, p.money));
    }

    /// <summary>
    /// Index 12 does not exist on a four-rung ladder. XP 400 reaches index 1, which differs from
    /// the stored value, so the move counts as a new rank and pays 1000.
    /// </summary>
    [Fact]
    public void A_stored_rank_outside_the_ladder_moves_to_the_reached_rank_and_pays_it()
    {
        var p = GameData.Data.profile;
        p.rank = 12;
        p.xp = 400;
        Ladder(Standard).CheckRank();
        Assert.Equal(1, p.rank);
        Assert.Equal(1000, p.money);
    }

    /// <summary>
    /// XP 500 reaches the rung at index 2, yet 1 is stored: the index is that of the first rung
    /// bearing the reached name. Names must therefore be unique for the stored rank to identify a
    /// rung.
    /// </summary>
    [Fact]
    public void Two_rungs_with_one_name_store_the_first_index()
    {
        var p = GameData.Data.profile;
        p.xp = 500;
        Ladder(R("a", 0), R("twin", 200), R("twin", 400)).CheckRank();
        Assert.Equal(1, p.rank);
    }

    [Fact]
    public void A_saved_rank_off_the_ladder_is_brought_onto_it_at_load_without_paying_again()
    {
        var ladder = RankLadder.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", RankLadder.ContentPath)));
        // The rules must be in place before LoadFromFile, because the load uses this ladder to
        // bring the stored rank of 50 into range.
        GameData.Rules = () => new SaveRules { Ranks = ladder };
        var d = new Data();
        (d.profile.rank, d.profile.xp, d.profile.money, d.profile.maxFuel) = (50, 900, 1000, 4);
        File.WriteAllText(Path.Combine(Dir, "GameData.txt"), SaveJson.ToText(d));
        GameData.Unload();
        GameData.LoadFromFile();

        // The load has already set the rank that 900 XP gives, so CheckRank sees no change: money
        // stays 1000, the tank stays 4 and no new rank is logged.
        Ladder(ladder.ToArray()).CheckRank();
        var p = GameData.Data.profile;
        Assert.Equal(ladder.FindLastIndex(r => r.needXP <= 900), p.rank);
        Assert.Equal((1000, 4), (p.money, p.maxFuel));
        Assert.DoesNotContain("New rank", LogLines);
    }

    [Fact]
    public void The_shipped_ladder_parses_and_climbs()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", RankLadder.ContentPath));
        var ladder = RankLadder.Parse(text);
        Assert.True(ladder.Count >= 10);
        Assert.Equal(0, ladder[0].needXP);
        // Strictly rising needXP leaves one clear rung for each XP value; two equal thresholds
        // would make one of them unreachable.
        for (int i = 1; i < ladder.Count; i++) Assert.True(ladder[i].needXP > ladder[i - 1].needXP);
        Assert.Equal(ladder.Count, ladder.Select(r => r.name).Distinct().Count());
        Assert.All(ladder, r => Assert.False(string.IsNullOrEmpty(r.description)));
    }

    /// <summary>
    /// Empty text, malformed JSON and valid JSON without the expected content end the same way: an
    /// empty list and a log line, with no exception reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("{\"other\": 1}")]
    public void A_broken_ladder_file_gives_an_empty_ladder_and_a_log_line(string text)
    {
        Assert.Empty(RankLadder.Parse(text));
        Assert.Contains(LogLines, l => l.StartsWith("Rank ladder"));
    }
}

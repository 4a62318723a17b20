/*
 * Tests the paired end effects and the rank label pair on small object trees built by hand. Spot
 * hangs one effect spot under a left or right parent, and the controller then plays whatever sits
 * under the two parents it is given. Spots draw from a static random source when switched on, so
 * it is seeded before the first one is built.
 */
using Countersteer.Platform;

namespace Countersteer.Tests.Race;

public sealed class EndEffectsTests : RaceFixture
{
    /// <summary>
    /// The spot stays inactive until its list is filled, because the pick happens on activation and
    /// would otherwise find nothing to choose from.
    /// </summary>
    private static EndEffect Spot(Transform side, string name, List<string> made)
    {
        var spot = new GameObject(name, side);
        spot.SetActive(false);
        var e = spot.AddComponent<EndEffect>();
        // Each factory notes its run in made, so the entries count effects really created: five
        // spots give 5, not 15.
        foreach (var kind in new[] { "a", "b", "c" })
            e.effects.Add(() => { made.Add(kind); return new GameObject(name + "-" + kind); });
        spot.SetActive(true);
        return e;
    }

    [Fact]
    public void Spots_pick_one_effect_each_and_play_in_pairs_0_3_s_apart()
    {
        EndEffect.Random = new Random(7);
        var made = new List<string>();
        var left = new GameObject("left").Transform;
        var right = new GameObject("right").Transform;
        var l = new[] { Spot(left, "L0", made), Spot(left, "L1", made), Spot(left, "L2", made) };
        var r = new[] { Spot(right, "R0", made), Spot(right, "R1", made) }; // one short: the last left spot plays alone
        Assert.Equal(5, made.Count);
        Assert.All(l.Concat(r), e => Assert.False(e.effect!.ActiveSelf));

        var ctrl = new GameObject("Effects").AddComponent<EndEffectsController>();
        ctrl.leftEffects = left;
        ctrl.rightEffects = right;
        ctrl.Play();
        Assert.Equal(new[] { true, false, false }, l.Select(e => e.effect!.ActiveSelf));
        Assert.Equal(new[] { true, false }, r.Select(e => e.effect!.ActiveSelf));
        // The 0.3 s gap plus roughly one 1/60 s frame of slack.
        RunGameSeconds(0.32);
        Assert.Equal(new[] { true, true, false }, l.Select(e => e.effect!.ActiveSelf));
        Assert.True(r[1].effect!.ActiveSelf);
        RunGameSeconds(0.32);
        Assert.True(l[2].effect!.ActiveSelf);
        // The source is static, so it is put back for tests that run later.
        EndEffect.Random = Random.Shared;
    }

    [Fact]
    public void Rank_label_pair_shows_the_rank_title_and_xp()
    {
        // The rank is an index into ranks, so 1 selects Slider, the second entry.
        GameData.Data.profile.rank = 1;
        GameData.Data.profile.xp = 512;
        var ranks = new GameObject("Ranks").AddComponent<RangController>();
        ranks.ranks.AddRange(new[] { new Rank { name = "a", description = "Rookie" }, new Rank { name = "b", description = "Slider", needXP = 300 } });
        var ui = new GameObject("RankUI").AddComponent<RankUI>();
        ui.xpLabel = Label("xp");
        ui.descriptionLabel = Label("desc");
        Engine.Frame();
        Assert.Equal("512", ui.xpLabel.Value);
        Assert.Equal("Slider", ui.descriptionLabel.Value);
    }
}

/*
 * Drives the roulette panel of the main menu through its free, paid and video spins and checks
 * what is paid, counted, saved and shown. Tests that need a wheel get it from Open, which prepares
 * the profile, ads and menu and then switches to the panel. A test may then put its own random
 * source on the wheel, start a spin, and let game time pass with Wait until the wheel has stopped.
 * Played shows whether a spin was really started. The class sits in the "Process" collection
 * because one test swaps the process-wide content reader.
 */
using Countersteer.Platform;
using Countersteer.Tests.Menu;

namespace Countersteer.Tests.Ads;

[Collection("Process")]
public sealed class RouletteTests : RewardPanelsFixture
{
    private const string Panel = UI + "/RoulettePanel";

    /// <summary>A draw that always lands on one sector.</summary>
    private sealed class Landing(int sector) : System.Random
    {
        /// <summary>
        /// Ignores maxValue, so the caller must pass a sector the wheel really has. It steers the
        /// wheel only as long as the wheel draws through this overload.
        /// </summary>
        public override int Next(int maxValue) => sector;
    }

    /// <summary>
    /// The order matters: profile and ads are set up before the menu is entered, and the controller
    /// instance is taken only after the panel was switched to and given 0.3 seconds. Fuel starts at
    /// 0 of 5, so a fuel prize of 2 is not cut by the cap.
    /// </summary>
    private RouleteController Open(int money = 0, bool videos = true)
    {
        Returning(money: money, fuel: 0, maxFuel: 5, owned: 0);
        StartAds(videos);
        EnterMenu();
        Menu.ChangePanel(MainMenu.Panels.Roulete);
        Wait(0.3f);
        return RouleteController.instance!;
    }

    /// <summary>
    /// The lifetime counter in memory, which goes up when a spin starts and not when the wheel
    /// stops.
    /// </summary>
    private int Played => GameData.Data.collectData.playedRoulete;
    private (int Money, int Cards, int Fuel) Balances => (Profile.money, Profile.cards, Profile.fuel);

    [Theory]
    // sector (as shipped): money, cards, fuel it pays
    [InlineData(2, 5000, 1, 0)]
    [InlineData(7, 0, 3, 0)]  // two prizes of one kind pay both
    [InlineData(5, 1500, 0, 2)]
    public void A_spin_pays_its_sector_at_once_and_shows_it_when_the_wheel_stops(int sector, int money, int cards, int fuel)
    {
        // Starting from 100 shows that the prize is added and does not replace the balance: sector
        // 2 must leave 5100.
        var wheel = Open(money: 100);
        wheel.random = new Landing(sector);
        var before = Balances;
        Assert.True(wheel.UseRoulete());
        // Much shorter than a spin, so the prize panel checked below must still be hidden.
        Wait(0.1f);
        // Paid and saved before the wheel stops: quitting now loses nothing.
        var saved = GameData.GetGameDataFromFile()!.profile;
        Assert.Equal((before.Money + money, before.Cards + cards, before.Fuel + fuel), (saved.money, saved.cards, saved.fuel));
        Assert.Equal("Item" + sector, wheel.rouleteAnimator!.CurrentState);
        Assert.False(Shown(Panel + "/Prize"));
        Wait(RouleteController.SpinSeconds);
        Assert.True(Shown(Panel + "/Prize"));
        // The amounts are filled in even for a prize that is not paid: for sector 7 the money text
        // must read "0" while its row stays hidden.
        Assert.Equal(money.ToString(), Text(Panel + "/Prize/Money/Amount"));
        Assert.Equal(cards.ToString(), Text(Panel + "/Prize/Cards/Amount"));
        Assert.Equal(money > 0, Shown(Panel + "/Prize/Money"));
        Assert.Equal(fuel > 0, Shown(Panel + "/Prize/Fuel"));
        Assert.Equal(1, GameData.Data.collectDataPerDay.playedRoulete);
        Assert.Equal(1, Played);
    }

    [Fact]
    public void The_seeded_draw_decides_the_sector()
    {
        var wheel = Open();
        var seen = new List<string>();
        foreach (var seed in new[] { 1, 2, 3 })
        {
            // A fresh generator for each spin makes the draw under test the first one of its seed.
            wheel.random = new System.Random(seed);
            Assert.True(wheel.UseRoulete());
            seen.Add(wheel.rouleteAnimator!.CurrentState!);
            // The extra 0.1 seconds lets the spin end, because the next pass would otherwise be
            // refused.
            Wait(RouleteController.SpinSeconds + 0.1f);
            // A second generator with the same seed repeats the first draw, so this holds only if
            // the wheel's first call is Next(8), one value for each of eight equally likely
            // sectors.
            Assert.Equal("Item" + new System.Random(seed).Next(8), seen[^1]);
        }
    }

    [Fact]
    public void Only_one_spin_runs_at_a_time()
    {
        var wheel = Open();
        wheel.random = new Landing(6);
        Assert.True(wheel.UseRoulete());
        Assert.False(wheel.UseRoulete());
        wheel.UseTimeRoulete();
        // One second in, the wheel is still turning and must go on refusing.
        Wait(1f);
        Assert.False(wheel.UseRoulete());
        Wait(RouleteController.SpinSeconds);
        // Sector 6 pays 10000, so a second payout would show here as 20000.
        Assert.Equal(10000, Profile.money);
        Assert.Equal(1, Played);
        Assert.Equal("", Platform.Settings.GetString(SettingsKeys.LastRouleteData)); // the refused free spin was not used up
        Assert.True(wheel.UseRoulete());
    }

    [Fact]
    public void The_free_spin_comes_back_exactly_a_day_later_and_a_clock_set_back_changes_nothing()
    {
        var wheel = Open();
        Assert.Equal("USE", Text(Panel + "/Spins/FreeTime"));
        Press(Panel + "/Spins/Free");
        Assert.Equal(1, Played);
        Wait(RouleteController.SpinSeconds + 0.2f);
        Assert.Equal("23:59:59", Text(Panel + "/Spins/FreeTime"));

        Clock.Advance(TimeSpan.FromHours(-5)); // set back
        Wait(0.1f);
        Assert.Equal("23:59:59", Text(Panel + "/Spins/FreeTime"));
        // Takes back the five hours, so the steps below are counted from the moment of the spin
        // again.
        Clock.Advance(TimeSpan.FromHours(5));

        Clock.Advance(new TimeSpan(23, 59, 59));
        Wait(0.1f);
        // One second short of the day the label already reads zero, with its parts unpadded, yet
        // the spin is still locked, as the next call shows.
        Assert.Equal("0:0:0", Text(Panel + "/Spins/FreeTime"));
        wheel.UseTimeRoulete(); // a stale button does not get round the day
        Assert.Equal(1, Played);

        // This second completes the 24 hours, and the limit itself counts as a day gone by.
        Clock.Advance(TimeSpan.FromSeconds(1));
        Wait(0.1f);
        Assert.Equal("USE", Text(Panel + "/Spins/FreeTime"));
        wheel.UseTimeRoulete();
        Assert.Equal(2, Played);
    }

    [Fact]
    public void An_unreadable_free_spin_time_counts_as_long_ago()
    {
        // Stored before Open, so the panel meets the text from its first reading on.
        Platform.Settings.SetString(SettingsKeys.LastRouleteData, "yesterday-ish");
        Open();
        Assert.Equal("USE", Text(Panel + "/Spins/FreeTime"));
    }

    [Fact]
    public void The_paid_spin_charges_5000_once_and_shows_the_odds()
    {
        var wheel = Open(money: 12000);
        wheel.random = new Landing(1); // pays 1 fuel, no money
        Assert.Equal("each sector 1/8", Text(Panel + "/Spins/Odds"));
        Press(Panel + "/Spins/Pay");
        Assert.True(BuyPanel.instance!.IsOpen);
        wheel.UseTimeRoulete(); // nothing else spins while the purchase panel asks
        Assert.Equal(0, Played);
        BuyPanel.instance.Buy();
        // The second call must neither charge nor spin: another 5000 would leave 2000 instead of
        // 7000.
        BuyPanel.instance.Buy();
        Assert.Equal(1, Played);
        Assert.Equal(7000, Profile.money);
        Assert.Equal(7000, GameData.GetGameDataFromFile()!.profile.money);
        Wait(RouleteController.SpinSeconds + 0.2f);
        // Sector 1 pays no money, so an unchanged 7000 shows that nothing more is charged when the
        // wheel stops.
        Assert.Equal(7000, Profile.money);
        Press(Panel + "/Prize/Ok");
        Wait(0.5f);

        Press(Panel + "/Spins/Pay");
        BuyPanel.instance.Cancel();
        Wait(0.2f);
        Assert.Equal(1, Played);
        Assert.Equal(7000, Profile.money);
        // Cancelling has to release the wheel, which was held while the purchase panel was open.
        Assert.True(wheel.allowNextUse);
    }

    [Fact]
    public void The_video_spin_spins_only_once_the_video_was_watched()
    {
        var wheel = Open();
        wheel.WatchVideoToUse();
        SkipVideo();
        Assert.Equal(0, Played);
        Wait(0.2f);
        // Works only if the skipped video freed the wheel again; otherwise this request would be
        // refused and Played would stay 0.
        wheel.WatchVideoToUse();
        WatchToTheEnd();
        Assert.Equal(1, Played);
    }

    [Fact]
    public void Without_a_video_the_video_spin_does_nothing()
    {
        var wheel = Open(videos: false);
        wheel.WatchVideoToUse();
        Wait(0.5f);
        Assert.Equal(0, Played);
        Assert.True(wheel.allowNextUse);
    }

    [Fact]
    public void An_empty_wheel_refuses_every_spin()
    {
        var read = RouleteContent.ReadText;
        // Replaced before Open so that the wheel is built from the empty list. The reader is
        // shared by the whole process, so the finally block must put it back even when an
        // assertion fails.
        RouleteContent.ReadText = _ => "{\"sectors\":[]}";
        try
        {
            // 9000 would cover the 5000 charge, so the refusal below comes from the empty wheel
            // and not from the balance.
            var wheel = Open(money: 9000);
            wheel.UseTimeRoulete();
            Assert.False(wheel.UseRoulete());
            wheel.PayToUse();
            Assert.Equal(0, Played);
            Assert.Equal("", Platform.Settings.GetString(SettingsKeys.LastRouleteData));
            Assert.False(BuyPanel.instance!.IsOpen);
        }
        finally { RouleteContent.ReadText = read; }
    }

    [Fact]
    public void Car_prizes_are_not_shipped_and_read_as_empty()
    {
        Assert.DoesNotContain(RouleteContent.Load(), s => s.FirstType == RouleteItem.RouleteItemType.Car || s.SecondType == RouleteItem.RouleteItemType.Car);
        // A car, a negative amount and an unknown kind. Such sectors stay in the list with a
        // reward of 0, so the count is still 3 and later sectors keep their index.
        var read = RouleteContent.Parse("{\"sectors\":[{\"firstType\":\"Car\",\"firstReward\":1},{\"firstType\":\"Money\",\"firstReward\":-5},{\"firstType\":\"Gold\",\"firstReward\":9}]}");
        Assert.Equal(3, read.Count);
        Assert.All(read, s => Assert.Equal(0, s.FirstReward));
    }
}

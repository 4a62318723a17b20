/*
 * Checks GameData.CheckDailyFuel, which compares the saved grant time with the clock. At seven
 * hours or more in either direction it adds one fuel up to the cap, moves the grant time to now
 * and schedules a notification; below that it does nothing. A change of year, or a grant time that
 * cannot be read, sets fuel to one with no notification. Run sets the clock and the saved profile,
 * and the test then makes the call itself.
 */
using System.Globalization;
using Countersteer.Platform;

namespace Countersteer.Tests.Core;

public sealed class DailyFuelTests : SaveFixture
{
    /// <summary>
    /// A day in May, so offsets of up to 30 hours never cross into another year and trigger that
    /// rule instead.
    /// </summary>
    private static readonly DateTime Noon = new(2025, 5, 10, 12, 0, 0);

    /// <summary>
    /// The grant time is written in the current culture, so a test that changes the culture must do
    /// so before calling this.
    /// </summary>
    private void Run(DateTime lastGrant, DateTime now, int fuel, int maxFuel = 3)
    {
        Clock.Set(now);
        Start(fuel: fuel, maxFuel: maxFuel, lastFuelData: DateText.Format(lastGrant));
    }

    /// <summary>
    /// The first row is exactly seven hours, so the limit is inclusive. Thirty hours still bring
    /// one fuel, not four.
    /// </summary>
    [Theory]
    [InlineData(7 * 60)]
    [InlineData(30 * 60)]
    [InlineData(-8 * 60)] // a clock set back counts the same as time gone by
    public void After_seven_hours_one_fuel_is_added_and_the_refill_notified(int minutesSinceGrant)
    {
        // A negative value puts the grant in the future: -8 * 60 gives 20:00 with the clock at
        // 12:00.
        Run(Noon.AddMinutes(-minutesSinceGrant), Noon, fuel: 1);

        GameData.CheckDailyFuel();

        var saved = GameData.GetGameDataFromFile()!;
        Assert.Equal(2, saved.profile.fuel);
        Assert.Equal(1, saved.collectData.collectedFuel);
        Assert.Equal(DateText.Format(Noon), saved.profile.lastFuelData);
        var n = Assert.Single(Scheduled);
        Assert.Equal(GameData.FuelNotification, n);
        Assert.Equal(1, n.Id);
        // Seven hours in milliseconds: 7 * 3600 * 1000.
        Assert.Equal(25_200_000, n.DelayMs);
        Assert.Equal("Fuel refiled!", n.Title);
        Assert.Equal("Return to game, and make new records!", n.Text);
        Assert.Equal(new NotificationColor(255, 68, 68, 255), n.Color);
        Assert.True(n.Sound && n.Vibration && n.Light);
        Assert.Equal(("", "", "default"), (n.LargeIcon, n.SoundName, n.Channel));
    }

    [Fact]
    public void A_full_tank_stays_capped_but_the_grant_time_moves_on()
    {
        Run(Noon.AddHours(-8), Noon, fuel: 3);
        GameData.CheckDailyFuel();
        Assert.Equal(3, GameData.GetFuel());
        // The time moves even though no fuel was gained, so the next seven hours count from now.
        Assert.Equal(DateText.Format(Noon), GameData.Data.profile.lastFuelData);
        Assert.Single(Scheduled);
    }

    /// <summary>
    /// 419 minutes, one short of the limit, tried on both sides of the clock.
    /// </summary>
    [Theory]
    [InlineData(6 * 60 + 59)]
    [InlineData(0)]
    [InlineData(-(6 * 60 + 59))]
    public void Under_seven_hours_nothing_changes_and_nothing_is_saved(int minutesSinceGrant)
    {
        var last = Noon.AddMinutes(-minutesSinceGrant);
        Run(last, Noon, fuel: 1);
        var before = SavedText;
        // Opened after Run, so that lines logged during the setup are not counted.
        using var log = new LogCapture();

        GameData.CheckDailyFuel();

        Assert.Equal(before, SavedText);
        // Equal text alone would not reveal a save that wrote the same content again; the log line
        // does.
        Assert.DoesNotContain(log.Lines, l => l.Message == "Save data");
        Assert.Equal(1, GameData.GetFuel());
        Assert.Equal(DateText.Format(last), GameData.Data.profile.lastFuelData);
        Assert.Empty(Scheduled);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_new_year_sets_fuel_to_exactly_one_without_a_notification(int fuel)
    {
        // Only two hours apart, so the seven-hour rule cannot be what changes the fuel.
        Run(new DateTime(2024, 12, 31, 23, 0, 0), new DateTime(2025, 1, 1, 1, 0, 0), fuel);

        GameData.CheckDailyFuel();

        var saved = GameData.GetGameDataFromFile()!;
        // A full tank of 3 drops to 1 and an empty one rises to 1: the value is set, not added,
        // which is why the collected counter stays 0.
        Assert.Equal(1, saved.profile.fuel);
        Assert.Equal(0, saved.collectData.collectedFuel);
        Assert.Equal(DateText.Format(new DateTime(2025, 1, 1, 1, 0, 0)), saved.profile.lastFuelData);
        Assert.Empty(Scheduled);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    public void A_first_start_or_unreadable_grant_time_counts_as_a_new_year(string lastFuelData)
    {
        Clock.Set(Noon);
        Start(fuel: 3, maxFuel: 3, lastFuelData: lastFuelData);

        GameData.CheckDailyFuel();

        Assert.Equal(1, GameData.GetFuel());
        Assert.Empty(Scheduled);
        Assert.Equal(DateText.Format(Noon), GameData.GetGameDataFromFile()!.profile.lastFuelData);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("ja-JP")]
    [InlineData("ar-SA")]
    [InlineData("dz-BT")]
    public void The_rule_holds_in_other_cultures(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        Run(Noon.AddHours(-6), Noon, fuel: 1);
        GameData.CheckDailyFuel();
        Assert.Equal(1, GameData.GetFuel()); // read back correctly: 6 hours, not some other span

        // Makes exactly seven hours since the grant, and so also needs the first check to have
        // left the grant time alone.
        Clock.Advance(TimeSpan.FromHours(1));
        GameData.CheckDailyFuel();
        Assert.Equal(2, GameData.GetFuel());
    }
}

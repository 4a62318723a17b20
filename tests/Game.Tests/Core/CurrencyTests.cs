/*
 * Checks the arithmetic of the money, card and fuel operations on GameData and that their results
 * reach the save file. A test starts from given balances, calls the operations, then reads the
 * file again through Reread, so a change made only in memory fails. Additions also feed the
 * lifetime and daily statistics, while spending and SetFuel leave the collected amounts alone.
 */
namespace Countersteer.Tests.Core;

public sealed class CurrencyTests : SaveFixture
{
    /// <summary>
    /// Parses the file anew on each call, so a result must be taken after the operation under test.
    /// </summary>
    private Data Reread() => GameData.GetGameDataFromFile()!;

    [Fact]
    public void AddMoney_counts_in_both_statistics_and_saves()
    {
        Start(money: 100);
        GameData.AddMoney(50);
        // A negative addition lowers the statistics too: 50 - 20 gives 30 in both, and 100 + 30
        // gives the balance.
        GameData.AddMoney(-20); // amounts are applied unchanged

        Assert.Equal(130, GameData.GetMoney());
        var saved = Reread();
        Assert.Equal(130, saved.profile.money);
        Assert.Equal(30, saved.collectData.collectedMoney);
        Assert.Equal(30, saved.collectDataPerDay.collectedMoney);
    }

    [Fact]
    public void DecMoney_and_DecCar_have_no_floor()
    {
        Start(money: 200, cards: 1);
        // 200 - 500 must be stored as -300, with no refusal and no stop at zero.
        GameData.DecMoney(500);
        GameData.DecCar(4);

        var saved = Reread();
        Assert.Equal(-300, saved.profile.money);
        Assert.Equal(-3, saved.profile.cards);
        Assert.Equal(0, saved.collectData.collectedMoney);
        Assert.Equal(-3, GameData.GetCard());
    }

    [Fact]
    public void AddCard_counts_in_both_statistics_and_saves()
    {
        Start(cards: 2);
        GameData.AddCard(10);
        var saved = Reread();
        Assert.Equal(12, saved.profile.cards);
        Assert.Equal(10, saved.collectData.collectedCards);
        Assert.Equal(10, saved.collectDataPerDay.collectedCards);
    }

    [Theory]
    [InlineData(2, 3, 2, 3)]   // capped, but both counters get the full 2
    [InlineData(0, 0, 1, 0)]   // no tank yet: nothing stays
    [InlineData(1, 5, 1, 2)]
    [InlineData(4, 3, 1, 3)]   // already over the cap (SetFuel may do that): pulled down to it
    [InlineData(2, 5, -1, 1)]
    public void AddFuel_counts_the_amount_then_caps(int fuel, int maxFuel, int add, int expected)
    {
        Start(fuel: fuel, maxFuel: maxFuel);
        GameData.AddFuel(add);

        var saved = Reread();
        Assert.Equal(expected, saved.profile.fuel);
        // The statistics take the requested amount, not what fitted in the tank: adding 1 with no
        // tank keeps 0 fuel but still counts 1, and adding -1 counts -1.
        Assert.Equal(add, saved.collectData.collectedFuel);
        Assert.Equal(add, saved.collectDataPerDay.collectedFuel);
        Assert.Equal(expected, GameData.GetFuel());
    }

    [Theory]
    [InlineData(3, 5, 0)]
    [InlineData(3, 1, 2)]
    [InlineData(3, -2, 5)] // negative amounts are applied unchanged, with no cap
    public void DecFuel_stops_at_zero(int fuel, int dec, int expected)
    {
        Start(fuel: fuel, maxFuel: 3);
        // 3 - 5 would be -2 and is held at 0, whereas 3 - (-2) gives 5 although the tank holds 3.
        GameData.DecFuel(dec);
        Assert.Equal(expected, Reread().profile.fuel);
    }

    [Fact]
    public void SetFuel_ignores_the_cap()
    {
        Start(fuel: 1, maxFuel: 3);
        GameData.SetFuel(9);
        Assert.Equal(9, Reread().profile.fuel);
        Assert.Equal(0, Reread().collectData.collectedFuel);
    }

    [Fact]
    public void Balances_and_counters_saturate_instead_of_wrapping()
    {
        // Both balances start a few steps from their limit: the first 10 already passes
        // int.MaxValue and the second changes nothing, yet the statistic still counts 20. Cards
        // would go 4 below int.MinValue and stop there.
        Start(money: int.MaxValue - 5, cards: int.MinValue + 1);
        GameData.AddMoney(10);
        GameData.AddMoney(10);
        GameData.DecCar(5);
        // int.MinValue has no positive counterpart in an int, and taking it from int.MaxValue in
        // plain int arithmetic would wrap to -1.
        GameData.DecMoney(int.MinValue);

        var d = Reread();
        Assert.Equal(int.MaxValue, d.profile.money);
        Assert.Equal(20, d.collectData.collectedMoney);
        Assert.Equal(int.MinValue, d.profile.cards);
    }

    [Fact]
    public void Operations_load_the_tree_when_none_is_held()
    {
        // Only writes the file and loads nothing, so AddMoney has to read the 7 itself before
        // adding 1.
        WriteSave(Fresh.Replace("\"money\":0", "\"money\":7"));
        GameData.AddMoney(1);
        Assert.Equal(8, Reread().profile.money);
    }
}

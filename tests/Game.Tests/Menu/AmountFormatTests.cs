/*
 * Checks how amounts become text, first through AmountFormat directly and then through the labels
 * of the menu's top bar. The grouped form takes its separator from the current culture, so each
 * test sets CultureInfo.CurrentCulture before anything is formatted.
 */
using System.Globalization;

namespace Countersteer.Tests.Menu;

public sealed class AmountFormatTests : MenuFixture
{
    [Theory]
    [InlineData("en-US", " ")]   // comma grouping: commas become spaces
    [InlineData("de-DE", ".")]   // dot grouping kept
    [InlineData("de-CH", "’")]   // apostrophe-like separator outside Latin-1: a space
    [InlineData("fr-FR", " ")]   // narrow no-break space, not in the atlases: a space
    [InlineData("hi-IN", " ")]   // groups of two above the thousands: still threes
    [InlineData("", " ")]        // invariant
    public void Amounts_are_grouped_in_threes_with_the_culture_separator_and_commas_as_spaces(string culture, string sep)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        // The de-CH row names the culture's own separator, but the expected text has a space, so
        // it is mapped here.
        string expectSep = sep == "’" ? " " : sep;
        Assert.Equal($"1{expectSep}250{expectSep}000", AmountFormat.Format(1_250_000));
        Assert.Equal($"25{expectSep}000", AmountFormat.Format(25000));
        Assert.Equal("999", AmountFormat.Format(999));
        Assert.Equal("0", AmountFormat.Format(0));
        Assert.Equal($"-1{expectSep}500", AmountFormat.Format(-1500));
        // The leading group may be shorter than three digits: 2147483647 splits as 2, 147, 483,
        // 647.
        Assert.Equal($"2{expectSep}147{expectSep}483{expectSep}647", AmountFormat.Format(int.MaxValue));
        Assert.Equal("1250000", AmountFormat.Plain(1_250_000));
    }

    [Fact]
    public void Currency_labels_follow_the_profile_every_frame()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Returning(money: 1_250_000, cards: 15, fuel: 3, maxFuel: 5, owned: new[] { 0 });
        EnterMenu();
        Assert.Equal(("1 250 000", "15", "3/5"), (Text(UI + "/TopBar/Money"), Text(UI + "/TopBar/Cards"), Text(UI + "/TopBar/Fuel")));

        GameData.AddMoney(-250_000);
        GameData.AddCard(1000);
        GameData.Data.profile.maxFuel = 1200;
        // Nothing tells the labels to refresh; one frame is enough for them to pick up the
        // profile. Money falls by 250 000 to 1 000 000 and cards rise from 15 to 1 015, while the
        // fuel limit of 1200 is shown without grouping.
        Engine.RunFrames(1);
        Assert.Equal(("1 000 000", "1 015", "3/1200"), (Text(UI + "/TopBar/Money"), Text(UI + "/TopBar/Cards"), Text(UI + "/TopBar/Fuel")));
    }
}

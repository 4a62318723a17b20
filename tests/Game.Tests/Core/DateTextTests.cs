/*
 * Checks that DateText writes a time in the current culture and reads the same second back, and
 * that text which is no date is refused without an exception.
 */
using System.Globalization;

namespace Countersteer.Tests.Core;

public sealed class DateTextTests : SaveFixture
{
    /// <summary>
    /// Sets no culture itself, so it relies on starting under an English one.
    /// </summary>
    [Fact]
    public void An_english_culture_writes_month_day_year_and_the_time()
    {
        // Newer ICU data puts a narrow no-break space before the designator.
        Assert.Matches(@"^1/2/2025 3:04:05\s?PM$", DateText.Format(new DateTime(2025, 1, 2, 15, 4, 5)));
        Assert.True(DateText.TryParse(" 1/2/2025 3:04:05 PM ", out var t));
        Assert.Equal(new DateTime(2025, 1, 2, 15, 4, 5), t);
    }

    [Fact]
    public void Text_reads_back_to_the_same_second_in_every_culture()
    {
        // Covers fractions of a second, the last second of a year, a leap day and the first second
        // after midnight.
        DateTime[] times =
        [
            new(2025, 1, 2, 3, 4, 5, 678), new(2025, 12, 31, 23, 59, 59, 999), new(2024, 2, 29, 12, 0, 0), new(2025, 7, 1, 0, 0, 1),
        ];
        var failures = new List<string>();
        foreach (var culture in CultureInfo.GetCultures(CultureTypes.AllCultures))
        {
            CultureInfo.CurrentCulture = culture;
            foreach (var t in times)
            {
                var text = DateText.Format(t);
                // The text holds whole seconds, so 3:04:05.678 is expected back as 3:04:05.
                var wanted = t.AddTicks(-(t.Ticks % TimeSpan.TicksPerSecond));
                // Failures are gathered instead of asserted here, so one run names each culture
                // that breaks.
                if (!DateText.TryParse(text, out var back) || back != wanted)
                    failures.Add($"{culture.Name}: {t:o} -> '{text}' -> {back:o}");
            }
        }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("yesterday-ish")]
    public void Empty_or_foreign_text_does_not_parse(string? text)
    {
        Assert.False(DateText.TryParse(text, out _));
    }
}

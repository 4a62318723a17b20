/*
 * Checks the shipped menu content that MenuContent.Load assembles, and how Load copes when the
 * menu file is missing or unreadable. Bad input is fed in by replacing the static
 * MenuContent.ReadText delegate, so the real reader is kept per test and put back in Dispose. The
 * last two tests cover the achievement titles and the wording made from an id that has none.
 */
namespace Countersteer.Tests.Menu;

[Collection("Process")]
public sealed class MenuContentTests : IDisposable
{
    private readonly Func<string, string?> _read = MenuContent.ReadText;

    public MenuContentTests() => Platform.Log.Console = false;

    public void Dispose() => MenuContent.ReadText = _read;

    [Fact]
    public void Shipped_content_gives_the_line_up_tracks_ranks_and_achievements()
    {
        var cat = MenuContent.Load();

        Assert.Equal(ContentCatalog.CarCount, cat.cars.Count);
        Assert.True(cat.cars.Count >= 2);
        Assert.All(cat.cars, c => Assert.False(string.IsNullOrEmpty(c.name)));
        Assert.Equal(ContentCatalog.TrackNames, cat.tracks.Select(t => t.codeName));
        Assert.Contains(cat.tracks, t => t.instantUnlocked);
        Assert.All(cat.tracks, t => Assert.True(t.bronzeScore < t.silverScore && t.silverScore < t.goldScore));
        Assert.Equal(11, cat.raceAchievements.Count);
        Assert.NotEmpty(cat.ranks);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{\"raceAchievements\": 5}")]
    public void A_missing_or_bad_menu_file_only_loses_the_achievement_ids(string? text)
    {
        // Other paths still go to the real reader, so tracks and ranks surviving shows that they
        // do not depend on this file.
        MenuContent.ReadText = p => p == MenuContent.MenuFile ? text : _read(p);
        var cat = MenuContent.Load();
        Assert.Empty(cat.raceAchievements);
        Assert.NotEmpty(cat.tracks);
        Assert.NotEmpty(cat.ranks);
    }

    [Fact]
    public void Every_shipped_race_achievement_has_a_title_for_the_toast()
    {
        var titles = AchievementTitles.Load(_read(AchievementTitles.ContentPath));
        Assert.All(MenuContent.Load().raceAchievements, id => Assert.True(titles.ContainsKey(id), $"{id} has no title"));
        Assert.Equal("First race", AchievementTitles.For("achievement_race_1"));
    }

    /// <summary>
    /// The achievement_ prefix goes, underscores become spaces and the first letter is raised:
    /// quest_99 reads Quest 99. An id that is nothing but the prefix comes back whole instead of as
    /// empty text.
    /// </summary>
    [Theory]
    [InlineData("achievement_quest_99", "Quest 99")]
    [InlineData("r20", "R20")]
    [InlineData("achievement_", "achievement_")]
    public void An_id_without_a_title_reads_as_words(string id, string shown) => Assert.Equal(shown, AchievementTitles.For(id));
}

namespace Countersteer.Tests.Menu;

public sealed class MenuContentTests : IDisposable
{
    private readonly Func<string, string?> _read = MenuContent.ReadText;
    private static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");

    public MenuContentTests() => Platform.Log.Console = false;

    public void Dispose() => MenuContent.ReadText = _read;

    [Fact]
    public void Shipped_content_gives_every_listed_track_with_its_configuration()
    {
        MenuContent.ReadText = p => File.Exists(Path.Combine(ContentDir, p)) ? File.ReadAllText(Path.Combine(ContentDir, p)) : null;
        var cat = MenuContent.Load();

        Assert.Equal(new[] { "HarbourLot", "GreenRing", "NightDocks", "MountainPass" }, cat.tracks.Select(t => t.codeName));
        var harbour = cat.tracks[0];
        Assert.Equal(("Harbour Lot", "CLOUDY", true, 3000, 9000), (harbour.realName, harbour.weather, harbour.instantUnlocked, harbour.bronzeScore, harbour.goldScore));
        Assert.Equal(11, cat.raceAchievements.Count);
        Assert.NotEmpty(cat.ranks);
        Assert.All(cat.tracks, t => Assert.True(t.bronzeScore < t.silverScore && t.silverScore < t.goldScore));
    }

    [Fact]
    public void Bad_or_missing_entries_are_left_out_and_the_rest_loads()
    {
        var files = new Dictionary<string, string>
        {
            ["menu.json"] = "{\"tracks\":[\"../secret\",\"Missing\",\"Broken\",\"HarbourLot\"],\"raceAchievements\":[]}",
            ["tracks/Broken.json"] = "{ not json",
            ["tracks/HarbourLot.json"] = File.ReadAllText(Path.Combine(ContentDir, "tracks/HarbourLot.json")),
        };
        MenuContent.ReadText = p => files.TryGetValue(p, out var t) ? t : null;
        var cat = MenuContent.Load();
        Assert.Equal(new[] { "HarbourLot" }, cat.tracks.Select(t => t.codeName));
        Assert.Empty(cat.ranks);
    }

    [Fact]
    public void No_menu_file_gives_an_empty_catalogue()
    {
        MenuContent.ReadText = _ => null;
        var cat = MenuContent.Load();
        Assert.Empty(cat.tracks);
    }
}

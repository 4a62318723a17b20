using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// One track button of the track selection: lock state and prices, medal, tournament badge,
/// and the start of a race (at once in drift terms, for 1 fuel in tournament terms).
/// </summary>
public sealed class LevelSelector : Component
{
    /// <summary>Lifetime drift-race counts that unlock an achievement.</summary>
    public static readonly int[] RaceCountMilestones = { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 20 };

    /// <summary>Achievement ids for <see cref="RaceCountMilestones"/>, in the same order (deployment settings).</summary>
    public static IReadOnlyList<string> RaceCountAchievements { get; set; } = Array.Empty<string>();

    public bool isTournament;
    public bool instantUnlocked;
    public string codeName = "";
    public string realName = "";
    public int price;
    public int needCards;
    public int bronzeScore, silverScore, goldScore;
    public string levelWeather = "";
    public MenuText? description, priceLabel, cardLabel;
    public GameObject? lockedPanel;
    public GameObject? tournamentPanel;
    public MenuImage? prizeImage;
    public object? bronzePrize, silverPrize, goldPrize;
    public Level? level;

    protected override void Start() => UpdateUI();

    public static Level? FindLevel(string codeName)
    {
        foreach (var l in GameData.Data.levels)
            if (l.codeName == codeName) return l;
        return null;
    }

    public void UpdateUI()
    {
        int gm = Platform.Settings.GetInt(SettingsKeys.GameMode);
        if (gm == 1) isTournament = true;
        else if (gm == 0) isTournament = false;

        prizeImage.Hide();
        level = FindLevel(codeName);
        if (level != null)
        {
            level.bronzeScore = bronzeScore;
            level.silverScore = silverScore;
            level.goldScore = goldScore;
            level.codeName = codeName;
            level.name = realName;
            level.weather = levelWeather;

            if (level.bestScore > bronzeScore) prizeImage.Show();
            if (prizeImage != null) prizeImage.picture = MedalFor(level.bestScore);

            GameData.SaveData();
            lockedPanel.Hide();
            // The badge follows the current terms both ways, so drift terms never keep a badge
            // from an earlier tournament visit.
            tournamentPanel.Show(isTournament);
        }
        else
        {
            if (instantUnlocked) { BuyLevel(true); return; }
            priceLabel.Set(AmountFormat.Format(price));
            cardLabel.Hide();
            if (needCards > 0)
            {
                cardLabel.Set(AmountFormat.Format(needCards));
                cardLabel.Show();
            }
            tournamentPanel.Hide();
            lockedPanel.Show();
        }
    }

    /// <summary>The highest medal the score reaches, or none.</summary>
    public object? MedalFor(int score) =>
        score >= goldScore ? goldPrize :
        score >= silverScore ? silverPrize :
        score >= bronzeScore ? bronzePrize : null;

    public void StartDrift() => StartLevel();
    public void TimeDrift() => StartLevel();

    public void StartLevel()
    {
        if (level == null || FindLevel(codeName) == null)
        {
            BuyPanel.instance?.ShowPanel(BuyLevel, BuyPanel.ItemType.Track, price, needCards, isFuel: false);
            return;
        }
        if (isTournament)
        {
            BuyPanel.instance?.ShowPanel(BuyPlay, BuyPanel.ItemType.Track, 1, needCards, isFuel: true);
            return;
        }

        // A second press while the card is up (a double click, Enter held) starts nothing and counts nothing.
        if (MainMenu.instance is { IsLoadingTrack: true }) return;
        var data = GameData.Data;
        data.collectData.playedGames++;
        data.collectDataPerDay.playedGames++;
        ReportRaceCount(data.collectData.playedGames);
        MainMenu.instance?.StartLevel(level, Preview());
    }

    private static void ReportRaceCount(int played)
    {
        int i = Array.IndexOf(RaceCountMilestones, played);
        if (i < 0 || i >= RaceCountAchievements.Count) return;
        PlayGames.ReportProgress(RaceCountAchievements[i], 100, _ => { });
    }

    /// <summary>Purchase panel answer for buying the track.</summary>
    public void BuyLevel(bool state)
    {
        if (!state) return;
        if (FindLevel(codeName) == null)
        {
            GameData.Data.levels.Add(new Level { codeName = codeName, name = realName, weather = levelWeather, unlocked = true });
            GameData.SaveData();
        }
        UpdateUI();
    }

    /// <summary>Purchase panel answer for a tournament entry (the fuel is already taken).</summary>
    public void BuyPlay(bool state)
    {
        if (!state || level == null) return;
        var data = GameData.Data;
        data.collectData.playedInTournames++;
        data.collectDataPerDay.playedInTournames++;
        MainMenu.instance?.StartLevel(level, Preview());
    }

    /// <summary>
    /// The track's preview: the picture on the button's first child's first child (the first
    /// child's own picture when it has no child). Both race kinds show the same preview.
    /// </summary>
    public object? Preview()
    {
        if (Transform.ChildCount == 0) return null;
        var first = Transform.GetChild(0);
        var inner = first.ChildCount > 0 ? first.GetChild(0).GameObject.GetComponent<MenuImage>() : null;
        return (inner ?? first.GameObject.GetComponent<MenuImage>())?.picture;
    }

    /// <summary>Wire the labels and overlays from the button's children by their names.</summary>
    public void FastFix()
    {
        prizeImage = Transform.Find("Prize")?.GameObject.GetComponent<MenuImage>();
        description = Transform.Find("Text")?.GameObject.GetComponent<MenuText>();
        var closed = Transform.Find("Closed");
        lockedPanel = closed?.GameObject;
        var image = closed?.Find("Image (1)");
        priceLabel = image?.Find("Price")?.GameObject.GetComponent<MenuText>();
        cardLabel = image?.Find("Cards")?.GameObject.GetComponent<MenuText>();
    }
}

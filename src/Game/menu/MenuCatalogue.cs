namespace Countersteer;

/// <summary>One car of the garage line-up, in id order.</summary>
public sealed class MenuCar
{
    public string name = "";
    public string date = "";
    public string engineTorque = "";
    public int price;
    public int needCards;
    public bool disableSell;
    /// <summary>Content key of the car (its file), for the model builder.</summary>
    public string key = "";
}

/// <summary>One track button of the track selection.</summary>
public sealed class MenuTrack
{
    public string codeName = "";
    public string realName = "";
    public string weather = "";
    public int price;
    public int needCards;
    public int bronzeScore, silverScore, goldScore;
    public bool instantUnlocked;
    /// <summary>The track's preview picture (drawn from its scene), if one was made.</summary>
    public object? preview;
}

/// <summary>What the main menu scene is built from: line-up, tracks, rank ladder, achievement ids.</summary>
public sealed class MenuCatalogue
{
    public List<MenuCar> cars = new();
    public List<MenuTrack> tracks = new();
    public List<Rank> ranks = new();
    /// <summary>Ids of the race-count achievements (1..10 and 20 drift races).</summary>
    public List<string> raceAchievements = new();
    /// <summary>Builds car <c>id</c>'s garage model under the given object (null: no models).</summary>
    public Action<int, Platform.GameObject>? carModel;

    /// <summary>Where the menu scene gets its catalogue; the content loader replaces it.</summary>
    public static Func<MenuCatalogue> Source { get => s_source.Value; set => s_source.Value = value; }
    private static readonly Platform.EngineLocal<Func<MenuCatalogue>> s_source = new(MenuContent.Load);
}

namespace Countersteer;

// The save tree. Field names and their order are the file format: rename or reorder nothing.

/// <summary>Root of the save tree.</summary>
public sealed class Data
{
    public Profile profile = new();
    public List<CarData> cars = new();
    public List<Level> levels = new();
    public List<Quest> dailyQuests = new();
    public CollectGameData collectData = new();
    public CollectGameData collectDataPerDay = new();
    public List<Photo> ratedPhotos = new();
}

/// <summary>The player.</summary>
public sealed class Profile
{
    public string guid = "";
    public string userID = "";
    public string nickname = "";
    public int level;
    public int money;
    public int fuel;
    public int maxFuel;
    public int cards;
    public int selectedCarID;
    public int dataURL;
    public int rank = -1;
    public int xp;
    public string lastFuelData = "";
}

/// <summary>One owned car.</summary>
public sealed class CarData
{
    public int id;
    public int uniqueID;
    public string carName = "";
    public int price;
    public int needCards;
    /// <summary>JSON text of the car's performance modifications; "" until first saved.</summary>
    public string carModification = "";
    /// <summary>JSON text of the chosen visual parts and paint.</summary>
    public string carVisual = "";
    /// <summary>JSON text of the visual-part catalogue state; "" until first saved.</summary>
    public string carTuning = "";
    public List<DecalPack> decalPacks = new();
}

/// <summary>One unlocked track; its presence in <see cref="Data.levels"/> is what unlocks it.</summary>
public sealed class Level
{
    public string codeName = "";
    public string name = "";
    public string weather = "";
    public int bestScore;
    public float bestTime;
    public bool unlocked;
    public int scoresUnlocked;
    public int bronzeScore;
    public int silverScore;
    public int goldScore;
}

/// <summary>Statistics counters (lifetime, or since the last daily quest refresh).</summary>
public sealed class CollectGameData
{
    public int collectedMoney;
    public int collectedFuel;
    public int collectedCards;
    public int unlockedLevels;
    public int playedRoulete;
    public int playedGames;
    public int winGames;
    public int playedInTournames;
    public int maxDriftMultiply;
    public int maxDriftScore;
    public int ranksUpped;
    public int gamesEnters;
    public int questsCompleted;
    public int watchFreeCash;
    public int daysInGame;
}

/// <summary>One daily quest.</summary>
public sealed class Quest
{
    public string codeName = "";
    public string description = "";
    public bool isCompleted;
    public List<QuestReward> rewards = new();
    public List<QuestMatch> matchs = new();
}

public sealed class QuestReward
{
    /// <summary>"Money", "Card" or "Fuel"; any other text pays nothing.</summary>
    public string rewardType = "";
    public int reward;
}

public sealed class QuestMatch
{
    /// <summary>Name of a <see cref="CollectGameData"/> field.</summary>
    public string matchType = "";
    public int needValue;
}

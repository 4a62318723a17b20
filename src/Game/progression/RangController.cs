using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The rank ladder of a scene: which rank an experience total reaches, and the move to it with
/// its one-time rewards. The stored rank is an index into <see cref="ranks"/>.
/// </summary>
public sealed class RangController : Component
{
    public static RangController? instance { get => EngineSlot<RangController>.Current; set => EngineSlot<RangController>.Current = value; }

    /// <summary>The ladder in ascending needXP; the same in every scene (the index is saved).</summary>
    public List<Rank> ranks = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The rank at a ladder index; null for a negative index or one past the ladder.</summary>
    public Rank? GetRankAtID(int id) => id >= 0 && id < ranks.Count ? ranks[id] : null;

    /// <summary>The last rank whose needXP the total has reached; null below every rung.</summary>
    public Rank? GetRankAtXP(int xp)
    {
        Rank? found = null;
        foreach (var r in ranks)
            if (r.needXP <= xp) found = r;
        return found;
    }

    /// <summary>Index of the first rank with the same name; -1 when there is none.</summary>
    public int GetRankID(Rank? rank)
    {
        if (rank == null) return -1;
        for (int i = 0; i < ranks.Count; i++)
            if (ranks[i].name == rank.name) return i;
        return -1;
    }

    /// <summary>
    /// Move the player to the rank the experience has reached and pay that rank's rewards (only the
    /// rank finally reached, however many rungs were crossed). Always saves.
    /// </summary>
    public void CheckRank()
    {
        var profile = GameData.Data.profile;
        var current = GetRankAtID(profile.rank);
        var reached = GetRankAtXP(profile.xp);
        if (reached != null && (current == null || current.name != reached.name))
        {
            Log.Info("New rank");
            profile.rank = GetRankID(reached);
            profile.maxFuel += reached.maxFuel;
            // A climb from a rank held (not the first rank of a new profile) counts for the profile
            // statistics and the day's rank quests.
            if (current != null)
            {
                GameData.Data.collectData.ranksUpped++;
                GameData.Data.collectDataPerDay.ranksUpped++;
            }
            GameData.AddCard(reached.getCards);
            GameData.AddFuel(reached.getFuel);
            GameData.AddMoney(reached.getMoney);
        }
        GameData.SaveData();
    }
}

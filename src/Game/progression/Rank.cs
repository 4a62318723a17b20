using Countersteer.Platform;

namespace Countersteer;

/// <summary>One rung of the rank ladder. Ranks are told apart by <see cref="name"/>.</summary>
public sealed class Rank
{
    /// <summary>Added to the fuel tank when the rank is reached.</summary>
    public int maxFuel;
    public string name = "";
    /// <summary>The title shown to the player.</summary>
    public string description = "";
    /// <summary>Badge picture (resource path) shown on the profile screen.</summary>
    public string rankImage = "";
    /// <summary>Experience total from which the rank is reached.</summary>
    public int needXP;
    public int getMoney;
    public int getFuel;
    public int getCards;
    /// <summary>Kept in the ladder files; nothing reads it.</summary>
    public int getCar;
}

/// <summary>The rank ladder as content: content/ranks.json holds <c>{"ranks":[...]}</c> in ascending needXP.</summary>
public static class RankLadder
{
    public const string ContentPath = "ranks.json";
    private const int MaxReward = 100_000_000;

    /// <summary>
    /// Parse a ladder text. A text that is not a valid ladder gives an empty list and log lines naming
    /// the field (the player then simply gets no rank changes): the stored rank is an index into
    /// the ladder, so a ladder with a gap in it would move every saved rank.
    /// </summary>
    public static List<Rank> Parse(string? text)
    {
        var list = Parse(text, out var errors);
        foreach (var e in errors) Log.Error(e);
        return list;
    }

    /// <summary>The ladder, or an empty list with the reasons ("ranks.json: field: problem").</summary>
    public static List<Rank> Parse(string? text, out List<string> errors)
    {
        var r = new ContentReader($"Rank ladder ({ContentPath})");
        errors = r.Errors;
        if (string.IsNullOrWhiteSpace(text)) { r.Error("", "missing or empty"); return new List<Rank>(); }
        var root = r.Root(text);
        var list = new List<Rank>();
        if (root == null) return list;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var nodes = root.Objects("ranks", 1);
        foreach (var n in nodes)
        {
            var rank = new Rank
            {
                maxFuel = n.Int("maxFuel", 0, 1000),
                name = n.String("name"),
                description = n.String("description"),
                rankImage = n.Has("rankImage") ? n.String("rankImage") : "",
                needXP = n.Int("needXP", 0, int.MaxValue),
                getMoney = n.Int("getMoney", 0, MaxReward),
                getFuel = n.Int("getFuel", 0, 1000),
                getCards = n.Int("getCards", 0, MaxReward),
                getCar = n.Int("getCar", 0, 0, 999),
            };
            if (rank.name.Length > 0 && !names.Add(rank.name)) n.Error("name", $"'{rank.name}' is the name of an earlier rung (ranks are told apart by name)");
            if (list.Count == 0 && rank.needXP != 0) n.Error("needXP", "the first rung is where every player starts: must be 0");
            if (list.Count > 0 && rank.needXP <= list[^1].needXP) n.Error("needXP", $"must be more than the rung before it ({list[^1].needXP})");
            list.Add(rank);
        }
        r.CheckUnknownFields();
        return r.Ok ? list : new List<Rank>();
    }
}

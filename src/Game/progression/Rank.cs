using System.Text.Json;
using System.Text.Json.Serialization;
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

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(RankLadderFile))]
internal sealed partial class RankJsonContext : JsonSerializerContext;

internal sealed class RankLadderFile
{
    public List<Rank>? ranks;
}

/// <summary>The rank ladder as content: content/ranks.json holds <c>{"ranks":[...]}</c> in ascending needXP.</summary>
public static class RankLadder
{
    public const string ContentPath = "ranks.json";

    /// <summary>
    /// Parse a ladder text. A text that is not a ladder gives an empty list and a log line (the
    /// player then simply gets no rank changes); rungs without a name are dropped, since ranks are
    /// matched by name.
    /// </summary>
    public static List<Rank> Parse(string? text)
    {
        var list = new List<Rank>();
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error("Rank ladder is missing or empty");
            return list;
        }
        RankLadderFile? file;
        try { file = JsonSerializer.Deserialize(text, RankJsonContext.Default.RankLadderFile); }
        catch (JsonException e)
        {
            Log.Error($"Rank ladder is not valid: {e.Message}");
            return list;
        }
        if (file?.ranks == null)
        {
            Log.Error("Rank ladder has no \"ranks\" list");
            return list;
        }
        foreach (var r in file.ranks)
        {
            if (r == null || string.IsNullOrEmpty(r.name)) { Log.Warn("Rank ladder: a rung without a name was skipped"); continue; }
            r.description ??= "";
            r.rankImage ??= "";
            list.Add(r);
        }
        for (int i = 1; i < list.Count; i++)
            if (list[i].needXP < list[i - 1].needXP)
                Log.Warn($"Rank ladder: '{list[i].name}' needs less XP than the rung before it");
        return list;
    }
}

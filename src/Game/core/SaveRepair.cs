using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Countersteer;

/// <summary>What the save was checked against: the content the game ships with.</summary>
public sealed class SaveRules
{
    /// <summary>Cars in the line-up (ids 0 … count − 1); 0 when the line-up is unknown (no car is dropped).</summary>
    public int CarCount { get; init; }
    /// <summary>Track code names of the line-up; empty when unknown (no level is dropped).</summary>
    public IReadOnlyCollection<string> Tracks { get; init; } = Array.Empty<string>();
    /// <summary>The rank ladder; empty when unknown (the rank is left as it is).</summary>
    public IReadOnlyList<Rank> Ranks { get; init; } = Array.Empty<Rank>();

    public static SaveRules None { get; } = new();

    /// <summary>The shipped content's line-up and ladder.</summary>
    public static SaveRules FromContent() => new()
    {
        CarCount = ContentCatalog.CarCount,
        Tracks = ContentCatalog.TrackNames,
        Ranks = RankLadder.Parse(Countersteer.Platform.Resources.LoadText(RankLadder.ContentPath), out _),
    };
}

/// <summary>What the last load found: the copy of the file kept aside and each repair made.</summary>
public sealed class SaveLoadReport
{
    /// <summary>Full path of the original file kept aside (damaged or repaired), or null.</summary>
    public string? KeptAside { get; internal set; }
    /// <summary>The file could not be read at all: a fresh profile replaced it.</summary>
    public bool Damaged { get; internal set; }
    /// <summary>One line per repair, as logged.</summary>
    public List<string> Repairs { get; } = new();
}

/// <summary>
/// Repairs on load what no play can produce: negative balances, fuel above the tank, a rank off the
/// ladder, a car owned twice or not in the line-up, a selected car not owned, levels of tracks not in
/// the line-up or listed twice, non-finite numbers, and texts far longer than any the game writes.
/// Every value play can produce is kept as it is.
/// </summary>
internal static class SaveRepair
{
    /// <summary>Longest name-like text kept (nicknames, ids, dates, codes).</summary>
    public const int MaxShortText = 256;
    /// <summary>Longest per-car JSON text kept (modifications, tuning, visual parts).</summary>
    public const int MaxJsonText = 64 * 1024;
    public const int MaxDecals = 1000;

    public static void Repair(Data d, SaveRules rules, List<string> repairs)
    {
        void Fix(string what) => repairs.Add(what);
        var p = d.profile;

        int NonNegative(int v, string field) { if (v >= 0) return v; Fix($"profile.{field} {v} was negative; set to 0"); return 0; }
        p.money = NonNegative(p.money, "money");
        p.cards = NonNegative(p.cards, "cards");
        p.fuel = NonNegative(p.fuel, "fuel");
        p.maxFuel = NonNegative(p.maxFuel, "maxFuel");
        p.xp = NonNegative(p.xp, "xp");
        // The yearly reset sets fuel to 1 whatever the tank; nothing else goes past it.
        int tank = Math.Max(p.maxFuel, 1);
        if (p.fuel > tank) { Fix($"profile.fuel {p.fuel} was above the tank ({p.maxFuel}); set to {tank}"); p.fuel = tank; }

        if (rules.Ranks.Count > 0 && (p.rank < -1 || p.rank >= rules.Ranks.Count))
        {
            // The rank the experience has reached, so the next rank check finds nothing to pay.
            int reached = -1;
            for (int i = 0; i < rules.Ranks.Count; i++) if (rules.Ranks[i].needXP <= p.xp) reached = i;
            int to = Math.Max(reached, 0);
            Fix($"profile.rank {p.rank} is not on the ladder; set to {to}");
            p.rank = to;
        }

        p.guid = Short(p.guid, "profile.guid", repairs);
        p.userID = Short(p.userID, "profile.userID", repairs);
        p.nickname = Short(p.nickname, "profile.nickname", repairs);
        p.lastFuelData = Short(p.lastFuelData, "profile.lastFuelData", repairs);

        var ids = new HashSet<int>();
        for (int i = 0; i < d.cars.Count; i++)
        {
            var c = d.cars[i];
            if (rules.CarCount > 0 && (c.id < 0 || c.id >= rules.CarCount)) { Fix($"cars[{i}]: car {c.id} is not in the line-up; dropped"); d.cars.RemoveAt(i--); continue; }
            if (!ids.Add(c.id)) { Fix($"cars[{i}]: car {c.id} was owned twice; the second record dropped"); d.cars.RemoveAt(i--); continue; }
            if (c.price < 0) { Fix($"cars[{i}].price {c.price} was negative; set to 0"); c.price = 0; }
            if (c.needCards < 0) { Fix($"cars[{i}].needCards {c.needCards} was negative; set to 0"); c.needCards = 0; }
            c.carName = Short(c.carName, $"cars[{i}].carName", repairs);
            c.carModification = Json(c.carModification, $"cars[{i}].carModification", repairs);
            c.carVisual = Json(c.carVisual, $"cars[{i}].carVisual", repairs);
            c.carTuning = Json(c.carTuning, $"cars[{i}].carTuning", repairs);
            int decals = 0;
            foreach (var pack in c.decalPacks)
            {
                pack.packName = Short(pack.packName, $"cars[{i}].decalPacks.packName", repairs);
                foreach (var dc in pack.decals)
                {
                    dc.textureName = Short(dc.textureName, $"cars[{i}].decals.textureName", repairs);
                    dc.decalName = Short(dc.decalName, $"cars[{i}].decals.decalName", repairs);
                }
                decals += pack.decals.Count;
            }
            if (decals > MaxDecals) { Fix($"cars[{i}]: {decals} decals, more than the editor makes; decals cleared"); c.decalPacks.Clear(); }
        }
        if (d.cars.Count > 0 && !ids.Contains(p.selectedCarID))
        {
            Fix($"profile.selectedCarID {p.selectedCarID} is not an owned car; selected car {d.cars[0].id}");
            p.selectedCarID = d.cars[0].id;
        }

        var codes = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < d.levels.Count; i++)
        {
            var l = d.levels[i];
            if (rules.Tracks.Count > 0 && !rules.Tracks.Contains(l.codeName)) { Fix($"levels[{i}]: track '{Clip(l.codeName)}' is not in the line-up; dropped"); d.levels.RemoveAt(i--); continue; }
            if (!codes.Add(l.codeName)) { Fix($"levels[{i}]: track '{Clip(l.codeName)}' was listed twice; the second record dropped"); d.levels.RemoveAt(i--); continue; }
            if (l.bestScore < 0) { Fix($"levels[{i}].bestScore {l.bestScore} was negative; set to 0"); l.bestScore = 0; }
            if (!(l.bestTime >= 0) || !float.IsFinite(l.bestTime)) { Fix($"levels[{i}].bestTime {l.bestTime} is not a time; set to 0"); l.bestTime = 0; }
            l.codeName = Short(l.codeName, $"levels[{i}].codeName", repairs);
            l.name = Short(l.name, $"levels[{i}].name", repairs);
            l.weather = Short(l.weather, $"levels[{i}].weather", repairs);
        }

        Counters(d.collectData, "collectData", repairs);
        Counters(d.collectDataPerDay, "collectDataPerDay", repairs);
        if (d.collectData.daysInGame > 7) { Fix($"collectData.daysInGame {d.collectData.daysInGame} is past the 7-day bonus; set to 7"); d.collectData.daysInGame = 7; }

        for (int i = 0; i < d.dailyQuests.Count; i++)
        {
            var q = d.dailyQuests[i];
            q.codeName = Short(q.codeName, $"dailyQuests[{i}].codeName", repairs);
            q.description = Short(q.description, $"dailyQuests[{i}].description", repairs);
            foreach (var r in q.rewards) { r.rewardType = Short(r.rewardType, $"dailyQuests[{i}].rewards.rewardType", repairs); if (r.reward < 0) { Fix($"dailyQuests[{i}]: reward {r.reward} was negative; set to 0"); r.reward = 0; } }
            foreach (var m in q.matchs) m.matchType = Short(m.matchType, $"dailyQuests[{i}].matchs.matchType", repairs);
        }
        for (int i = 0; i < d.ratedPhotos.Count; i++)
        {
            var ph = d.ratedPhotos[i];
            if (ph.id.Length > MaxShortText || ph.url.Length > 4 * MaxShortText || ph.description.Length > 4 * MaxShortText || ph.name.Length > MaxShortText
                || ph.username.Length > MaxShortText || ph.userguid.Length > MaxShortText || ph.date.Length > MaxShortText || ph.previewColor.Length > MaxShortText)
            { Fix($"ratedPhotos[{i}]: texts too long; dropped"); d.ratedPhotos.RemoveAt(i--); }
        }
    }

    private static void Counters(CollectGameData c, string name, List<string> repairs)
    {
        foreach (var f in typeof(CollectGameData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(int)) continue;
            var v = (int)f.GetValue(c)!;
            if (v >= 0) continue;
            repairs.Add($"{name}.{f.Name} {v} was negative; set to 0");
            f.SetValue(c, 0);
        }
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string Short(string s, string field, List<string> repairs)
    {
        if (s.Length <= MaxShortText) return s;
        repairs.Add($"{field}: {s.Length} characters; cut to {MaxShortText}");
        var cut = s[..MaxShortText];
        return char.IsHighSurrogate(cut[^1]) ? cut[..^1] : cut;
    }

    // A cut JSON text would not parse; empty means "not saved yet" and the car's defaults load.
    private static string Json(string s, string field, List<string> repairs)
    {
        if (s.Length <= MaxJsonText) return s;
        repairs.Add($"{field}: {s.Length} characters; cleared (the car's defaults load)");
        return "";
    }

    // ---- keys ----

    /// <summary>
    /// Objects where a key the format does not have stands in for one it has (one damaged byte in a
    /// key name: "carz" for "cars"): "path: unknown key 'carz' where 'cars' is missing". Extra keys
    /// alone and missing keys alone are the format's own rules and are not reported.
    /// </summary>
    public static List<string> DamagedKeys(ReadOnlySpan<byte> utf8)
    {
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
            Walk(doc.RootElement, typeof(Data), "", found);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return found;
    }

    /// <summary>Edit distance, capped so a long damaged key costs little.</summary>
    private static int Distance(string a, string b)
    {
        if (a.Length > 64) a = a[..64];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1], prev[j]) + 1, prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    private static readonly Dictionary<Type, FieldInfo[]> FieldsOf = new();

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldsOf)
        {
            if (!FieldsOf.TryGetValue(t, out var f)) FieldsOf[t] = f = t.GetFields(BindingFlags.Public | BindingFlags.Instance);
            return f;
        }
    }

    private static void Walk(JsonElement e, Type t, string path, List<string> found)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        string[] known = t == typeof(Vector3) ? ["x", "y", "z"] : t == typeof(Quaternion) ? ["x", "y", "z", "w"] : Fields(t).Select(f => f.Name).ToArray();
        var present = new List<string>();
        foreach (var p in e.EnumerateObject())
        {
            string name;
            try { name = p.Name; } catch (InvalidOperationException) { name = "?"; }
            present.Add(name);
        }
        var unknown = present.Where(n => !known.Contains(n)).ToList();
        var missing = known.Where(n => !present.Contains(n)).ToList();
        if (unknown.Count > 0 && missing.Count > 0)
        {
            // Name the pair a damaged byte most likely made: the missing key closest in spelling.
            var (u, m) = unknown.SelectMany(x => missing.Select(y => (x, y))).MinBy(p => Distance(p.x, p.y));
            found.Add($"{(path.Length == 0 ? "save" : path)}: unknown key '{Clip(u)}' where '{m}' is missing");
        }
        if (t == typeof(Vector3) || t == typeof(Quaternion)) return;
        foreach (var f in Fields(t))
        {
            if (!e.TryGetProperty(f.Name, out var v)) continue;
            var sub = path.Length == 0 ? f.Name : path + "." + f.Name;
            var ft = f.FieldType;
            if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) continue;
                var item = ft.GetGenericArguments()[0];
                if (item.IsPrimitive || item == typeof(string)) continue;
                int i = 0;
                foreach (var x in v.EnumerateArray()) Walk(x, item, $"{sub}[{i++}]", found);
            }
            else if (!ft.IsPrimitive && ft != typeof(string)) Walk(v, ft, sub, found);
        }
    }
}

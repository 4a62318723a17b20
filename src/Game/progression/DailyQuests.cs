using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Countersteer.Platform;

namespace Countersteer;

[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(List<Quest>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class QuestJsonContext : JsonSerializerContext;

/// <summary>
/// The day timer of the quests and the login bonus. Once a whole day (24 h) has passed since
/// "LastQuestData", the day turns: a new set is issued from "defaultQuests" with fresh per-day
/// counters, and the seven-day bonus counter moves on and pays. Both happen in the same step, so
/// progress made after the turn always counts toward the new set, wherever the turn is noticed
/// (menu entry, the quests panel opening, or any frame the menu runs). Time comes from
/// <see cref="SeenClock"/>: a clock set back can neither stall the timer nor pay a day twice.
/// </summary>
public static class DailyQuests
{
    public const string QuestsResource = "quests/defaultQuests.json";
    public const string AchievementsResource = "quests/questAchievements.json";
    public const int CycleDays = 7;
    public const string TimerPrefix = "Next quest after ";

    /// <summary>The login bonus of day 1..7 (money, cards).</summary>
    public static readonly (int Money, int Cards)[] Bonus =
    {
        (5000, 0), (10000, 10), (20000, 15), (50000, 30), (100000, 50), (150000, 100), (300000, 120),
    };

    /// <summary>Sent when a set is issued: the next one is a day away.</summary>
    public static Notification NewQuestsNotification { get; } =
        Reminders.Make(TimeSpan.FromDays(1), "New quests!", "We make new quests! Return to game, and make new records!");

    /// <summary>Reads a resource text by path under content/; tests replace it.</summary>
    public static Func<string, string?> ReadText { get; set; } = Resources.LoadText;

    private static List<string>? s_achievements;

    /// <summary>Achievement ids for the 1st … 15th quest collected ever.</summary>
    public static IReadOnlyList<string> AchievementIds => s_achievements ??= LoadAchievements();

    /// <summary>Forget cached content (tests that swap <see cref="ReadText"/>).</summary>
    public static void Reload() => s_achievements = null;

    /// <summary>The day's bonus (0, 0 for a day outside 1..7).</summary>
    public static (int Money, int Cards) BonusFor(int day) => day >= 1 && day <= Bonus.Length ? Bonus[day - 1] : (0, 0);

    /// <summary>The quest set of the resource; an empty list (and a log line) when it is missing or bad.</summary>
    public static List<Quest> LoadDefault()
    {
        var text = ReadText(QuestsResource);
        if (text == null)
        {
            Log.Error($"Quest resource {QuestsResource} is missing: no quests today");
            return new List<Quest>();
        }
        try
        {
            var list = JsonSerializer.Deserialize(text, QuestJsonContext.Default.ListQuest) ?? new List<Quest>();
            list.RemoveAll(q => q == null);
            foreach (var q in list)
            {
                q.codeName ??= "";
                q.description ??= "";
                q.rewards = q.rewards?.Where(r => r != null).ToList() ?? new List<QuestReward>();
                q.matchs = q.matchs?.Where(m => m != null).ToList() ?? new List<QuestMatch>();
                foreach (var r in q.rewards) r.rewardType ??= "";
                foreach (var m in q.matchs) m.matchType ??= "";
            }
            return list;
        }
        catch (JsonException e)
        {
            Log.Error($"Quest resource {QuestsResource} is not valid: {e.Message}");
            return new List<Quest>();
        }
    }

    private static List<string> LoadAchievements()
    {
        var text = ReadText(AchievementsResource);
        if (text == null) { Log.Warn($"Quest achievements {AchievementsResource} missing"); return new List<string>(); }
        try { return JsonSerializer.Deserialize(text, QuestJsonContext.Default.ListString)?.Where(s => !string.IsNullOrWhiteSpace(s)).ToList() ?? new List<string>(); }
        catch (JsonException e) { Log.Error($"Quest achievements {AchievementsResource} not valid: {e.Message}"); return new List<string>(); }
    }

    /// <summary>The stored issue time; null when none or unreadable (counts as long ago).</summary>
    public static DateTime? LastIssue =>
        DateText.TryParse(Platform.Settings.GetString(SettingsKeys.LastQuestData), out var t) ? t : null;

    /// <summary>Time since the last issue, never negative (a stored time in the future counts as now).</summary>
    public static TimeSpan Elapsed(DateTime now, DateTime? last)
    {
        if (last is not { } l) return TimeSpan.MaxValue;
        var span = now - l;
        return span < TimeSpan.Zero ? TimeSpan.Zero : span;
    }

    /// <summary>Whole 24-hour periods in a span.</summary>
    public static long WholeDays(TimeSpan span) => span.Ticks / TimeSpan.TicksPerDay;

    /// <summary>
    /// The panel's check on opening (and the menu's on entry): turn the day when due, and issue a
    /// set when today's is missing. True when a set was issued.
    /// </summary>
    public static bool CheckQuests()
    {
        if (Tick()) return true;
        if (GameData.Data.dailyQuests.Count > 0) return false;
        Issue(SeenClock.Now);
        return true;
    }

    /// <summary>The every-frame check: when a whole day has passed, issue and roll over. True when the day turned.</summary>
    public static bool Tick()
    {
        var now = SeenClock.Now;
        var last = LastIssue;
        if (last > now)
        {
            // Written under a clock that was later set back (and the seen mark lost): it counts
            // as now, so the next set comes a day from now instead of days from now.
            Platform.Settings.SetString(SettingsKeys.LastQuestData, DateText.Format(now));
            return false;
        }
        if (WholeDays(Elapsed(now, last)) < 1) return false;
        GameData.InOneSave(() =>
        {
            Issue(now);
            RollOver();
        });
        return true;
    }

    /// <summary>A new set from the resource with fresh per-day counters; the 24 h notice is scheduled.</summary>
    private static void Issue(DateTime now)
    {
        var quests = LoadDefault();
        Notifications.Schedule(NewQuestsNotification);
        Platform.Settings.SetString(SettingsKeys.LastQuestData, DateText.Format(now));
        var data = GameData.Data;
        data.dailyQuests = quests;
        data.collectDataPerDay = new CollectGameData();
        GameData.SaveData();
        s_issued.Value?.Invoke();
    }

    /// <summary>Raised when a new set has been issued (the panel rebuilds its rows).</summary>
    public static event Action? Issued
    {
        add => s_issued.Value += value;
        remove { if (Engine.CurrentOrNull != null) s_issued.Value -= value; }
    }
    private static readonly EngineLocal<Action?> s_issued = new(null);

    /// <summary>The next day of the cycle and its bonus; past day 7 the counter wraps to 1 and pays nothing.</summary>
    private static void RollOver()
    {
        var data = GameData.Data;
        var day = data.collectData.daysInGame = Math.Max(0, data.collectData.daysInGame) + 1;
        var (money, cards) = BonusFor(day);
        if (money != 0) GameData.AddMoney(money);
        if (cards != 0) GameData.AddCard(cards);
        if (day > CycleDays) data.collectData.daysInGame = 1;
        Log.Info($"Day {data.collectData.daysInGame} of the login bonus: {money} money, {cards} cards");
        GameData.SaveData();
    }

    /// <summary>"Next quest after hh:mm:ss" for a span of less than a day (23−h : 59−m : 59−s).</summary>
    public static string TimerText(TimeSpan span)
    {
        if (span < TimeSpan.Zero) span = TimeSpan.Zero;
        return TimerPrefix + string.Create(CultureInfo.InvariantCulture,
            $"{23 - span.Hours:00}:{59 - span.Minutes:00}:{59 - span.Seconds:00}");
    }

    /// <summary>
    /// Per-day value of a counter by its field name; null when the name is not a counter.
    /// </summary>
    public static int? Counter(CollectGameData data, string? name) => name switch
    {
        "collectedMoney" => data.collectedMoney,
        "collectedFuel" => data.collectedFuel,
        "collectedCards" => data.collectedCards,
        "unlockedLevels" => data.unlockedLevels,
        "playedRoulete" => data.playedRoulete,
        "playedGames" => data.playedGames,
        "winGames" => data.winGames,
        "playedInTournames" => data.playedInTournames,
        "maxDriftMultiply" => data.maxDriftMultiply,
        "maxDriftScore" => data.maxDriftScore,
        "ranksUpped" => data.ranksUpped,
        "gamesEnters" => data.gamesEnters,
        "questsCompleted" => data.questsCompleted,
        "watchFreeCash" => data.watchFreeCash,
        "daysInGame" => data.daysInGame,
        _ => null,
    };
}

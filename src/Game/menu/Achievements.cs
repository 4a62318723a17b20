using System.Collections;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// Achievement reports. There is no online service on the desktop: unlocked achievements are
/// kept in the data directory and announced by the achievement toast.
/// </summary>
public static class PlayGames
{
    public const string FileName = "achievements.txt";

    /// <summary>Raised when an achievement is unlocked for the first time (to this engine's listeners).</summary>
    public static event Action<string>? Unlocked
    {
        add => s_unlocked.Value += value;
        remove { if (Engine.CurrentOrNull != null) s_unlocked.Value -= value; }
    }
    private static readonly EngineLocal<Action<string>?> s_unlocked = new(null);

    public static IReadOnlyCollection<string> UnlockedIds => Load();

    /// <summary>Report progress (0..100); 100 unlocks. The callback gets whether the report was kept.</summary>
    public static void ReportProgress(string id, double progress, Action<bool>? callback)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Contains('\n') || id.Contains('\r'))
        {
            Log.Warn("Achievement report without a valid id ignored");
            callback?.Invoke(false);
            return;
        }
        if (progress < 100) { callback?.Invoke(true); return; }
        var ids = Load();
        if (!ids.Add(id)) { callback?.Invoke(true); return; }
        bool saved = DataStore.WriteAllTextAtomic(FileName, string.Join('\n', ids) + "\n");
        Log.Info($"Achievement unlocked: {id}");
        s_unlocked.Value?.Invoke(id);
        callback?.Invoke(saved);
    }

    private static SortedSet<string> Load()
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        var text = DataStore.ReadAllText(FileName);
        if (text == null) return set;
        foreach (var line in text.Split('\n'))
        {
            var id = line.Trim();
            if (id.Length > 0) set.Add(id);
        }
        return set;
    }
}

/// <summary>
/// The player-facing title of each achievement id, from content ("achievements.json": id → title).
/// An id without a title is shown in words rather than as a raw key.
/// </summary>
public static class AchievementTitles
{
    public const string ContentPath = "achievements.json";
    private static Dictionary<string, string>? s_titles;

    public static string For(string id)
    {
        var titles = s_titles ??= Load(MenuContent.ReadText(ContentPath));
        if (titles.TryGetValue(id, out var title)) return title;
        var words = id.StartsWith("achievement_", StringComparison.Ordinal) ? id["achievement_".Length..] : id;
        words = words.Replace('_', ' ').Trim();
        return words.Length == 0 ? id : char.ToUpperInvariant(words[0]) + words[1..];
    }

    internal static Dictionary<string, string> Load(string? json)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (json == null) { Log.Warn($"Achievement titles ({ContentPath}) missing; ids are shown in words"); return map; }
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object) throw new System.Text.Json.JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == System.Text.Json.JsonValueKind.String && p.Value.GetString() is { Length: > 0 and <= 80 } t)
                    map[p.Name] = t;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            Log.Error($"Achievement titles ({ContentPath}) not valid: {e.Message}");
        }
        return map;
    }
}

/// <summary>A small "Achievement unlocked" note over the menu for a few seconds.</summary>
public sealed class AchievementToast : Component
{
    public const string Title = "Achievement unlocked";
    public const float ShowSeconds = 3f;
    public MenuText? label;
    public GameObject? panel;
    private readonly Queue<string> _queue = new();
    private Sequence? _running;

    protected override void OnEnable() => PlayGames.Unlocked += OnUnlocked;
    protected override void OnDisable() => PlayGames.Unlocked -= OnUnlocked;

    private void OnUnlocked(string id)
    {
        _queue.Enqueue(id);
        if (_running is not { IsRunning: true }) _running = StartSequence(ShowQueued());
    }

    private IEnumerator ShowQueued()
    {
        while (_queue.Count > 0)
        {
            var id = _queue.Dequeue();
            label.Set(Title + "\n" + AchievementTitles.For(id));
            panel.Show();
            yield return new WaitForSecondsRealtime(ShowSeconds);
            panel.Hide();
        }
    }
}

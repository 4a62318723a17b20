using System.Collections;
using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The quests panel: today's quest rows, the seven-day login streak (day markers, today's and
/// tomorrow's bonus) and the time left until the next set. The day itself is turned by
/// <see cref="DailyQuests"/>; this panel checks it when it opens and while it is shown.
/// </summary>
public sealed class QuestController : Component
{
    /// <summary>How often the timer and the day are checked while the panel runs (real seconds).</summary>
    public const float CheckInterval = 0.25f;

    public static QuestController? instance { get => Countersteer.Platform.EngineSlot<QuestController>.Current; set => Countersteer.Platform.EngineSlot<QuestController>.Current = value; }
    public GameObject? questGrid;
    public MenuText? nextQuestDataLabel;
    /// <summary>Makes one row under the grid (the row template).</summary>
    public Func<GameObject, QuestItem>? questItem;
    public GameObject? noQuests, loadingQuests;
    public CanvasGroup? canvasGroup;
    public Image? fillBar;
    public List<CanvasGroup> days = new();
    public DateTime lastQuestDate;

    /// <summary>"Day n/7", today's bonus and tomorrow's.</summary>
    public MenuText? dayLabel, todayBonus, tomorrowBonus;

    private readonly List<QuestItem> _rows = new();
    private float _sinceCheck = float.MaxValue;
    private bool _created;

    public IReadOnlyList<QuestItem> Rows => _rows;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        instance = this;
        ReadLastDate();
        DailyQuests.Issued += OnIssued;
        CheckQuests();
        _created = true;
    }

    protected override void OnEnable()
    {
        // The panel opening checks again (the first opening already checked when created).
        if (_created) CheckQuests();
    }

    protected override void OnDestroy()
    {
        DailyQuests.Issued -= OnIssued;
        if (instance == this) instance = null;
    }

    private void ReadLastDate() => lastQuestDate = DailyQuests.LastIssue ?? default;

    private void OnIssued()
    {
        ReadLastDate();
        UpdateUI();
    }

    /// <summary>Light the day markers, turn the day or issue today's set when due, and show the rows.</summary>
    public void CheckQuests()
    {
        DailyQuests.CheckQuests();
        ReadLastDate();
        UpdateStreak();
        UpdateUI();
        _sinceCheck = float.MaxValue;
    }

    /// <summary>A timed step that issues at once (kept for callers that run it as a sequence).</summary>
    public IEnumerator ILoadNewQuests()
    {
        GameData.Data.dailyQuests.Clear();
        DailyQuests.CheckQuests();
        yield break;
    }

    protected override void Update()
    {
        _sinceCheck += Time.UnscaledDeltaTime;
        if (_sinceCheck < CheckInterval) return;
        _sinceCheck = 0f;

        var now = SeenClock.Now;
        if (DailyQuests.Tick()) ReadLastDate();
        var span = DailyQuests.Elapsed(now, lastQuestDate == default ? null : lastQuestDate);
        if (IsVisible && DailyQuests.WholeDays(span) == 0)
            nextQuestDataLabel.Set(DailyQuests.TimerText(span));
        UpdateStreak();
    }

    private bool IsVisible => canvasGroup == null || canvasGroup.Alpha > 0f;

    private void UpdateStreak()
    {
        int day = GameData.Data.collectData.daysInGame;
        for (int i = 0; i < days.Count; i++)
            if (days[i] != null) days[i].Alpha = i < day ? 1f : 0.2f;
        if (fillBar != null) fillBar.FillAmount = Math.Clamp(day / (float)DailyQuests.CycleDays, 0f, 1f);
        dayLabel.Set(string.Create(CultureInfo.InvariantCulture, $"Day {Math.Clamp(day, 0, DailyQuests.CycleDays)}/{DailyQuests.CycleDays}"));
        todayBonus.Set("Today: " + BonusText(DailyQuests.BonusFor(day)));
        // Past day 7 the cycle starts over on a day that pays nothing.
        tomorrowBonus.Set("Tomorrow: " + (day >= DailyQuests.CycleDays ? "new cycle, no bonus" : BonusText(DailyQuests.BonusFor(day + 1))));
    }

    private static string BonusText((int Money, int Cards) b)
    {
        if (b.Money == 0 && b.Cards == 0) return "no bonus";
        var money = AmountFormat.Format(b.Money) + " money";
        return b.Cards > 0 ? money + " + " + AmountFormat.Format(b.Cards) + " cards" : money;
    }

    /// <summary>Rebuild the rows from today's set.</summary>
    public void UpdateUI()
    {
        noQuests.Hide();
        loadingQuests.Hide();
        Log.Info("UpdateUI");
        foreach (var row in _rows)
        {
            if (row.IsDestroyed) continue;
            row.GameObject.SetActive(false); // out of the layout now; gone at the end of the frame
            GameObject.Destroy(row.GameObject);
        }
        _rows.Clear();
        var set = GameData.Data.dailyQuests;
        if (set == null || set.Count == 0 || questGrid == null || questItem == null) return;
        for (int id = 0; id < set.Count; id++)
        {
            var row = questItem(questGrid);
            row.Transform.LocalScale = System.Numerics.Vector3.One;
            row.UpdateUI(id, set[id]);
            _rows.Add(row);
        }
    }
}

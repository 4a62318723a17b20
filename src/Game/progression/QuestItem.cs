using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>One quest row: its text, rewards, progress and the collect button.</summary>
public sealed class QuestItem : Component
{
    public int id;
    public bool completeMatch;
    public Quest? quest;
    public MenuText? description, moneyReward, fuelReward, cardReward, needValue;
    public ButtonActiveController? collectButton;
    public ButtonActiveController? activeController;
    /// <summary>Fill of the progress bar: the first condition's value against its need.</summary>
    public Image? progressBar;

    protected override void Awake()
    {
        activeController ??= GetComponent<ButtonActiveController>();
    }

    public void UpdateUI(int id, Quest quest)
    {
        this.id = id;
        this.quest = quest;
        completeMatch = CheckComplete(quest);

        ShowReward(moneyReward, quest, "Money");
        ShowReward(fuelReward, quest, "Fuel");
        ShowReward(cardReward, quest, "Card");
        description.Set(quest.description);

        if (!completeMatch)
        {
            collectButton?.Disable(false);
            if (quest.isCompleted) activeController?.Disable(false);
        }
        else if (!quest.isCompleted) collectButton?.Enable(false);
        else activeController?.Disable(false);

        // A quest without conditions is complete at once and has no progress to show.
        var first = quest.matchs.Count > 0 ? quest.matchs[0] : null;
        needValue.Set(first == null ? ""
            : string.Create(CultureInfo.InvariantCulture, $"{GetValueFromMatch(first)}/{first.needValue}"));
        if (progressBar != null)
            progressBar.FillAmount = first == null ? (completeMatch ? 1f : 0f) : Progress(GetValueFromMatch(first), first.needValue);
    }

    private static float Progress(int value, int need) => need <= 0 ? 1f : Math.Clamp((float)value / need, 0f, 1f);

    private static void ShowReward(MenuText? label, Quest quest, string type)
    {
        if (label == null) return;
        var r = quest.rewards.FirstOrDefault(x => x.rewardType == type);
        label.Show(r != null);
        if (r != null) label.text = r.reward.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>All conditions met on today's counters (a quest without conditions is complete).</summary>
    public static bool CheckComplete(Quest quest)
    {
        var day = GameData.Data.collectDataPerDay;
        int met = 0;
        foreach (var m in quest.matchs)
            if (DailyQuests.Counter(day, m.matchType) is { } v && v >= m.needValue) met++;
        return met == quest.matchs.Count;
    }

    /// <summary>Today's value of the named counter; 0 when the name is not a counter.</summary>
    public static int GetValueFromMatch(QuestMatch match) => DailyQuests.Counter(GameData.Data.collectDataPerDay, match.matchType) ?? 0;

    /// <summary>
    /// Pay a completed quest once: the quest is marked collected and its rewards paid in one save,
    /// so neither a second press nor a crash part-way can pay it twice.
    /// </summary>
    public void Collect()
    {
        var q = quest;
        if (q == null || !completeMatch) return;
        if (!GameData.Data.dailyQuests.Contains(q))
        {
            Log.Warn($"Quest {q.codeName} is no longer in today's set");
            return;
        }
        if (q.isCompleted)
        {
            Log.Warn($"Quest {q.codeName} was already collected");
            return;
        }
        int count = 0;
        GameData.InOneSave(() =>
        {
            q.isCompleted = true;
            foreach (var r in q.rewards)
            {
                switch (r.rewardType)
                {
                    case "Money": GameData.AddMoney(r.reward); break;
                    case "Card": GameData.AddCard(r.reward); break;
                    case "Fuel": GameData.AddFuel(r.reward); break;
                }
            }
            count = ++GameData.Data.collectData.questsCompleted;
            GameData.SaveData();
        });
        collectButton?.Disable(false);
        activeController?.Disable(false);

        var ids = DailyQuests.AchievementIds;
        if (count >= 1 && count <= 15 && count <= ids.Count)
            PlayGames.ReportProgress(ids[count - 1], 100, null);
    }
}

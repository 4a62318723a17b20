/*
 * Builds the quests panel of the main menu and keeps the quest day current while the menu runs.
 * BuildQuests creates the widgets and hands them to a QuestController through its fields; the
 * bonus on each day marker is written at once, while the day, bonus and countdown labels start
 * empty for the controller to fill. Quest rows are not made here: the controller gets a delegate
 * that builds one row through QuestRow. QuestDayWatch sits on the menu object instead of the
 * panel, checks the quests once at start and then ticks about once a second.
 */
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;
using static Countersteer.Scenes.MenuViewBuilder;

namespace Countersteer.Scenes;

public static partial class MainMenuScene
{
    /// <summary>
    /// The quests panel: the login streak (seven day markers with their bonus, "Day n/7", today's
    /// and tomorrow's bonus, the time to the next set) over a scrolling list of today's quests.
    /// </summary>
    static partial void BuildQuests(MainMenu menu, FadeGroup panel)
    {
        PanelKit.Tall(panel);
        var p = panel.GameObject;
        // The day turns on menu entry too, not only when this panel is first opened.
        menu.GameObject.AddComponent<QuestDayWatch>();

        var streak = UIFactory.Panel(p.Transform, "Streak", PanelStyle.Raised);
        // Both anchors lie on the panel's top edge, so the negative bottom inset sets the lower
        // edge: the strip runs from 108 to 298 below the top, 190 high. The quest list starts at
        // 316, so a taller strip means moving the list as well.
        streak.RectTransform.Span(new Vector2(0, 0), new Vector2(1, 0), 30, 108, 30, -298);
        var s = streak.GameObject;
        var controller = p.AddComponent<QuestController>();
        controller.dayLabel = Label("Day", s, "", At.Of(0f, 0f, 30, 16, 300, 60), TextStyle.Heading, TextAlignment.MiddleLeft);
        controller.todayBonus = Label("Today", s, "", At.Of(0f, 0f, 30, 84, 560, 44), TextStyle.Body, TextAlignment.MiddleLeft);
        controller.tomorrowBonus = Label("Tomorrow", s, "", At.Of(0f, 0f, 30, 130, 560, 40), TextStyle.Caption, TextAlignment.MiddleLeft);
        controller.nextQuestDataLabel = Label("NextQuest", s, "", At.Of(1f, 0f, -30, 16, 560, 50), TextStyle.Subheading, TextAlignment.MiddleRight);

        var markers = Row("Days", s, At.Of(1f, 1f, -30, -20, 860, 104), Theme.SpaceXS);
        // Days count from 1, as BonusFor and the caption expect, but they are appended in order,
        // so controller.days[0] is day 1. Seven boxes of 114 take 798 of the row's 860 units and
        // leave 62 for the six gaps.
        for (int day = 1; day <= DailyQuests.CycleDays; day++)
        {
            var box = UIFactory.Panel(markers.Transform, "Day" + day, PanelStyle.Accent);
            box.RectTransform.SetSize(114, 104);
            box.RaycastTarget = false;
            var group = box.GameObject.AddComponent<CanvasGroup>();
            var (money, cards) = DailyQuests.BonusFor(day);
            var title = Label("Number", box.GameObject, "DAY " + day, At.Of(0.5f, 0f, 0, 6, 110, 30), TextStyle.Caption);
            // The colour belongs to the Text component on the label's object, not to the MenuText
            // that Label returns. The "!" relies on Label having added that component.
            title.GetComponent<Text>()!.Color = Theme.OnAccent;
            var amount = Label("Money", box.GameObject, ShortAmount(money), At.Of(0.5f, 0f, 0, 38, 110, 34), TextStyle.Body);
            amount.GetComponent<Text>()!.Color = Theme.OnAccent;
            // A day without cards keeps its label with empty text, so each marker has the same
            // three children.
            var extra = Label("Cards", box.GameObject, cards > 0 ? "+" + cards + " CARDS" : "", At.Of(0.5f, 0f, 0, 72, 110, 26), TextStyle.Caption);
            extra.GetComponent<Text>()!.Color = Theme.OnAccent;
            controller.days.Add(group);
        }
        // Shares its right offset and width with the marker row, so the fill lines up with the day
        // boxes; change the two together.
        controller.fillBar = PanelKit.Bar(s, "Cycle", new Vector2(1f, 1f), new Vector2(-30, -8), new Vector2(860, 8));

        var list = PanelKit.ScrollList(p, "Quests", 30, 316, 30, 150, Theme.SpaceS);
        controller.questGrid = list;
        // The controller calls this with the parent for a new row and gets back a QuestItem with
        // its widgets already connected.
        controller.questItem = parent => QuestRow(parent);

        // This message and the loading one below occupy the same spot, so only one of them can be
        // readable at a time.
        var none = Label("NoQuests", p, "No quests today.", At.Of(0.5f, 0.5f, 0, 80, 800, 60), TextStyle.Body);
        controller.noQuests = none.GameObject;
        var loading = Label("LoadingQuests", p, "Loading quests...", At.Of(0.5f, 0.5f, 0, 80, 800, 60), TextStyle.Body);
        controller.loadingQuests = loading.GameObject;
    }

    /// <summary>
    /// Whole thousands are cut, not rounded: 999 stays "999", 1000 gives "1K" and 2999 gives "2K".
    /// </summary>
    private static string ShortAmount(int money) =>
        money >= 1000 ? (money / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "K" : money.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>One quest: text, progress bar and figure, rewards, and the collect button.</summary>
    private static QuestItem QuestRow(GameObject parent)
    {
        var bg = UIFactory.Panel(parent.Transform, "Quest", PanelStyle.Raised);
        bg.RectTransform.SetSize(1400, 112);
        var row = bg.GameObject;
        // The row has its own CanvasGroup and ButtonActiveController, apart from the pair on the
        // collect button; only the button's controller is stored in the item.
        row.AddComponent<CanvasGroup>();
        row.AddComponent<ButtonActiveController>();
        var item = row.AddComponent<QuestItem>();
        item.description = Label("Description", row, "", At.Of(0f, 0f, 24, 10, 760, 50), TextStyle.Body, TextAlignment.MiddleLeft);
        item.progressBar = PanelKit.Bar(row, "Progress", new Vector2(0f, 0f), new Vector2(24, 74), new Vector2(560, 14), Theme.Positive);
        item.needValue = Label("NeedValue", row, "", At.Of(0f, 0f, 600, 62, 200, 40), TextStyle.Caption, TextAlignment.MiddleLeft);

        // Ends 300 from the right edge, which clears the collect button (20 margin plus 250 width)
        // by 30. Right alignment packs the chips towards that button.
        var rewards = Row("Rewards", row, At.Of(1f, 0.5f, -300, 0, 420, 80), Theme.SpaceS);
        rewards.GetComponent<HorizontalLayout>()!.ChildAlignment = TextAlignment.MiddleRight;
        item.moneyReward = RewardChip(rewards, "MoneyReward", "MONEY");
        item.cardReward = RewardChip(rewards, "CardReward", "CARDS");
        item.fuelReward = RewardChip(rewards, "FuelReward", "FUEL");

        // The item must exist before this line, because its Collect method is the click handler.
        var collect = Button("Collect", row, "COLLECT", item.Collect, At.Of(1f, 0.5f, -20, 0, 250, 80), ButtonStyle.Primary);
        var group = collect.GameObject.AddComponent<CanvasGroup>();
        var bac = collect.GameObject.AddComponent<ButtonActiveController>();
        bac.canvasGroup = group;
        item.collectButton = bac;
        return item;
    }

    /// <summary>A reward amount with its caption under it; hiding the amount hides both.</summary>
    private static MenuText RewardChip(GameObject row, string name, string caption)
    {
        var amount = Label(name, row, "", At.Of(0.5f, 0.5f, 0, -14, 130, 44), TextStyle.Subheading);
        Label("Caption", amount.GameObject, caption, At.Of(0.5f, 1f, 0, 30, 130, 30), TextStyle.Caption);
        return amount;
    }
}

/// <summary>Turns the quest day on menu entry and while the menu runs, whichever panel is open.</summary>
public sealed class QuestDayWatch : Component
{
    /// <summary>
    /// Seconds since the last tick, in unscaled time so that a paused or slowed game clock doesn't
    /// hold up the day change.
    /// </summary>
    private float _since;

    protected override void Start() => DailyQuests.CheckQuests();

    protected override void Update()
    {
        _since += Time.UnscaledDeltaTime;
        if (_since < 1f) return;
        // The overshoot is dropped, so the interval is at least a second, not exactly one: with
        // frames of 0.3 s the tick comes every 1.2 s.
        _since = 0f;
        DailyQuests.Tick();
    }
}

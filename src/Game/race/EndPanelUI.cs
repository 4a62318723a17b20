using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.UI;
using qor.ad;

namespace Countersteer;

/// <summary>
/// The end-of-race panel: settles the race (best score and time, medal, +100 XP, rank bar), may
/// offer a money multiplier for a rewarded video, and pays the money when the player leaves.
/// </summary>
public sealed class EndPanelUI : Component
{
    public const float MoneyPerPoint = 4.4f;
    public const int RaceXP = 100;
    public const string MoneyCaption = "MONEY: ";
    public const string XPSuffix = "XP";

    public static EndPanelUI? instance { get => EngineSlot<EndPanelUI>.Current; set => EngineSlot<EndPanelUI>.Current = value; }

    // Seams onto the ad layer, so the offer can be exercised without an ad network.
    internal static Func<bool> HasReward { get => s_hasReward.Value; set => s_hasReward.Value = value; }
    internal static Action<Action<bool>> ShowReward { get => s_showReward.Value; set => s_showReward.Value = value; }
    private static readonly EngineLocal<Func<bool>> s_hasReward = new(AdsMaster.HasReward);
    private static readonly EngineLocal<Action<Action<bool>>> s_showReward = new(AdsMaster.ShowReward);

    /// <summary>Race time, race score, money earned and the previous best score.</summary>
    public Text? Time;
    public Text? Score;
    public Text? Money;
    public Text? bestScore;
    public GameObject? multScoreButtons;
    public GameObject? x2Button, x3Button, x4Button, x5Button;
    public GameObject? bronzeCup, silverCup, goldCup;
    /// <summary>XP now, XP of the next rank and the current rank's title.</summary>
    public Text? currentXP;
    public Text? needXP;
    public Text? currentRankName;
    /// <summary>The rank bar (filled image, 0..1).</summary>
    public Image? rangFill;
    /// <summary>The track's record; null when the track has none.</summary>
    public Level? level;
    public float goFill;
    public float currentFill;
    /// <summary>The offered multiplier: 2, 3, 4 or 5.</summary>
    public int doubleState = 2;

    private bool _left;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (rangFill == null) return;
        float fill = MathUtil.MoveTowards(rangFill.FillAmount, goFill, Platform.Time.FixedDeltaTime * 0.25f);
        if (fill != rangFill.FillAmount) rangFill.FillAmount = fill;
    }

    /// <summary>Money paid for a race score: score × 4.4, truncated (never wrapping to a negative amount).</summary>
    public static int MoneyFor(float score)
    {
        double m = Math.Truncate((double)(score * MoneyPerPoint));
        return m >= int.MaxValue ? int.MaxValue : m <= int.MinValue ? int.MinValue : (int)m;
    }

    /// <summary>The multiplier the "MutlMoney" counter offers: 2, 3, 4 or 5; 0 outside 0..9.</summary>
    public static int OfferFor(int n) => n switch
    {
        0 or 1 or 9 => 2,
        2 or 4 or 5 or 8 => 3,
        3 or 7 => 4,
        6 => 5,
        _ => 0,
    };

    public enum Medal { None, Bronze, Silver, Gold }

    /// <summary>The cup a score earns on a track; a score of 0 earns none, any positive score below silver bronze.</summary>
    public static Medal MedalFor(float score, Level level)
    {
        if (!(score > 0f)) return Medal.None;
        if (score >= level.goldScore) return Medal.Gold;
        if (score >= level.silverScore) return Medal.Silver;
        return Medal.Bronze;
    }

    /// <summary>Race clock text: hours, minutes within the hour, whole seconds within the minute, two digits each.</summary>
    public static string ClockText(float t) => GameUI.ClockText(t);

    /// <summary>Settle the race once the stop sequence has opened the panel.</summary>
    public void UpdateUI()
    {
        var controller = GameController.instance;
        if (controller == null) return;
        float score = controller.driftScore;
        float t = controller.currentTime;
        var data = GameData.Data;

        level = data.levels.Find(l => l.codeName == controller.levelName);
        if (level == null) return;

        data.collectData.winGames += 1;
        data.collectDataPerDay.winGames += 1;

        bronzeCup?.SetActive(false);
        silverCup?.SetActive(false);
        goldCup?.SetActive(false);
        Set(bestScore, level.bestScore.ToString(CultureInfo.InvariantCulture));

        if (HasReward()) OfferMultiplier();

        if (score > level.bestScore) level.bestScore = SaturatingInt(score);

        if (level.bestTime < 2f) level.bestTime = MathF.Truncate(t);
        if (t < level.bestTime) level.bestTime = MathF.Truncate(t);

        switch (MedalFor(score, level))
        {
            case Medal.Bronze: bronzeCup?.SetActive(true); break;
            case Medal.Silver: silverCup?.SetActive(true); break;
            case Medal.Gold: goldCup?.SetActive(true); break;
        }

        Set(Money, MoneyFor(score).ToString(CultureInfo.InvariantCulture));
        Set(Score, score.ToString(CultureInfo.InvariantCulture));
        Set(Time, GameUI.ClockText(t));

        UpdateRank(true);
    }

    private void OfferMultiplier()
    {
        int n = Settings.GetInt(SettingsKeys.MutlMoney);
        int factor = OfferFor(n);
        if (factor == 0)
        {
            // A counter outside the cycle would leave no button to press: start the cycle again.
            Log.Warn($"\"{SettingsKeys.MutlMoney}\" was {n}; the offer cycle starts again");
            Settings.SetInt(SettingsKeys.MutlMoney, 0);
            return;
        }
        doubleState = factor;
        var button = factor switch { 2 => x2Button, 3 => x3Button, 4 => x4Button, _ => x5Button };
        button?.SetActive(true);
        multScoreButtons?.SetActive(true);
        int next = n + 1;
        Settings.SetInt(SettingsKeys.MutlMoney, next > 9 ? 0 : next);
    }

    /// <summary>Add the race XP (when asked), show it against the rank ladder, then run the rank check.</summary>
    public void UpdateRank(bool addXP)
    {
        var profile = GameData.Data.profile;
        if (addXP) profile.xp += RaceXP;

        var ranks = RangController.instance;
        if (ranks == null)
        {
            Set(currentXP, profile.xp.ToString(CultureInfo.InvariantCulture) + XPSuffix);
            GameData.SaveData();
            return;
        }

        var r = ranks.GetRankAtID(profile.rank);
        var next = ranks.GetRankAtID(profile.rank + 1);
        int xp = profile.xp;
        string xpText = xp.ToString(CultureInfo.InvariantCulture) + XPSuffix;
        Set(currentXP, xpText);
        Set(currentRankName, (r?.description ?? "").ToUpperInvariant());
        if (next == null)
        {
            // Top of the ladder (or no ladder): a full bar under the XP reached.
            Set(needXP, xpText);
            goFill = currentFill = 1f;
        }
        else
        {
            Set(needXP, next.needXP.ToString(CultureInfo.InvariantCulture) + XPSuffix);
            float from = r?.needXP ?? 0;
            float span = next.needXP - from;
            if (span > 0f)
            {
                goFill = (xp - from) / span;
                currentFill = (xp - RaceXP - from) / span;
            }
            else
            {
                goFill = currentFill = 1f;
            }
        }
        if (rangFill != null) rangFill.FillAmount = currentFill;

        ranks.CheckRank();
    }

    /// <summary>Watch a rewarded video to multiply the race score; each further video multiplies again.</summary>
    public void MultMoney()
    {
        ShowReward(success =>
        {
            if (!success) return;
            var controller = GameController.instance;
            if (controller == null) return;
            controller.driftScore *= doubleState;
            Set(Money, MoneyCaption + MoneyFor(controller.driftScore).ToString(CultureInfo.InvariantCulture));
        });
    }

    public void Restart() => Leave(restart: true);

    public void MainMenu() => Leave(restart: false);

    // Leaving pays once: a second press while the next scene loads must not pay again.
    private void Leave(bool restart)
    {
        if (_left) return;
        _left = true;
        if (Settings.GetInt(SettingsKeys.DisableADS) == 0) AdsMaster.ShowInterstitial(null, null);
        var controller = GameController.instance;
        controller?.SaveRecordData();
        if (restart) controller?.Restart(); else controller?.MainMenu();
        if (level != null && controller != null)
        {
            GameData.AddMoney(MoneyFor(controller.driftScore));
            GameData.SaveData();
        }
    }

    private static void Set(Text? label, string value)
    {
        if (label != null) label.Value = value;
    }

    private static int SaturatingInt(float v) => v >= int.MaxValue ? int.MaxValue : (int)v;
}

using System.Collections;
using System.Globalization;
using System.Text;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// The profile panel: nickname, rank badge and title, experience against the next rank, the
/// all-time statistics, and the two ways to the sign-in scene (sign out wipes this device's
/// progress first; sync keeps it).
/// </summary>
public sealed class ProfileInfo : Component
{
    public const string AuthScene = "Auth";
    public const float LeaveDelay = 1f;

    public static ProfileInfo? instance { get => Countersteer.Platform.EngineSlot<ProfileInfo>.Current; set => Countersteer.Platform.EngineSlot<ProfileInfo>.Current = value; }
    public MenuImage? previewImage;
    public MenuText? nickName, rank, currentXP, nextRankXP;
    public Image? rankXpSlider;
    public MenuText? allUserInfo;
    public GameObject? signOutButton, syncButton;
    /// <summary>The badge picture of a rank (the scene supplies one per rank).</summary>
    public Func<Rank, object?>? rankPicture;

    private Sequence? _leaving;

    /// <summary>Whether the last way to the sign-in scene wiped this device's progress (its text says so).</summary>
    public static bool LastLeaveWiped { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnEnable() => UpdateUI();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The statistics lines, each ending with a line break (before upper-casing).</summary>
    public static string StatisticsText(CollectGameData c)
    {
        var sb = new StringBuilder();
        void Line(string label, int value) => sb.Append(label).Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        Line("Collected Money: ", c.collectedMoney);
        Line("Collected Fuel: ", c.collectedFuel);
        Line("Collected Cards: ", c.collectedCards);
        Line("Unlocked Levels: ", c.unlockedLevels);
        Line("Played in Roulette: ", c.playedRoulete);
        Line("Played Games: ", c.playedGames);
        Line("Ended Games: ", c.winGames);
        Line("Played In Tournames: ", c.playedInTournames);
        Line("Max Drift Multiply: ", c.maxDriftMultiply);
        Line("Max Drift Score: ", c.maxDriftScore);
        Line("Ranks Upped: ", c.ranksUpped);
        return sb.ToString();
    }

    public void UpdateUI()
    {
        var data = GameData.Data;
        var p = data.profile;
        var stats = StatisticsText(data.collectData);
        nickName.Set((p.nickname ?? "").ToUpperInvariant());

        var ladder = RangController.instance;
        var current = ladder?.GetRankAtID(p.rank);
        var next = ladder?.GetRankAtID(p.rank + 1);
        currentXP.Set(p.xp.ToString(CultureInfo.InvariantCulture) + "XP");
        if (next != null)
        {
            nextRankXP.Set(next.needXP.ToString(CultureInfo.InvariantCulture) + "XP");
            if (rankXpSlider != null)
                rankXpSlider.FillAmount = next.needXP > 0 ? Math.Clamp((float)p.xp / next.needXP, 0f, 1f) : 1f;
        }
        if (current != null)
        {
            rank.Set((current.description ?? "").ToUpperInvariant());
            if (previewImage != null) previewImage.picture = rankPicture?.Invoke(current) ?? current.rankImage;
        }
        allUserInfo.Set(stats.ToUpperInvariant());
    }

    /// <summary>A linear remap of value from one range to another.</summary>
    public static float Map(float value, float fromSource, float toSource, float fromTarget, float toTarget) =>
        (value - fromSource) / (toSource - fromSource) * (toTarget - fromTarget) + fromTarget;

    /// <summary>Wipe this device's progress (file and memory), sign out and go to the sign-in scene.</summary>
    public void SignOut()
    {
        if (_leaving is { IsRunning: true }) return;
        _leaving = StartSequence(ILeave(wipe: true));
    }

    /// <summary>Sign out and go to the sign-in scene, keeping the progress.</summary>
    public void Sync()
    {
        if (_leaving is { IsRunning: true }) return;
        _leaving = StartSequence(ILeave(wipe: false));
    }

    private IEnumerator ILeave(bool wipe)
    {
        LastLeaveWiped = wipe;
        if (wipe) ProgressReset.Wipe();
        Platform.Settings.SetString(SettingsKeys.Email, "");
        Platform.Settings.SetString(SettingsKeys.Password, "");
        Platform.Settings.SetInt(SettingsKeys.IsSigned, 0);
        LoadingUI.instance?.Show();
        yield return new WaitForSeconds(LeaveDelay);
        // The menu kept running under the cover (its day timer may have paid into the fresh
        // tree): wipe once more as it goes, so the next profile starts truly fresh.
        if (wipe) ProgressReset.Wipe();
        GameObject.Engine.Scenes.Load(AuthScene);
    }
}

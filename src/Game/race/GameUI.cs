/*
 * Shows a race's clock, score, laps and wrong-way state on the HUD. Start finds the controller and
 * the drift calculator of its car where none was assigned; Update then polls both each frame. Each
 * value is compared with the one last shown, and label text is rebuilt only on a change, so
 * unchanged frames create no strings.
 */
using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>The race HUD: race clock, race score, laps and the wrong-way sign.</summary>
public sealed class GameUI : Component
{
    public Text? gameTimeLabel;
    public Text? scoreLabel;
    public Text? lapsLabel;
    /// <summary>The wrong-way warning, shown exactly while the car drives the wrong way.</summary>
    public GameObject? wrongWay;
    public GameController? gameController;
    public CarDriftCalc? carDriftCalc;

    /// <summary>
    /// Start values that differ from a fresh race's 0 s, 0 points and lap 0, so the first Update
    /// fills all the labels; NaN differs from any score.
    /// </summary>
    private long _shownSeconds = -1;
    private float _shownScore = float.NaN;
    private int _shownLap = -1, _shownMaxLap = -1;

    protected override void Start()
    {
        gameController ??= GameController.instance;
        // The car must exist by now; GameController creates it in Awake. Without a calculator the
        // wrong-way sign stays hidden.
        carDriftCalc ??= gameController?.car?.GetComponent<CarDriftCalc>();
    }

    protected override void Update()
    {
        var gc = gameController;
        if (gc == null) return;

        long seconds = WholeSeconds(gc.currentTime);
        if (seconds != _shownSeconds)
        {
            _shownSeconds = seconds;
            if (gameTimeLabel != null) gameTimeLabel.Value = ClockText(gc.currentTime);
        }
        if (gc.driftScore != _shownScore)
        {
            _shownScore = gc.driftScore;
            if (scoreLabel != null) scoreLabel.Value = gc.driftScore.ToString(CultureInfo.InvariantCulture);
        }
        if (gc.currentLap != _shownLap || gc.maxLap != _shownMaxLap)
        {
            _shownLap = gc.currentLap;
            _shownMaxLap = gc.maxLap;
            if (lapsLabel != null) lapsLabel.Value = gc.currentLap.ToString(CultureInfo.InvariantCulture) + "/" + gc.maxLap.ToString(CultureInfo.InvariantCulture);
        }
        if (wrongWay != null)
        {
            bool show = carDriftCalc != null && carDriftCalc.wrongWay;
            if (wrongWay.ActiveSelf != show) wrongWay.SetActive(show);
        }
    }

    /// <summary>
    /// NaN, infinities, zero and negative times count as 0; fractions are dropped, so 59.9 gives
    /// 59.
    /// </summary>
    private static long WholeSeconds(float t) => float.IsFinite(t) && t > 0f ? (long)MathF.Floor(t) : 0;

    /// <summary>H:M:S with at least two digits each: hours, minutes within the hour, whole seconds within the minute.</summary>
    public static string ClockText(float t)
    {
        long total = WholeSeconds(t);
        // 3725.8 s gives total 3725: h = 1, m = 62 % 60 = 2, s = 5, shown as 01:02:05.
        long h = total / 3600, m = total / 60 % 60, s = total % 60;
        return h.ToString("00", CultureInfo.InvariantCulture) + ":" + m.ToString("00", CultureInfo.InvariantCulture) + ":" + s.ToString("00", CultureInfo.InvariantCulture);
    }
}

using System.Globalization;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The in-race drift panel: shows the running drift and its multiplier, banks each finished drift
/// into the race total, and takes the penalty of a hard hit off the running drift.
/// </summary>
public sealed class DriftUI : Component
{
    public const string ShowPanelState = "ShowPanel";
    public const string HidePanelState = "HidePanel";
    public const string BubbleState = "Bubble_Open_1";
    public const float PanelFadeTime = 0.1f;

    public static DriftUI? instance;

    /// <summary>The drift panel (animation player with ShowPanel/HidePanel, fading group).</summary>
    public GameObject? panel;
    /// <summary>The multiplier label's object (its own animation player with Bubble_Open_1).</summary>
    public GameObject? multipilerLabel;
    public CarDriftCalc? carDriftCalc;
    /// <summary>The HUD's copy of the drift state.</summary>
    public bool inDrift;
    /// <summary>Last multiplier shown.</summary>
    public float currentMultipiler;
    public float redMig;

    /// <summary>Texts of the score and multiplier labels.</summary>
    public string scoreText = "0";
    public string multipilerText = "X 1";

    private float _shownScore = float.NaN;
    private float _shownMultiplier = float.NaN;

    protected override void Start()
    {
        instance = this;
        carDriftCalc ??= GameController.instance?.car?.GetComponent<CarDriftCalc>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        var calc = carDriftCalc;
        if (calc == null) return;

        if (calc.inDrift && !inDrift)
        {
            inDrift = true;
            DriftStarted();
        }
        if (!calc.inDrift && inDrift)
        {
            var controller = GameController.instance;
            if (controller != null) controller.driftScore += calc.score;
            inDrift = false;
            DriftEnded();
        }
        if (currentMultipiler != calc.multipiler)
        {
            currentMultipiler = calc.multipiler;
            NewMultipiler();
        }
        RefreshTexts(calc);
    }

    // Texts are rebuilt only when their number changes: no garbage on ordinary frames.
    private void RefreshTexts(CarDriftCalc calc)
    {
        if (calc.score != _shownScore)
        {
            _shownScore = calc.score;
            scoreText = calc.score.ToString(CultureInfo.InvariantCulture);
        }
        if (calc.multipiler != _shownMultiplier)
        {
            _shownMultiplier = calc.multipiler;
            multipilerText = "X " + calc.multipiler.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void DriftStarted()
    {
        if (panel == null) return;
        RaceHooks.PlayState?.Invoke(panel, ShowPanelState);
        panel.SetActive(true);
        RaceHooks.UnFade?.Invoke(panel, PanelFadeTime);
    }

    public void DriftEnded()
    {
        if (carDriftCalc != null)
        {
            carDriftCalc.score = 0f;
            carDriftCalc.multipiler = 1f;
        }
        if (panel == null) return;
        RaceHooks.PlayState?.Invoke(panel, HidePanelState);
        RaceHooks.Fade?.Invoke(panel, PanelFadeTime);
    }

    public void NewMultipiler()
    {
        if (multipilerLabel != null) RaceHooks.PlayState?.Invoke(multipilerLabel, BubbleState);
    }

    /// <summary>A hard hit: camera glitch, 20 % of the running drift (rounded toward zero) lost, multiplier back to 1.</summary>
    public void LoseDrift()
    {
        GameController.instance?.CameraGlitch();
        if (carDriftCalc == null) return;
        carDriftCalc.score -= MathF.Truncate(carDriftCalc.score * 0.2f);
        carDriftCalc.multipiler = 1f;
    }
}

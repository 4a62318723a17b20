using System.Globalization;
using Countersteer.Platform;
using Countersteer.Platform.Animation;
using Countersteer.Platform.UI;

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

    /// <summary>The drift panel's animation player ("ShowPanel", "HidePanel"); its object also carries a fading group.</summary>
    public AnimationPlayer? panel;
    public Text? scoreField;
    /// <summary>The multiplier label; its object carries an animation player with "Bubble_Open_1".</summary>
    public Text? multipiler;
    /// <summary>The stability-control lamp.</summary>
    public Text? autoBrakeText;
    public CarDriftCalc? carDriftCalc;
    /// <summary>The HUD's copy of the drift state.</summary>
    public bool inDrift;
    /// <summary>Last multiplier shown.</summary>
    public float currentMultipiler;
    public float redMig;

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

        // Texts are rebuilt only when their number changes: no garbage on ordinary frames.
        if (calc.score != _shownScore)
        {
            _shownScore = calc.score;
            if (scoreField != null) scoreField.Value = calc.score.ToString(CultureInfo.InvariantCulture);
        }
        if (calc.multipiler != _shownMultiplier)
        {
            _shownMultiplier = calc.multipiler;
            if (multipiler != null) multipiler.Value = MultiplierText(calc.multipiler);
        }
    }

    /// <summary>"X " and the multiplier: multiplier 3 shows as "X 3".</summary>
    public static string MultiplierText(float multiplier) => "X " + multiplier.ToString(CultureInfo.InvariantCulture);

    public void DriftStarted()
    {
        if (panel == null) return;
        panel.Play(ShowPanelState);
        panel.GameObject.SetActive(true);
        panel.GetComponent<FadeGroup>()?.UnFade(PanelFadeTime);
    }

    public void DriftEnded()
    {
        if (carDriftCalc != null)
        {
            carDriftCalc.score = 0f;
            carDriftCalc.multipiler = 1f;
        }
        if (panel == null) return;
        panel.Play(HidePanelState);
        panel.GetComponent<FadeGroup>()?.Fade(PanelFadeTime);
    }

    public void NewMultipiler() => multipiler?.GetComponent<AnimationPlayer>()?.Play(BubbleState);

    /// <summary>A hard hit: camera glitch, 20 % of the running drift (rounded toward zero) lost, multiplier back to 1.</summary>
    public void LoseDrift()
    {
        GameController.instance?.CameraGlitch();
        if (carDriftCalc == null) return;
        carDriftCalc.score -= MathF.Truncate(carDriftCalc.score * 0.2f);
        carDriftCalc.multipiler = 1f;
    }
}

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

    public static DriftUI? instance { get => EngineSlot<DriftUI>.Current; set => EngineSlot<DriftUI>.Current = value; }

    /// <summary>The drift panel's animation player ("ShowPanel", "HidePanel"); its object also carries a fading group.</summary>
    public AnimationPlayer? panel;
    public Text? scoreField;
    /// <summary>The multiplier label; its object carries an animation player with "Bubble_Open_1".</summary>
    public Text? multipiler;
    /// <summary>The stability-control lamp.</summary>
    public Text? autoBrakeText;
    public CarDriftCalc? carDriftCalc;
    public CarController? carController;
    /// <summary>The HUD's copy of the drift state.</summary>
    public bool inDrift;
    /// <summary>Last multiplier shown.</summary>
    public float currentMultipiler;
    public float redMig;

    private float _shownScore = float.NaN;
    private float _shownMultiplier = float.NaN;
    private bool _assistOn;
    private float _assistCheckedAt = float.NegativeInfinity;

    protected override void Start()
    {
        instance = this;
        var car = GameController.instance?.car;
        carDriftCalc ??= car?.GetComponent<CarDriftCalc>();
        carController ??= car?.GetComponent<CarController>();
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

        if (autoBrakeText != null)
        {
            // The setting only changes on the settings screen; a read a second is plenty.
            float now = Time.UnscaledTime;
            if (now - _assistCheckedAt >= 1f)
            {
                _assistCheckedAt = now;
                _assistOn = Settings.GetInt(SettingsKeys.AutoBrake) == 1;
            }
            autoBrakeText.Color = LampColor(_assistOn, carController?.autoBrake ?? 0f, carController?.driftAngle ?? 0f);
        }
    }

    /// <summary>
    /// The stability-control lamp: gray with the assist off; while it brakes (more than 0.3 rad)
    /// it swings between white and red with the slip angle; white otherwise.
    /// </summary>
    public static Color LampColor(bool assistOn, float autoBrake, float driftAngle)
    {
        if (!assistOn) return Color.Gray;
        if (!(autoBrake > 0.3f)) return Color.White;
        float t = MathF.Abs(driftAngle) / 30f * 8f;
        float saturation = PingPong(t, 1f);
        // HSV with hue 1 (red), value 1.
        return new Color(1f, 1f - saturation, 1f - saturation);
    }

    private static float PingPong(float t, float length)
    {
        if (!float.IsFinite(t)) return 0f;
        float m = t % (2f * length);
        return m > length ? 2f * length - m : m;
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

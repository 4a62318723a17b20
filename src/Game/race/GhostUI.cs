using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>The ghost's score label: a small caption, a line break, and the score of the drift the ghost was in.</summary>
public sealed class GhostUI : Component
{
    public const string Caption = "<size=6>SCORE: </size>\n";

    public Text? scoreGhost;

    private float _shown = float.NaN;

    protected override void Update()
    {
        var gc = GameController.instance;
        if (scoreGhost == null || gc == null) return;
        float v = gc.ghostScore;
        // Rebuilt only when the number changes (equal NaNs never compare equal, so test bits).
        if (BitConverter.SingleToInt32Bits(v) == BitConverter.SingleToInt32Bits(_shown)) return;
        _shown = v;
        scoreGhost.Value = LabelText(v);
    }

    public static string LabelText(float ghostScore) => Caption + ghostScore.ToString(CultureInfo.CurrentCulture);

    /// <summary>The ghost score panel of a race HUD: hidden until the ghost's replay shows it.</summary>
    public static GhostUI Create(Transform canvas)
    {
        var panel = UIFactory.CreateElement("GhostUI", canvas);
        panel.Place(new Vector2(1f, 0f), new Vector2(-40f, 200f), new Vector2(320f, 120f));
        panel.GameObject.AddComponent<CanvasGroup>();
        panel.GameObject.AddComponent<FadeGroup>();
        var label = UIFactory.Label(panel.Transform, "scoreGhost", LabelText(0f), TextStyle.Heading, TextAlignment.UpperRight);
        label.RectTransform.Stretch();
        label.Color = new Color(0.75f, 0.88f, 1f, 0.9f);
        var ui = panel.GameObject.AddComponent<GhostUI>();
        ui.scoreGhost = label;
        panel.GameObject.SetActive(false);
        return ui;
    }
}

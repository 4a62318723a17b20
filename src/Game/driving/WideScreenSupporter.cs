using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Leans the canvas scaling toward matching height as the screen gets wider.</summary>
public sealed class WideScreenSupporter : Component
{
    public CanvasScaler? canvasScaler;
    public float ex;

    protected override void Awake()
    {
        canvasScaler ??= GetComponent<CanvasScaler>();
    }

    protected override void Update()
    {
        if (Screen.Height <= 0) return;
        ex = MathF.Exp((float)Screen.Width / Screen.Height) / 10f;
        if (canvasScaler != null) canvasScaler.MatchWidthOrHeight = Math.Clamp(ex - 0.5f, 0f, 1f);
    }
}

using System.Globalization;
using System.Numerics;
using Countersteer.Platform;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>A frame-time read-out in the top-left corner.</summary>
public sealed class FPSDisplay : Component
{
    /// <summary>Smoothed real frame time, seconds.</summary>
    public float deltaTime;

    private Text? _label;
    private long _shownKey = long.MinValue;

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    protected override void OnDraw()
    {
        _label ??= CreateLabel();
        var (x, y, w, h, size) = Layout(Screen.Width, Screen.Height);
        _label.RectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        _label.FontSize = size;
        // Formatted again only when one of the shown figures changes.
        float ms = deltaTime * 1000f, fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        long key = (long)MathF.Round(ms * 10f, MidpointRounding.AwayFromZero) << 32
                   | (uint)(int)MathF.Round(MathF.Min(fps, 1e9f), MidpointRounding.AwayFromZero);
        if (key != _shownKey)
        {
            _shownKey = key;
            _label.Value = Format(deltaTime);
        }
    }

    /// <summary>The read-out's own canvas in screen pixels, above everything else.</summary>
    private Text CreateLabel()
    {
        var canvas = UIFactory.CreateCanvas("FPSDisplay", sortingOrder: 1000);
        canvas.Transform.SetParent(Transform, keepWorld: false);
        var scaler = canvas.GetComponent<CanvasScaler>() ?? canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 1f;
        var label = UIFactory.Label(canvas.Transform, "Label", "", TextStyle.Body, TextAlignment.UpperLeft);
        label.Color = new Color(0f, 0f, 0.5f, 1f);
        label.Wrap = false;
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>"16.7 ms (60 fps)" for a 1/60 s frame.</summary>
    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    /// <summary>The label's place and size for a screen: a strip 2 % of the height tall, text 4 % of it.</summary>
    public static (int x, int y, int width, int height, int fontSize) Layout(int screenWidth, int screenHeight) =>
        (0, 0, screenWidth, screenHeight * 2 / 100, screenHeight * 2 / 50);

    /// <summary>The text shown now (for tests and the smoke run).</summary>
    public string Shown => _label?.Value ?? "";
}

using System.Globalization;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>A frame-time read-out in the top-left corner.</summary>
public sealed class FPSDisplay : Component
{
    /// <summary>Smoothed real frame time, seconds.</summary>
    public float deltaTime;

    /// <summary>The text shown last.</summary>
    public string text = "";

    protected override void Update()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
    }

    /// <summary>"16.7 ms (60 fps)" for a 1/60 s frame.</summary>
    public static string Format(float deltaTime) =>
        string.Format(CultureInfo.CurrentCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, deltaTime > 0f ? 1f / deltaTime : 0f);

    /// <summary>The label's place and size for a screen: a strip 2 % of the height tall, text 4 % of it.</summary>
    public static (int x, int y, int width, int height, int fontSize) Layout(int screenWidth, int screenHeight) =>
        (0, 0, screenWidth, screenHeight * 2 / 100, screenHeight * 2 / 50);
}

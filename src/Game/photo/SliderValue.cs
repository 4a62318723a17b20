using System.Globalization;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>Shows a slider's value with two decimals on its label.</summary>
public sealed class SliderValue : Countersteer.Platform.Component
{
    public Text? label;

    public void ValueChanged(float value)
    {
        if (label != null) label.Value = Format(value);
    }

    public static string Format(float value) => string.Format(CultureInfo.InvariantCulture, "{0:0.00}", value);
}

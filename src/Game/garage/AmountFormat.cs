using System.Globalization;

namespace Countersteer;

/// <summary>
/// Money and card amounts on screen: digits in groups of three separated by plain spaces, so
/// 1250000 reads "1 250 000" on every device. The culture's own grouping is not used: some
/// cultures group in twos or use separators the UI font has no glyph for.
/// </summary>
public static class AmountFormat
{
    private static readonly NumberFormatInfo Grouped = new()
    {
        NumberGroupSeparator = " ",
        NumberGroupSizes = new[] { 3 },
        NegativeSign = "-",
    };

    public static string Format(int amount) => amount.ToString("#,0", Grouped);

    /// <summary>A plain integer (fuel and other counts shown without grouping).</summary>
    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}

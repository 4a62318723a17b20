using System.Globalization;
using Countersteer.Platform.UI;

namespace Countersteer;

/// <summary>
/// Money and card amounts on screen: digits in groups of three with the culture's own group
/// separator, every comma then turned into a space — 1 250 000 under English settings,
/// 1.250.000 under German ones. A separator the UI fonts cannot draw (the narrow no-break space
/// of French settings is outside their atlases) falls back to a plain space.
/// </summary>
public static class AmountFormat
{
    private static CultureInfo? s_culture;
    private static NumberFormatInfo s_format = Make(" ");

    public static string Format(int amount) => amount.ToString("#,0", FormatFor(CultureInfo.CurrentCulture));

    /// <summary>A plain integer (fuel and other counts shown without grouping).</summary>
    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The group separator used under a culture.</summary>
    public static string SeparatorFor(CultureInfo culture)
    {
        var sep = culture.NumberFormat.NumberGroupSeparator.Replace(',', ' ');
        if (sep.Length == 0) return " ";
        foreach (var ch in sep)
            if (!Drawable(ch)) return " ";
        return sep;
    }

    private static NumberFormatInfo FormatFor(CultureInfo culture)
    {
        if (!ReferenceEquals(culture, s_culture))
        {
            s_format = Make(SeparatorFor(culture));
            s_culture = culture;
        }
        return s_format;
    }

    private static NumberFormatInfo Make(string separator) => new()
    {
        NumberGroupSeparator = separator,
        NumberGroupSizes = new[] { 3 },
        NegativeSign = "-",
    };

    // The text atlases hold Latin-1; the glyph must also be in both faces amounts are set in.
    private static bool Drawable(char c) =>
        c == ' ' || (c <= '\u00FF' && !char.IsControl(c) && Theme.DisplayFont.HasGlyph(c) && Theme.BodyFont.HasGlyph(c));
}

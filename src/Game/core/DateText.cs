using System.Globalization;

namespace Countersteer;

/// <summary>
/// Local date-times stored as text (the daily fuel grant and the day timers): the current
/// culture's general pattern, read back with that culture's parser. A few cultures cannot
/// round-trip their own pattern (or cannot format every date in their calendar); for those the
/// text is ISO "yyyy-MM-dd HH:mm:ss", which reading tries first since it is unambiguous.
/// Text always reads back to the same second; empty or unparsable text fails.
/// </summary>
public static class DateText
{
    private const string Iso = "yyyy-MM-dd HH:mm:ss";

    public static string Format(DateTime local)
    {
        var culture = CultureInfo.CurrentCulture;
        var wanted = TruncateToSecond(local);
        try
        {
            var text = local.ToString("G", culture);
            if (DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var back) && back == wanted)
                return text;
        }
        catch (ArgumentOutOfRangeException) { } // outside the culture calendar's range
        return local.ToString(Iso, CultureInfo.InvariantCulture);
    }

    public static bool TryParse(string? text, out DateTime local)
    {
        local = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTime.TryParseExact(text.Trim(), Iso, CultureInfo.InvariantCulture, DateTimeStyles.None, out local))
            return true;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out local);
    }

    private static DateTime TruncateToSecond(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);
}

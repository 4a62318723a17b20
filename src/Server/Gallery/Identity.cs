using System.Security.Cryptography;
using System.Text;

namespace Countersteer.Server.Gallery;

/// <summary>
/// Player guids and client addresses are kept only as keyed hashes: a leaked database names
/// nobody, and nobody can sign requests as a player from what it holds.
/// </summary>
public sealed class Identity
{
    private readonly byte[] _pepper;

    public Identity(string pepper)
    {
        if (string.IsNullOrEmpty(pepper)) throw new ArgumentException("pepper must not be empty", nameof(pepper));
        _pepper = Encoding.UTF8.GetBytes(pepper);
    }

    public string HashGuid(string guid) => Hash("guid:" + guid);
    public string HashAddress(string address) => Hash("addr:" + address);

    private string Hash(string value) => Convert.ToHexStringLower(HMACSHA256.HashData(_pepper, Encoding.UTF8.GetBytes(value)));

    /// <summary>
    /// The pepper of a single-machine server: made once at random and kept in a file only its owner
    /// can read, so stored hashes stay valid across restarts.
    /// </summary>
    public static string LoadOrCreatePepper(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                var text = File.ReadAllText(file).Trim();
                if (text.Length >= 32) return text;
            }
        }
        catch (IOException) { }
        var pepper = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, pepper);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, file, overwrite: true);
        return pepper;
    }
}

/// <summary>What the gallery accepts from a form, checked before anything else looks at it.</summary>
public static class Input
{
    /// <summary>32 hexadecimal digits; returned in lower case.</summary>
    public static string? Guid(string? value)
    {
        if (value is not { Length: 32 }) return null;
        foreach (var ch in value)
            if (!char.IsAsciiHexDigit(ch)) return null;
        return value.ToLowerInvariant();
    }

    /// <summary>Server photo ids: 1 to 32 lower-case letters and digits.</summary>
    public static string? PhotoId(string? value)
    {
        if (value is not { Length: > 0 and <= 32 }) return null;
        foreach (var ch in value)
            if (!char.IsAsciiLetterLower(ch) && !char.IsAsciiDigit(ch)) return null;
        return value;
    }

    /// <summary>A star count written exactly as one digit 1 to 5.</summary>
    public static int? Stars(string? value) => value is { Length: 1 } && value[0] is >= '1' and <= '5' ? value[0] - '0' : null;

    /// <summary>
    /// Display text: control and format characters and markup brackets are dropped, runs of spaces
    /// folded, the length capped; what is left empty becomes the fallback.
    /// </summary>
    public static string Text(string? value, int maxLength, string fallback)
    {
        if (string.IsNullOrEmpty(value)) return fallback;
        // Whole tags go first, so "<b>Bob</b>" reads "Bob" rather than "bBob/b".
        value = System.Text.RegularExpressions.Regex.Replace(value, "<[^<>]{0,64}>", "");
        var sb = new StringBuilder(Math.Min(value.Length, maxLength));
        bool space = false;
        foreach (var rune in value.EnumerateRunes())
        {
            if (sb.Length >= maxLength) break;
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
                or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
                or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse
                or System.Globalization.UnicodeCategory.OtherNotAssigned) continue;
            if (rune.Value is '<' or '>' or '[' or ']' or '{' or '}' or '&' or '"' or '\\') continue;
            if (Rune.IsWhiteSpace(rune))
            {
                if (sb.Length == 0 || space) continue;
                space = true;
                sb.Append(' ');
                continue;
            }
            space = false;
            if (sb.Length + rune.Utf16SequenceLength > maxLength) break;
            sb.Append(rune.ToString());
        }
        var s = sb.ToString().TrimEnd();
        return s.Length == 0 ? fallback : s;
    }
}

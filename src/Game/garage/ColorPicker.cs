using System.Globalization;
using Countersteer.Platform;

namespace Countersteer;

/// <summary>
/// The paint colour picker: hue, saturation and value (each a slider that follows the mouse and the
/// arrow keys), a row of preset swatches and the last colours the player paid for. Every change
/// raises <see cref="onColorChanged"/>; the recent colours live in the settings store.
/// </summary>
public sealed class ColorPicker : Component
{
    public const int RecentCount = 6;

    public float hue, saturation = 1f, value = 1f;
    public List<Color> swatches = new();
    public readonly List<Color> recent = new();
    public Action<Color>? onColorChanged;
    /// <summary>Raised after the picker's own state changed (the view refreshes its sliders and swatches).</summary>
    public event Action? Changed;

    public Color CurrentColor => FromHsv(hue, saturation, value);

    protected override void Awake() => LoadRecent();

    /// <summary>Set the colour without raising the change callback (opening the paint panel).</summary>
    public void SetCurrentColor(Color c)
    {
        (hue, saturation, value) = ToHsv(c);
        Changed?.Invoke();
    }

    public void SetHue(float h) => Edit(Math.Clamp(h, 0f, 1f), saturation, value);
    public void SetSaturation(float s) => Edit(hue, Math.Clamp(s, 0f, 1f), value);
    public void SetValue(float v) => Edit(hue, saturation, Math.Clamp(v, 0f, 1f));

    /// <summary>A swatch or recent-colour tap.</summary>
    public void Pick(Color c)
    {
        (hue, saturation, value) = ToHsv(c);
        Raise();
    }

    private void Edit(float h, float s, float v)
    {
        if (!float.IsFinite(h) || !float.IsFinite(s) || !float.IsFinite(v)) return;
        if (h == hue && s == saturation && v == value) return;
        (hue, saturation, value) = (h, s, v);
        Raise();
    }

    private void Raise()
    {
        Changed?.Invoke();
        onColorChanged?.Invoke(CurrentColor);
    }

    /// <summary>Put a colour at the front of the recent colours (once) and store them.</summary>
    public void Remember(Color c)
    {
        c = new Color(c.R, c.G, c.B, 1f);
        recent.RemoveAll(x => Close(x, c));
        recent.Insert(0, c);
        if (recent.Count > RecentCount) recent.RemoveRange(RecentCount, recent.Count - RecentCount);
        Settings.SetString(SettingsKeys.RecentColors, string.Join(";", recent.Select(Format)));
        Changed?.Invoke();
    }

    public void LoadRecent()
    {
        recent.Clear();
        foreach (var part in Settings.GetString(SettingsKeys.RecentColors).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = part.Split(',');
            if (f.Length == 3 && Num(f[0], out var r) && Num(f[1], out var g) && Num(f[2], out var b) && recent.Count < RecentCount)
                recent.Add(new Color(r, g, b, 1f));
        }
    }

    private static bool Num(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && (v = Math.Clamp(v, 0f, 1f)) >= 0f;

    private static string Format(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.R:0.###},{c.G:0.###},{c.B:0.###}");

    private static bool Close(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.01f;

    public static (float H, float S, float V) ToHsv(Color c)
    {
        float r = Math.Clamp(c.R, 0f, 1f), g = Math.Clamp(c.G, 0f, 1f), b = Math.Clamp(c.B, 0f, 1f);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float h = 0f;
        if (d > 1e-6f)
        {
            if (max == r) h = ((g - b) / d) % 6f;
            else if (max == g) h = (b - r) / d + 2f;
            else h = (r - g) / d + 4f;
            h /= 6f;
            if (h < 0) h += 1f;
        }
        return (h, max <= 0 ? 0f : d / max, max);
    }

    public static Color FromHsv(float h, float s, float v)
    {
        h = ((h % 1f) + 1f) % 1f * 6f;
        float c = v * s, x = c * (1 - MathF.Abs(h % 2f - 1)), m = v - c;
        var (r, g, b) = (int)h switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }
}

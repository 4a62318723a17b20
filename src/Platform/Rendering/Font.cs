using System.Buffers.Binary;

namespace Countersteer.Platform.Rendering;

/// <summary>
/// A TrueType font. Metrics (advances, ascent, line height) are read from the file in managed code, so
/// text measures the same headless and windowed; the window renderer rasterises glyph atlases on demand.
/// A font without a file (<see cref="Fallback"/>) measures with fixed proportions and draws with the built-in face.
/// </summary>
public sealed class Font
{
    private const int CacheSize = 0x3000;
    private readonly float[] _advanceCache = new float[CacheSize];
    private readonly Dictionary<int, float> _advanceFar = new();
    private readonly TrueType? _ttf;
    private readonly float _unitScale;

    private Font(string name, string? path, TrueType? ttf)
    {
        Name = name; FilePath = path; _ttf = ttf;
        if (ttf != null)
        {
            // sizes are pixel heights (ascender to descender), as the rasteriser scales them
            float upm = ttf.Ascender - ttf.Descender;
            if (upm <= 0) upm = ttf.UnitsPerEm;
            _unitScale = 1f / upm;
            Ascent = ttf.Ascender / upm;
            Descent = -ttf.Descender / upm;
            LineGap = ttf.LineGap / upm;
        }
        else { Ascent = 0.8f; Descent = 0.2f; LineGap = 0.0f; }
        Array.Fill(_advanceCache, float.NaN);
    }

    /// <summary>The built-in face: used when a font file is missing or unreadable.</summary>
    public static Font Fallback { get; } = new("builtin", null, null);

    public string Name { get; }
    /// <summary>The TTF file the renderer rasterises; null for the built-in face.</summary>
    public string? FilePath { get; }
    public bool IsFallback => _ttf == null;
    /// <summary>Above the baseline, as a fraction of the font size (a size is the ascender-to-descender height).</summary>
    public float Ascent { get; }
    /// <summary>Below the baseline (positive), as a fraction of the font size.</summary>
    public float Descent { get; }
    public float LineGap { get; }
    /// <summary>The renderer's atlases; opaque to everyone else.</summary>
    internal object? Gpu;

    public float LineHeight(float size) => (Ascent + Descent + LineGap) * size;

    /// <summary>Horizontal advance of one character at a font size (pixels or canvas units, like size).</summary>
    public float Advance(int codepoint, float size) => AdvanceEm(codepoint) * size;

    public bool HasGlyph(int codepoint) => _ttf == null ? codepoint is >= 32 and < 127 : _ttf.GlyphIndex(codepoint) != 0;

    public float AdvanceEm(int codepoint)
    {
        if ((uint)codepoint < CacheSize)
        {
            float v = _advanceCache[codepoint];
            if (float.IsNaN(v)) _advanceCache[codepoint] = v = ComputeAdvance(codepoint);
            return v;
        }
        lock (_advanceFar)
        {
            if (!_advanceFar.TryGetValue(codepoint, out var f)) _advanceFar[codepoint] = f = ComputeAdvance(codepoint);
            return f;
        }
    }

    private float ComputeAdvance(int cp)
    {
        if (_ttf == null) return cp == '\t' ? 2f : cp < 32 ? 0f : 0.55f;
        if (cp == '\t') return 4 * AdvanceEm(' ');
        if (cp < 32) return 0f;
        int g = _ttf.GlyphIndex(cp);
        if (g == 0 && cp != ' ') g = _ttf.GlyphIndex('?');
        return _ttf.AdvanceWidth(g) * _unitScale;
    }

    /// <summary>Width of a single line of plain text (no tags, no wrapping).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        float w = 0, best = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            if (cp == '\n') { best = Math.Max(best, w); w = 0; continue; }
            w += AdvanceEm(cp);
        }
        return Math.Max(best, w) * size;
    }

    /// <summary>Parse a TTF; null (and a reason) when the bytes are not a usable TrueType font.</summary>
    internal static Font? FromBytes(string name, string? path, byte[] data, out string? error)
    {
        var ttf = TrueType.Parse(data, out error);
        return ttf == null ? null : new Font(name, path, ttf);
    }

    public override string ToString() => Name;

    /// <summary>Just the tables text layout needs: head, hhea, maxp, hmtx, cmap.</summary>
    private sealed class TrueType
    {
        private byte[] _d = [];
        private int _hmtx, _numHMetrics, _cmapSub, _cmapFormat, _numGlyphs;
        private readonly Dictionary<int, int> _glyphs = new();
        public int UnitsPerEm, Ascender, Descender, LineGap;

        public static TrueType? Parse(byte[] d, out string? error)
        {
            error = null;
            try
            {
                var t = new TrueType { _d = d };
                var s = d.AsSpan();
                uint tag = BinaryPrimitives.ReadUInt32BigEndian(s);
                if (tag != 0x00010000 && tag != 0x74727565 /* true */) { error = "not a TrueType font"; return null; }
                int numTables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
                int head = -1, hhea = -1, maxp = -1, cmap = -1;
                for (int i = 0; i < numTables; i++)
                {
                    var rec = s.Slice(12 + 16 * i, 16);
                    int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
                    switch (System.Text.Encoding.ASCII.GetString(rec[..4]))
                    {
                        case "head": head = off; break;
                        case "hhea": hhea = off; break;
                        case "maxp": maxp = off; break;
                        case "hmtx": t._hmtx = off; break;
                        case "cmap": cmap = off; break;
                    }
                }
                if (head < 0 || hhea < 0 || maxp < 0 || t._hmtx <= 0 || cmap < 0) { error = "font tables missing"; return null; }
                t.UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(s[(head + 18)..]);
                t.Ascender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 4)..]);
                t.Descender = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 6)..]);
                t.LineGap = BinaryPrimitives.ReadInt16BigEndian(s[(hhea + 8)..]);
                t._numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(s[(hhea + 34)..]);
                t._numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(s[(maxp + 4)..]);
                if (t.UnitsPerEm <= 0 || t._numHMetrics <= 0) { error = "bad font header"; return null; }
                int n = BinaryPrimitives.ReadUInt16BigEndian(s[(cmap + 2)..]);
                int best = -1, bestFormat = 0;
                for (int i = 0; i < n; i++)
                {
                    var rec = s.Slice(cmap + 4 + 8 * i, 8);
                    int platform = BinaryPrimitives.ReadUInt16BigEndian(rec), enc = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
                    int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
                    int format = BinaryPrimitives.ReadUInt16BigEndian(s[off..]);
                    bool unicode = platform == 0 || (platform == 3 && (enc == 1 || enc == 10));
                    if (!unicode) continue;
                    if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
                    else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
                }
                if (best < 0) { error = "no Unicode character map"; return null; }
                t._cmapSub = best; t._cmapFormat = bestFormat;
                t.AdvanceWidth(t.GlyphIndex('A'));
                return t;
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
            {
                error = "damaged font file";
                return null;
            }
        }

        public int AdvanceWidth(int glyph)
        {
            if (glyph >= _numHMetrics) glyph = _numHMetrics - 1;
            int off = _hmtx + 4 * glyph;
            return off + 2 <= _d.Length ? BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(off)) : 0;
        }

        // Fonts are shared by every engine in the process (tests run side by side): the lookup cache is locked.
        public int GlyphIndex(int cp)
        {
            lock (_glyphs)
            {
                if (_glyphs.TryGetValue(cp, out var g)) return g;
                try { g = Lookup(cp); } catch (ArgumentOutOfRangeException) { g = 0; }
                if (g >= _numGlyphs) g = 0;
                _glyphs[cp] = g;
                return g;
            }
        }

        private int Lookup(int cp)
        {
            var s = _d.AsSpan();
            int t = _cmapSub;
            if (_cmapFormat == 12)
            {
                uint groups = BinaryPrimitives.ReadUInt32BigEndian(s[(t + 12)..]);
                for (uint i = 0; i < groups; i++)
                {
                    int g = t + 16 + (int)i * 12;
                    uint start = BinaryPrimitives.ReadUInt32BigEndian(s[g..]), end = BinaryPrimitives.ReadUInt32BigEndian(s[(g + 4)..]);
                    if (cp >= start && cp <= end) return (int)(BinaryPrimitives.ReadUInt32BigEndian(s[(g + 8)..]) + (cp - start));
                }
                return 0;
            }
            if (cp > 0xFFFF) return 0;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(s[(t + 6)..]);
            int ends = t + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int i = 0; i < segX2; i += 2)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(s[(ends + i)..]);
                if (cp > end) continue;
                int start = BinaryPrimitives.ReadUInt16BigEndian(s[(starts + i)..]);
                if (cp < start) return 0;
                int delta = BinaryPrimitives.ReadInt16BigEndian(s[(deltas + i)..]);
                int range = BinaryPrimitives.ReadUInt16BigEndian(s[(ranges + i)..]);
                if (range == 0) return (cp + delta) & 0xFFFF;
                int gOff = ranges + i + range + 2 * (cp - start);
                int glyph = BinaryPrimitives.ReadUInt16BigEndian(s[gOff..]);
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }
    }
}

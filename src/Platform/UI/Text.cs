/*
 * Turns a string, with optional rich-text tags, into positioned glyphs and hands them to the UI
 * draw list. Property setters only flag what went stale; the work happens on demand, when Populate
 * or TextExtent calls EnsureLayout, which picks a size and runs Layout. Layout calls Parse first
 * if the runs are out of date, then fills lines, closes each through FinishLine and aligns the
 * block. PreferredSizeFor runs the same Layout into a separate list with its own cache, so
 * measuring leaves the drawn glyphs alone.
 */
using System.Globalization;
using System.Numerics;
using Countersteer.Platform.Rendering;

namespace Countersteer.Platform.UI;

/// <summary>
/// Order matters: Layout reads the value modulo 3 as the column and divided by 3 as the row, so
/// MiddleRight (5) gives column 2, row 1. Keep three per row, left to right and top to bottom.
/// </summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Text in the rect: a TTF font, size in canvas units, colour, alignment, word wrapping, and the rich-text
/// tags &lt;size=N&gt;, &lt;color=#RRGGBB&gt; and &lt;b&gt; (bold uses the theme's display font) when RichText is on.
/// Unknown tags are shown as written. Layout is cached and redone only when something changes.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private Font? _font;
    private float _size = 32f;
    private TextAlignment _alignment = TextAlignment.UpperLeft;
    private bool _wrap = true, _rich = true;
    private float _lineSpacing = 1f;
    private bool _autoSize;
    private float _minSize = 10f, _maxSize = 200f;

    // layout cache
    private readonly List<Glyph> _glyphs = new();
    /// <summary>
    /// Stretches of _value with one style. Handled tags fall in the gaps between runs and so
    /// produce no glyphs.
    /// </summary>
    private readonly List<Run> _runs = new();
    /// <summary>
    /// Kept apart from _dirty because only the text and RichText affect the runs; a new size or
    /// font needs a layout but no parse.
    /// </summary>
    private bool _parsed;
    /// <summary>
    /// NaN equals nothing, so no width or height matches before the first layout. _layoutSize stays
    /// 0 until then, which makes ResolvedFontSize return the set size.
    /// </summary>
    private float _layoutWidth = float.NaN, _layoutHeight = float.NaN, _layoutSize;
    private bool _dirty = true;
    private Vector2 _extent;

    internal struct Glyph
    {
        public int Codepoint;
        /// <summary>
        /// Filled in stages: X when the glyph is added (shifted again if its word wraps), Y by
        /// FinishLine, then the alignment offset on both at the end of Layout.
        /// </summary>
        public Vector2 Pos;   // pen x, top of em box, element space (before alignment offset baked in)
        public float Size;
        public Font Font;
        /// <summary>
        /// Written by FinishLine; the alignment pass uses it to find where each line begins and
        /// ends.
        /// </summary>
        public int Line;
        public bool HasColor;
        public Color Color;
    }

    private struct Run
    {
        public int Start, Length;   // into _value
        /// <summary>
        /// The N of a size tag, not a factor. Auto-sizing still scales it: with FontSize 32 laid
        /// out at 16, a run of 48 is drawn at 24.
        /// </summary>
        public float SizeScale;     // absolute size (0 = base size)
        public bool HasColor;
        public Color Color;
        public bool Bold;
    }

    /// <summary>The text shown.</summary>
    public string Value { get => _value; set { value ??= ""; if (_value != value) { _value = value; _parsed = false; _dirty = true; _version++; } } }
    public Font Font { get => _font ?? Theme.BodyFont; set { if (_font != value) { _font = value; _dirty = true; _version++; } } }
    /// <summary>Size in canvas units.</summary>
    public float FontSize { get => _size; set { if (float.IsFinite(value) && value > 0 && _size != value) { _size = value; _dirty = true; _version++; } } }
    public TextAlignment Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; _dirty = true; _version++; } } }
    /// <summary>Wrap words at the rect's width (otherwise lines run on).</summary>
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _dirty = true; _version++; } } }
    public bool RichText { get => _rich; set { if (_rich != value) { _rich = value; _parsed = false; _dirty = true; _version++; } } }
    public float LineSpacing { get => _lineSpacing; set { if (float.IsFinite(value) && _lineSpacing != value) { _lineSpacing = value; _dirty = true; _version++; } } }
    /// <summary>Shrink (down to MinFontSize) or grow (up to MaxFontSize, at most FontSize) to fit the rect.</summary>
    public bool AutoSize { get => _autoSize; set { if (_autoSize != value) { _autoSize = value; _dirty = true; _version++; } } }
    /// <summary>
    /// Leaves _version alone, as does MaxFontSize, because PreferredSizeFor measures at the set
    /// size and ignores the auto-size limits.
    /// </summary>
    public float MinFontSize { get => _minSize; set { _minSize = Math.Max(1f, value); _dirty = true; } }
    public float MaxFontSize { get => _maxSize; set { _maxSize = Math.Max(1f, value); _dirty = true; } }

    /// <summary>Size after auto-sizing, as of the last layout.</summary>
    public float ResolvedFontSize => _layoutSize > 0 ? _layoutSize : _size;
    /// <summary>Width and height the laid-out text takes, as of the last layout.</summary>
    public Vector2 TextExtent { get { EnsureLayout(Size().X, Size().Y); return _extent; } }
    internal List<Glyph> Glyphs => _glyphs;

    private Vector2 Size() => RectTransform.Rect.Size;

    /// <summary>Width of the text on one line per paragraph, and its height.</summary>
    public Vector2 PreferredSizeFor(float widthLimit)
    {
        // Without wrapping the width has no influence, so one infinite limit lets a single cached
        // result serve every width.
        float limit = _wrap ? widthLimit : float.PositiveInfinity;
        if (_prefVersion == _version && _prefLimit == limit) return _prefExtent;
        // The infinite height skips vertical alignment, and the size used is discarded so that
        // ResolvedFontSize keeps describing the drawn layout.
        Layout(_measure, limit, float.PositiveInfinity, _size, out _prefExtent, out _);
        _prefVersion = _version; _prefLimit = limit;
        return _prefExtent;
    }

    private readonly List<Glyph> _measure = new();
    /// <summary>
    /// Counts changes that can alter a measurement. It starts one ahead of _prefVersion so that the
    /// first call measures.
    /// </summary>
    private int _version = 1, _prefVersion;
    private float _prefLimit = float.NaN;
    private Vector2 _prefExtent;

    internal override Vector2? PreferredSize(float widthLimit) => PreferredSizeFor(widthLimit);

    internal void EnsureLayout(float width, float height)
    {
        if (!_dirty && width == _layoutWidth && height == _layoutHeight) return;
        float size = _size;
        if (_autoSize && width > 0 && height > 0)
        {
            // The upper bound never exceeds FontSize, and the lower bound is pulled down to it
            // when MinFontSize is larger.
            float hi = Math.Min(_size, _maxSize), lo = Math.Min(_minSize, hi);
            Layout(_glyphs, width, height, hi, out _extent, out _layoutSize);
            // The largest size is tried first. Width is tested only when not wrapping, since
            // wrapping already breaks lines to the width; the 0.01 absorbs rounding.
            if (_extent.Y > height + 0.01f || (!_wrap && _extent.X > width + 0.01f))
            {
                // Each step halves the range, so 12 steps narrow 10 to 32 down to about 0.005
                // units.
                for (int i = 0; i < 12; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    Layout(_glyphs, width, height, mid, out _extent, out _layoutSize);
                    if (_extent.Y > height + 0.01f || (!_wrap && _extent.X > width + 0.01f)) hi = mid; else lo = mid;
                }
                // The largest size found to fit, or the minimum if none did; in that case the text
                // may still overflow.
                size = lo;
            }
            else size = hi;
        }
        // Needed after the search too, because the last size probed may have been one that did not
        // fit.
        Layout(_glyphs, width, height, size, out _extent, out _layoutSize);
        _layoutWidth = width; _layoutHeight = height; _dirty = false;
    }

    private void Parse()
    {
        _runs.Clear();
        _parsed = true;
        var s = _value;
        if (!_rich || s.IndexOf('<') < 0) { _runs.Add(new Run { Start = 0, Length = s.Length }); return; }
        Span<float> sizes = stackalloc float[16]; int sizeTop = 0;
        Span<Color> colors = stackalloc Color[16]; int colorTop = 0;
        // A nesting depth rather than a flag, so an inner closing tag does not end an outer bold.
        int bold = 0;
        int runStart = 0;
        // Emits the text since runStart in the style that held before the tag, and drops empty
        // stretches. For "a&lt;b&gt;b&lt;/b&gt;" this yields a plain run at 0 and a bold run at 4,
        // each of length 1.
        void Flush(int end, float size, bool hasColor, Color color, bool b)
        {
            if (end > runStart) _runs.Add(new Run { Start = runStart, Length = end - runStart, SizeScale = size, HasColor = hasColor, Color = color, Bold = b });
        }
        int i = 0;
        while (i < s.Length)
        {
            if (s[i] == '<')
            {
                int close = s.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = s.AsSpan(i + 1, close - i - 1);
                    bool handled = true;
                    float curSize = sizeTop > 0 ? sizes[sizeTop - 1] : 0f;
                    bool curHasColor = colorTop > 0; var curColor = curHasColor ? colors[colorTop - 1] : Color.White;
                    // Invariant culture keeps the decimal point independent of the user's locale.
                    // A size outside 0 to 1000 leaves the tag unhandled, so it appears as text.
                    if (tag.StartsWith("size=") && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0 && sz < 1000)
                    { Flush(i, curSize, curHasColor, curColor, bold > 0); if (sizeTop < 16) sizes[sizeTop++] = sz; }
                    else if (tag.SequenceEqual("/size"))
                    { Flush(i, curSize, curHasColor, curColor, bold > 0); if (sizeTop > 0) sizeTop--; }
                    else if (tag.StartsWith("color=") && TryColor(tag[6..].Trim('"'), out var col))
                    { Flush(i, curSize, curHasColor, curColor, bold > 0); if (colorTop < 16) colors[colorTop++] = col; }
                    else if (tag.SequenceEqual("/color"))
                    { Flush(i, curSize, curHasColor, curColor, bold > 0); if (colorTop > 0) colorTop--; }
                    else if (tag.SequenceEqual("b"))
                    { Flush(i, curSize, curHasColor, curColor, bold > 0); bold++; }
                    else if (tag.SequenceEqual("/b"))
                    { Flush(i, curSize, curHasColor, curColor, bold > 0); if (bold > 0) bold--; }
                    else handled = false;
                    // An unhandled tag advances by one character only, so a valid tag inside it is
                    // still found, as in "&lt;&lt;b&gt;", where the first bracket is shown.
                    if (handled) { i = close + 1; runStart = i; continue; }
                }
            }
            i++;
        }
        Flush(s.Length, sizeTop > 0 ? sizes[sizeTop - 1] : 0f, colorTop > 0, colorTop > 0 ? colors[colorTop - 1] : Color.White, bold > 0);
    }

    /// <summary>
    /// Names match in lower case only; anything else is tried as hex. A false result makes Parse
    /// show the tag as text.
    /// </summary>
    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.White;
        switch (v)
        {
            case "white": return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "yellow": c = Color.Yellow; return true;
            case "orange": c = Theme.Accent; return true;
            case "grey": case "gray": c = Color.Gray; return true;
        }
        return Color.TryParseHex(v.ToString(), out c);
    }

    private void Layout(List<Glyph> glyphs, float width, float height, float baseSize, out Vector2 extent, out float usedSize)
    {
        if (!_parsed) Parse();
        glyphs.Clear();
        usedSize = baseSize;
        var font = Font;
        var boldFont = Theme.DisplayFont;
        // A zero or infinite width turns wrapping off, so an element with no width yet is not
        // broken into one glyph per line.
        bool wrap = _wrap && width > 0 && float.IsFinite(width);
        float scale = _size > 0 ? baseSize / _size : 1f;

        float x = 0, lineTop = 0, maxWidth = 0;
        // lineStart and lastBreak index the glyph list, not the string; lastBreak is the glyph
        // after the line's latest space, or -1.
        int line = 0, lineStart = 0, lastBreak = -1;
        float lineAscent = 0, lineHeight = 0;
        var s = _value;

        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            float size = (run.SizeScale > 0 ? run.SizeScale : _size) * scale;
            // Bold keeps the normal font when the display font is only a fallback.
            var f = run.Bold && !boldFont.IsFallback ? boldFont : font;
            int runEnd = run.Start + run.Length;
            for (int k = run.Start; k < runEnd; k++)
            {
                int cp = s[k];
                if (char.IsHighSurrogate(s[k]) && k + 1 < runEnd) { cp = char.ConvertToUtf32(s[k], s[k + 1]); k++; }
                if (cp == '\r') continue;
                if (cp == '\n')
                {
                    // A height of 0 means the line has no glyphs, so a blank line takes its height
                    // from the current run.
                    if (lineHeight == 0) { lineHeight = f.LineHeight(size) * _lineSpacing; lineAscent = f.Ascent * size; }
                    FinishLine(glyphs, lineStart, glyphs.Count, x, line++, ref lineTop, lineAscent, lineHeight, ref maxWidth);
                    x = 0; lineStart = glyphs.Count; lastBreak = -1; lineAscent = 0; lineHeight = 0;
                    continue;
                }
                float adv = f.Advance(cp, size);
                // Spaces may hang past the edge, and a line must hold a glyph before it can wrap,
                // so one too wide for the rect still gets placed.
                if (wrap && x + adv > width + 0.01f && cp != ' ' && glyphs.Count > lineStart)
                {
                    // Breaks after the last space, or mid-word if there is none. With width 50 and
                    // advances of 10, "abc def" overflows at e: the line keeps "abc " with width
                    // 30, d moves from 40 to 0, and e lands at 10.
                    int breakAt = lastBreak > lineStart ? lastBreak : glyphs.Count;
                    float keptWidth = breakAt < glyphs.Count ? glyphs[breakAt].Pos.X : x;
                    float lw = keptWidth;
                    for (int g = breakAt - 1; g >= lineStart && glyphs[g].Codepoint == ' '; g--) lw = glyphs[g].Pos.X;
                    // Recomputed from the glyphs that stay, because the running maxima include the
                    // word moving down.
                    float asc = 0, lh = 0;
                    for (int g = lineStart; g < breakAt; g++) { asc = MathF.Max(asc, glyphs[g].Font.Ascent * glyphs[g].Size); lh = MathF.Max(lh, glyphs[g].Font.LineHeight(glyphs[g].Size) * _lineSpacing); }
                    FinishLine(glyphs, lineStart, breakAt, lw, line++, ref lineTop, asc, lh, ref maxWidth);
                    lineStart = breakAt; lastBreak = -1; lineAscent = 0; lineHeight = 0;
                    for (int g = breakAt; g < glyphs.Count; g++)
                    {
                        var gl = glyphs[g]; gl.Pos.X -= keptWidth; glyphs[g] = gl;
                        lineAscent = MathF.Max(lineAscent, gl.Font.Ascent * gl.Size);
                        lineHeight = MathF.Max(lineHeight, gl.Font.LineHeight(gl.Size) * _lineSpacing);
                    }
                    x -= keptWidth;
                }
                glyphs.Add(new Glyph { Codepoint = cp, Pos = new Vector2(x, 0), Size = size, Font = f, HasColor = run.HasColor, Color = run.Color });
                x += adv;
                lineAscent = MathF.Max(lineAscent, f.Ascent * size);
                lineHeight = MathF.Max(lineHeight, f.LineHeight(size) * _lineSpacing);
                if (cp == ' ') lastBreak = glyphs.Count;
            }
        }
        // Empty text or a trailing newline still adds one line of height.
        if (lineHeight == 0) { lineHeight = font.LineHeight(baseSize) * _lineSpacing; lineAscent = font.Ascent * baseSize; }
        // trailing spaces do not count toward the last line's width
        float lastW = x;
        for (int g = glyphs.Count - 1; g >= lineStart && glyphs[g].Codepoint == ' '; g--) lastW = glyphs[g].Pos.X;
        FinishLine(glyphs, lineStart, glyphs.Count, lastW, line, ref lineTop, lineAscent, lineHeight, ref maxWidth);
        extent = new Vector2(maxWidth, lineTop);

        int a = (int)_alignment;
        float ax = (a % 3) * 0.5f, ay = (a / 3) * 0.5f;
        // Negative when the text is too tall, so middle alignment spills equally above and below.
        float blockY = float.IsFinite(height) ? (height - lineTop) * ay : 0f;
        float w = float.IsFinite(width) ? width : maxWidth;
        if (ax == 0 && blockY == 0) return;
        int i0 = 0;
        while (i0 < glyphs.Count)
        {
            int ln = glyphs[i0].Line, i1 = i0;
            float lineW = 0;
            while (i1 < glyphs.Count && glyphs[i1].Line == ln)
            {
                var gl = glyphs[i1];
                // Ends at the last visible glyph, so trailing spaces do not pull centred or
                // right-aligned lines to the left.
                if (gl.Codepoint != ' ') lineW = gl.Pos.X + gl.Font.Advance(gl.Codepoint, gl.Size);
                i1++;
            }
            float dx = (w - lineW) * ax;
            for (int g = i0; g < i1; g++) { var gl = glyphs[g]; gl.Pos.X += dx; gl.Pos.Y += blockY; glyphs[g] = gl; }
            i0 = i1;
        }
    }

    /// <summary>Put a line's glyphs on one baseline; Pos.Y becomes the top of each glyph's em box.</summary>
    private static void FinishLine(List<Glyph> glyphs, int from, int to, float width, int line, ref float lineTop, float ascent, float height, ref float maxWidth)
    {
        // With an ascent of 0.75, glyphs of size 32 and 16 share a baseline at 24, so their tops
        // sit at 0 and 12.
        float baseline = lineTop + ascent;
        for (int g = from; g < to; g++)
        {
            var gl = glyphs[g];
            gl.Pos.Y = baseline - gl.Font.Ascent * gl.Size;
            gl.Line = line;
            glyphs[g] = gl;
        }
        maxWidth = MathF.Max(maxWidth, width);
        lineTop += height;
    }

    internal override void Populate(UIDrawList list, in Matrix3x2 m, Vector2 size, float groupAlpha)
    {
        var baseColor = DrawColor(groupAlpha);
        if (baseColor.A <= 0.001f || _value.Length == 0) return;
        EnsureLayout(size.X, size.Y);
        var origin = m.Translation;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        uint packed = baseColor.Packed;
        var glyphs = _glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint == ' ') continue;
            uint c = packed;
            // A tag's colour replaces the element's but is multiplied by its alpha, so tagged text
            // fades along with the rest.
            if (g.HasColor) { var gc = g.Color; gc.A *= baseColor.A; c = gc.Packed; }
            list.AddGlyph(g.Font, g.Codepoint, g.Size, origin + xAxis * g.Pos.X + yAxis * g.Pos.Y, xAxis, yAxis, c);
        }
    }
}

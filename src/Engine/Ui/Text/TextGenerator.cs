using System.Globalization;
using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Lays strings out in rectangles: rich-text markup, word wrapping, overflow, alignment, line
/// spacing and best fit. The one code path for every text measurement, headless or drawn.
/// </summary>
public static class TextGenerator
{
    const float k_fitSlack = 0.001f;
    /// <summary>The ellipsis that ends a cut text (three full stops in a font without it).</summary>
    const int k_ellipsis = '\u2026';

    /// <summary>A visible character with the style its markup gave it.</summary>
    internal readonly record struct StyledChar(int Codepoint, int SourceIndex, int SourceLength, float Size, bool Bold, bool Italic, Vector4 Colour);

    /// <summary>
    /// The working lists of one layout, kept per thread and cleared for the next, so laying text out makes no garbage
    /// beyond the layout it fills.
    /// </summary>
    sealed class Scratch
    {
        public readonly List<StyledChar> Chars = [];
        public readonly List<float> Advances = [];
        public readonly List<(int First, int Count, int Start, bool Soft)> Lines = [];
        public readonly List<(float Top, float Height, float Ascent, float Width)> Metrics = [];
        public readonly Stack<Vector4> Colours = new();
        public readonly Stack<float> Sizes = new();
        /// <summary>Filled by best fit's trial sizes and the preferred-size measurements, which keep no glyphs.</summary>
        public readonly TextLayout Trial = new();
    }

    [ThreadStatic] static Scratch? s_scratch;

    static Scratch Work => s_scratch ??= new Scratch();

    /// <summary>Lays the text out with the settings, resolving best fit when it is on.</summary>
    public static TextLayout Layout(string? text, TextSettings settings) => Layout(text, settings, new TextLayout());

    /// <summary>
    /// Lays the text out into <paramref name="into"/> (its glyphs and lines cleared and refilled) and returns it: a
    /// label that keeps one layout makes no garbage when its text changes.
    /// </summary>
    public static TextLayout Layout(string? text, TextSettings settings, TextLayout into)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(into);
        if (ReferenceEquals(into, TextLayout.Empty)) throw new ArgumentException("the shared empty layout is not refilled", nameof(into));
        text ??= "";
        if (!settings.ResizeForBestFit)
            return LayoutAt(text, settings, settings.FontSize, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, into);

        int lo = Math.Max(1, Math.Min(settings.BestFitMinSize, settings.BestFitMaxSize));
        int hi = Math.Max(lo, settings.BestFitMaxSize);
        // Largest size whose layout fits; the minimum size is used even when nothing fits.
        bool wrap = settings.HorizontalOverflow == HorizontalWrapMode.Wrap;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(LayoutAt(text, settings, mid, wrap, Work.Trial, truncate: false), settings)) lo = mid;
            else hi = mid - 1;
        }
        return LayoutAt(text, settings, lo, wrap, into);
    }

    static bool Fits(TextLayout l, TextSettings s) =>
        l.Height <= s.Extents.Y + k_fitSlack && l.Width <= s.Extents.X + k_fitSlack && !l.BrokeInsideWord;

    /// <summary>Width of the text on one line per explicit line break (no wrapping), at the settings' font size.</summary>
    public static float PreferredWidth(string? text, TextSettings settings) =>
        LayoutAt(text ?? "", settings, settings.FontSize, wrap: false, Work.Trial, truncate: false).Width;

    /// <summary>Height of the text wrapped to the settings' width, at the settings' font size, nothing truncated.</summary>
    public static float PreferredHeight(string? text, TextSettings settings) =>
        LayoutAt(text ?? "", settings, settings.FontSize, settings.HorizontalOverflow == HorizontalWrapMode.Wrap, Work.Trial, truncate: false).Height;

    /// <summary>The string with its markup removed, as it would be drawn.</summary>
    public static string StripMarkup(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        var chars = new List<StyledChar>(text.Length);
        Parse(text, 10, FontStyle.Normal, Vector4.One, true, chars, new Stack<Vector4>(), new Stack<float>());
        foreach (var c in chars)
            sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    internal static TextLayout LayoutAt(string text, TextSettings s, int size, bool wrap, TextLayout into, bool truncate = true)
    {
        var font = s.Font;
        var work = Work;
        var chars = work.Chars;
        Parse(text, size, s.Style, s.Colour, s.RichText, chars, work.Colours, work.Sizes);
        float maxWidth = wrap ? Math.Max(0f, s.Extents.X) : float.PositiveInfinity;

        // 1. Break into lines: (first char, char count, visible width).
        var lines = work.Lines;
        lines.Clear();
        int lineFirst = 0, lineStart = 0;
        float pen = 0;
        int lastSpace = -1;
        bool brokeInWord = false;
        var advances = work.Advances;
        advances.Clear();
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            advances.Add(c.Codepoint == '\n' ? 0 : font.Face(c.Bold, c.Italic).Advance(c.Codepoint, c.Size));
        }
        for (int i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Codepoint == '\n')
            {
                lines.Add((lineFirst, i - lineFirst, lineStart, false));
                lineFirst = i + 1;
                lineStart = c.SourceIndex + c.SourceLength;
                pen = 0;
                lastSpace = -1;
                continue;
            }
            bool space = c.Codepoint == ' ' || c.Codepoint == '\t';
            if (!space && pen + advances[i] > maxWidth + k_fitSlack && i > lineFirst)
            {
                int breakAt;
                if (lastSpace >= lineFirst)
                    breakAt = lastSpace + 1; // the spaces stay at the end of the line they ended
                else
                {
                    breakAt = i;
                    brokeInWord = true;
                }
                lines.Add((lineFirst, breakAt - lineFirst, lineStart, true));
                lineFirst = breakAt;
                // A line starts right after the last character of the one before, so markup between
                // them belongs to the new line.
                lineStart = chars[breakAt - 1].SourceIndex + chars[breakAt - 1].SourceLength;
                pen = 0;
                for (int k = breakAt; k < i; k++) pen += advances[k];
                lastSpace = -1;
            }
            if (space) lastSpace = i;
            pen += advances[i];
        }
        lines.Add((lineFirst, chars.Count - lineFirst, lineStart, false));
        if (chars.Count == 0 && text.Length == 0)
            lines.Clear();

        // 2. Line metrics, top-down.
        var baseFace = font.Face(s.Style is FontStyle.Bold or FontStyle.BoldAndItalic, s.Style is FontStyle.Italic or FontStyle.BoldAndItalic);
        var metrics = work.Metrics;
        metrics.Clear();
        float y = 0, widest = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var (first, count, _, soft) = lines[li];
            float height = 0, ascent = 0, width = 0;
            int lastVisible = first + count - 1;
            // Spaces that ended a wrapped line take no room: the line aligns on its last word.
            if (soft)
                while (lastVisible >= first && (chars[lastVisible].Codepoint == ' ' || chars[lastVisible].Codepoint == '\t')) lastVisible--;
            for (int k = first; k < first + count; k++)
            {
                var f = font.Face(chars[k].Bold, chars[k].Italic);
                height = Math.Max(height, f.LineHeight(chars[k].Size));
                ascent = Math.Max(ascent, f.AscentAt(chars[k].Size));
                if (k <= lastVisible) width += advances[k];
            }
            if (count == 0)
            {
                height = baseFace.LineHeight(size);
                ascent = baseFace.AscentAt(size);
            }
            if (li > 0) y += metrics[li - 1].Height * s.LineSpacing;
            metrics.Add((y, height, ascent, width));
            widest = Math.Max(widest, width);
        }
        float total = lines.Count == 0 ? 0 : metrics[^1].Top + metrics[^1].Height;

        // 3. Truncate lines that do not fit the height entirely.
        int keep = lines.Count;
        if (truncate && s.VerticalOverflow is VerticalWrapMode.Truncate or VerticalWrapMode.Ellipsis)
        {
            keep = 0;
            while (keep < lines.Count && metrics[keep].Top + metrics[keep].Height <= s.Extents.Y + k_fitSlack) keep++;
        }
        float shownHeight = keep == 0 ? 0 : metrics[keep - 1].Top + metrics[keep - 1].Height;

        // 3b. An ellipsis in place of what was dropped: the last line shown loses characters from its end (and the
        // spaces before them) until the ellipsis fits after it.
        int ellipsisLine = -1, ellipsisCount = 0;
        float ellipsisAdvance = 0f;
        if (keep > 0 && keep < lines.Count && chars.Count > 0 && s.VerticalOverflow == VerticalWrapMode.Ellipsis)
        {
            var (first, count, start, soft) = lines[keep - 1];
            var last = chars[Math.Clamp(first + count - 1, 0, chars.Count - 1)];
            var face = font.Face(last.Bold, last.Italic);
            ellipsisCount = face.HasGlyph(k_ellipsis) ? 1 : 3;
            ellipsisAdvance = ellipsisCount * face.Advance(ellipsisCount == 1 ? k_ellipsis : '.', last.Size);
            int n = count;
            float width = 0f;
            for (int k = first; k < first + n; k++) width += advances[k];
            while (n > 0 && (width + ellipsisAdvance > maxWidth + k_fitSlack || chars[first + n - 1].Codepoint is ' ' or '\t'))
            {
                n--;
                width -= advances[first + n];
            }
            lines[keep - 1] = (first, n, start, soft);
            var m = metrics[keep - 1];
            metrics[keep - 1] = (m.Top, m.Height, m.Ascent, width + ellipsisAdvance);
            widest = 0f;
            for (int li = 0; li < keep; li++) widest = Math.Max(widest, metrics[li].Width);
            ellipsisLine = keep - 1;
        }

        // 4. Place glyphs (y up, relative to the pivot).
        float xMin = -s.Pivot.X * s.Extents.X;
        float yMax = (1 - s.Pivot.Y) * s.Extents.Y;
        float blockOffset = (s.Extents.Y - (truncate ? shownHeight : total)) * s.Alignment.VerticalFromTop();
        float hAlign = s.Alignment.Horizontal();
        var glyphs = into.m_glyphs;
        var outLines = into.m_lines;
        glyphs.Clear();
        outLines.Clear();
        for (int li = 0; li < keep; li++)
        {
            var (first, count, start, _) = lines[li];
            var m = metrics[li];
            float top = yMax - blockOffset - m.Top;
            outLines.Add(new TextLine(start, top, m.Height, m.Ascent, m.Width));
            float x = xMin + (s.Extents.X - m.Width) * hAlign;
            float baseline = top - m.Ascent;
            for (int k = first; k < first + count; k++)
            {
                var c = chars[k];
                glyphs.Add(new PlacedGlyph(c.Codepoint, c.SourceIndex, li, font.Face(c.Bold, c.Italic), c.Size,
                    new Vector2(x, baseline), advances[k], c.Colour, c.Italic, c.Bold));
                x += advances[k];
            }
            if (li == ellipsisLine)
            {
                var c = chars[Math.Min(first + count, chars.Count - 1)];
                int dot = ellipsisCount == 1 ? k_ellipsis : '.';
                float step = ellipsisAdvance / ellipsisCount;
                for (int e = 0; e < ellipsisCount; e++, x += step)
                    glyphs.Add(new PlacedGlyph(dot, c.SourceIndex, li, font.Face(c.Bold, c.Italic), c.Size, new Vector2(x, baseline), step, c.Colour, c.Italic, c.Bold));
            }
        }
        int visible = 0;
        for (int i = 0; i < chars.Count; i++)
            if (chars[i].Codepoint != '\n') visible++;
        into.FontSizeUsed = size;
        into.Width = widest;
        into.Height = truncate ? shownHeight : total;
        into.VisibleCharacterCount = visible;
        into.BrokeInsideWord = brokeInWord;
        into.Ellipsised = ellipsisLine >= 0;
        return into;
    }

    /// <summary>Turns markup into styled characters. Malformed or unknown tags are shown as typed.</summary>
    internal static void Parse(string text, int size, FontStyle style, Vector4 colour, bool rich,
        List<StyledChar> result, Stack<Vector4> colours, Stack<float> sizes)
    {
        result.Clear();
        colours.Clear();
        sizes.Clear();
        int bold = style is FontStyle.Bold or FontStyle.BoldAndItalic ? 1 : 0;
        int italic = style is FontStyle.Italic or FontStyle.BoldAndItalic ? 1 : 0;
        int baseBold = bold, baseItalic = italic;
        for (int i = 0; i < text.Length;)
        {
            if (rich && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                    bool handled = true;
                    switch (tag)
                    {
                        case "b": bold++; break;
                        case "/b" when bold > baseBold: bold--; break;
                        case "i": italic++; break;
                        case "/i" when italic > baseItalic: italic--; break;
                        case "/color" when colours.Count > 0: colours.Pop(); break;
                        case "/size" when sizes.Count > 0: sizes.Pop(); break;
                        default:
                            if (tag.StartsWith("color=", StringComparison.Ordinal) && TryParseColour(tag[6..], out var col))
                                colours.Push(col);
                            else if (tag.StartsWith("size=", StringComparison.Ordinal)
                                && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out var sz) && sz > 0 && sz < 1000)
                                sizes.Push(sz);
                            else
                                handled = false;
                            break;
                    }
                    if (handled)
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            int len = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                len = 2;
            }
            else cp = char.IsSurrogate(text[i]) ? 0xFFFD : text[i];
            if (cp == '\r') { i += len; continue; }
            var c = colours.Count > 0 ? colours.Peek() : colour;
            // Tagged colours keep the text's own alpha unless they name one.
            result.Add(new StyledChar(cp, i, len, sizes.Count > 0 ? sizes.Peek() : size, bold > 0, italic > 0, c));
            i += len;
        }
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or one of a few colour names.</summary>
    public static bool TryParseColour(string s, out Vector4 colour) => TryParseColour(s.AsSpan(), out colour);

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or one of a few colour names.</summary>
    public static bool TryParseColour(ReadOnlySpan<char> s, out Vector4 colour)
    {
        colour = Vector4.One;
        s = s.Trim("\"'");
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9)
            && uint.TryParse(s[1..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            if (s.Length == 7) v = (v << 8) | 0xFF;
            colour = new Vector4(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        Vector4? named = s switch
        {
            "white" => new Vector4(1, 1, 1, 1),
            "black" => new Vector4(0, 0, 0, 1),
            "red" => new Vector4(1, 0, 0, 1),
            "green" => new Vector4(0, 0.5f, 0, 1),
            "blue" => new Vector4(0, 0, 1, 1),
            "yellow" => new Vector4(1, 1, 0, 1),
            "grey" or "gray" => new Vector4(0.5f, 0.5f, 0.5f, 1),
            "orange" => new Vector4(1, 0.647f, 0, 1),
            _ => null,
        };
        if (named is null) return false;
        colour = named.Value;
        return true;
    }
}

using System.Buffers.Binary;

namespace Kerbside.Engine.Ui;

/// <summary>
/// The metrics of one TrueType face, read straight from the font file: character map, advance
/// widths and vertical metrics. Text layout uses only these numbers (no hinting, no kerning), and
/// the window draws glyph images rasterised from the same file, so a layout computed headless is
/// exactly the layout that is drawn.
/// </summary>
public sealed class FontFace
{
    readonly Dictionary<int, ushort> m_glyphOfCodepoint;
    readonly ushort[] m_advances;

    public string Name { get; }
    /// <summary>The file the face was read from, when it came from a file (the window rasterises it).</summary>
    public string? SourcePath { get; }
    /// <summary>The raw file bytes (kept so the window can rasterise glyphs without touching the disk again).</summary>
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    /// <summary>Ascender above the baseline in font units (positive).</summary>
    public int Ascender { get; }
    /// <summary>Descender below the baseline in font units (negative).</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount => m_advances.Length;

    FontFace(string name, string? sourcePath, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap,
        Dictionary<int, ushort> glyphOfCodepoint, ushort[] advances)
    {
        Name = name;
        SourcePath = sourcePath;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        m_glyphOfCodepoint = glyphOfCodepoint;
        m_advances = advances;
    }

    /// <summary>Line height at a pixel size: ascender to descender plus the line gap.</summary>
    public float LineHeight(float size) => (Ascender - Descender + LineGap) * size / UnitsPerEm;
    public float AscentAt(float size) => Ascender * size / UnitsPerEm;
    public float DescentAt(float size) => -Descender * size / UnitsPerEm;

    public bool HasGlyph(int codepoint) => m_glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Glyph index of a code point; 0 (the "missing" glyph) when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => m_glyphOfCodepoint.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance width in font units of a code point.</summary>
    public int AdvanceUnits(int codepoint)
    {
        int g = GlyphIndex(codepoint);
        return g < m_advances.Length ? m_advances[g] : 0;
    }

    /// <summary>Advance width in pixels at a size.</summary>
    public float Advance(int codepoint, float size) => AdvanceUnits(codepoint) * size / UnitsPerEm;

    public static FontFace FromFile(string path) => Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path));

    /// <summary>Reads a face from TrueType bytes. Throws <see cref="InvalidDataException"/> naming the bad table.</summary>
    public static FontFace Parse(byte[] data, string name, string? sourcePath = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
            throw new InvalidDataException($"Font '{name}': file too short for a TrueType header");
        uint version = U32(data, 0);
        if (version != 0x00010000 && version != 0x74727565 /* 'true' */ && version != 0x4F54544F /* 'OTTO' */)
            throw new InvalidDataException($"Font '{name}': not a TrueType/OpenType file (version 0x{version:X8})");
        int numTables = U16(data, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            Need(data, rec, 16, name, "table directory");
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int off = checked((int)U32(data, rec + 8));
            int len = checked((int)U32(data, rec + 12));
            Need(data, off, len, name, tag);
            tables[tag] = (off, len);
        }

        var head = Table(tables, "head", name);
        Need(data, head.Offset, 54, name, "head");
        int unitsPerEm = U16(data, head.Offset + 18);
        if (unitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"Font '{name}': head.unitsPerEm {unitsPerEm} out of range");

        var hhea = Table(tables, "hhea", name);
        Need(data, hhea.Offset, 36, name, "hhea");
        int ascender = S16(data, hhea.Offset + 4);
        int descender = S16(data, hhea.Offset + 6);
        int lineGap = S16(data, hhea.Offset + 8);
        int numberOfHMetrics = U16(data, hhea.Offset + 34);

        var maxp = Table(tables, "maxp", name);
        Need(data, maxp.Offset, 6, name, "maxp");
        int numGlyphs = U16(data, maxp.Offset + 4);

        var hmtx = Table(tables, "hmtx", name);
        if (numberOfHMetrics == 0 || numberOfHMetrics > numGlyphs || hmtx.Length < numberOfHMetrics * 4)
            throw new InvalidDataException($"Font '{name}': hmtx holds fewer metrics than hhea promises");
        var advances = new ushort[numGlyphs];
        ushort last = 0;
        for (int g = 0; g < numGlyphs; g++)
        {
            if (g < numberOfHMetrics)
                last = (ushort)U16(data, hmtx.Offset + g * 4);
            advances[g] = last; // glyphs past the long metrics repeat the last advance
        }

        var cmap = Table(tables, "cmap", name);
        var map = ReadCmap(data, cmap.Offset, cmap.Length, numGlyphs, name);
        return new FontFace(name, sourcePath, data, unitsPerEm, ascender, descender, lineGap, map, advances);
    }

    static Dictionary<int, ushort> ReadCmap(byte[] d, int off, int len, int numGlyphs, string name)
    {
        Need(d, off, 4, name, "cmap");
        int n = U16(d, off + 2);
        int best = -1, bestScore = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = off + 4 + i * 8;
            Need(d, rec, 8, name, "cmap");
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = off + checked((int)U32(d, rec + 4));
            Need(d, sub, 2, name, "cmap subtable");
            int format = U16(d, sub);
            // Prefer the full-repertoire table, then the Basic Multilingual Plane one.
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (score > bestScore) { bestScore = score; best = sub; }
        }
        if (best < 0)
            throw new InvalidDataException($"Font '{name}': no Unicode character map (format 4 or 12)");

        var map = new Dictionary<int, ushort>();
        int fmt = U16(d, best);
        if (fmt == 4)
        {
            Need(d, best, 14, name, "cmap format 4");
            int segX2 = U16(d, best + 6);
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffs = deltas + segX2;
            Need(d, ends, segX2 * 4 + 2, name, "cmap format 4");
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
                int delta = S16(d, deltas + s * 2), ro = U16(d, rangeOffs + s * 2);
                if (start > end) continue;
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    if (ro == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = rangeOffs + s * 2 + ro + (c - start) * 2;
                        if (at + 2 > d.Length) continue;
                        g = U16(d, at);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0 && g < numGlyphs) map[c] = (ushort)g;
                }
            }
        }
        else
        {
            Need(d, best, 16, name, "cmap format 12");
            long groups = U32(d, best + 12);
            Need(d, best + 16, checked((int)(groups * 12)), name, "cmap format 12");
            for (int i = 0; i < groups; i++)
            {
                int g0 = best + 16 + i * 12;
                long start = U32(d, g0), end = U32(d, g0 + 4), glyph = U32(d, g0 + 8);
                if (end < start || end - start > 0x10FFFF) continue;
                for (long c = start; c <= end; c++)
                {
                    long g = glyph + (c - start);
                    if (g > 0 && g < numGlyphs) map[(int)c] = (ushort)g;
                }
            }
        }
        return map;
    }

    static (int Offset, int Length) Table(Dictionary<string, (int, int)> t, string tag, string name) =>
        t.TryGetValue(tag, out var v) ? v : throw new InvalidDataException($"Font '{name}': missing table '{tag}'");

    static void Need(byte[] d, int off, int len, string name, string what)
    {
        if (off < 0 || len < 0 || (long)off + len > d.Length)
            throw new InvalidDataException($"Font '{name}': {what} runs past the end of the file");
    }

    static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}

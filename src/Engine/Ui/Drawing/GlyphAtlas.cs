using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RaylibFont = Raylib_cs.Font;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Glyph images for the window, rasterised by Raylib from the same font file the layout
/// measures with, one atlas per face and pixel size. Only the images come from here: where a
/// glyph goes is always the layout's decision.
/// </summary>
internal sealed class GlyphAtlas : IDisposable
{
    static readonly int[] s_baseCodepoints = BuildBase();

    readonly Dictionary<(FontFace Face, int Size), RaylibFont> m_fonts = [];
    readonly Dictionary<FontFace, SortedSet<int>> m_codepoints = [];

    static int[] BuildBase()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25BC, 0x2713, 0xFFFD]);
        return list.ToArray();
    }

    /// <summary>Raylib sizes fonts by ascender-to-descender height; this is the size that gives an em of <paramref name="emPixels"/>.</summary>
    public static int RasterSizeFor(FontFace face, float emPixels) =>
        Math.Clamp((int)MathF.Round(emPixels * (face.Ascender - face.Descender) / face.UnitsPerEm), 4, 256);

    /// <summary>The em size in pixels of a raster size.</summary>
    public static float EmPixelsOf(FontFace face, int rasterSize) => rasterSize * (float)face.UnitsPerEm / (face.Ascender - face.Descender);

    public unsafe RaylibFont Get(FontFace face, int rasterSize, int codepoint)
    {
        if (!m_codepoints.TryGetValue(face, out var set))
        {
            set = new SortedSet<int>(s_baseCodepoints.Where(face.HasGlyph));
            m_codepoints[face] = set;
        }
        bool reload = false;
        if (face.HasGlyph(codepoint) && set.Add(codepoint))
        {
            reload = true;
            UnloadSizes(face);
        }
        if (!reload && m_fonts.TryGetValue((face, rasterSize), out var font)) return font;
        var cps = set.ToArray();
        font = RL.LoadFontFromMemory(".ttf", face.Data, rasterSize, cps, cps.Length);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        m_fonts[(face, rasterSize)] = font;
        return font;
    }

    /// <summary>A new code point makes every size of this face stale. (Apart from <see cref="Get"/>, whose
    /// every call would otherwise allocate this lambda's closure.)</summary>
    private void UnloadSizes(FontFace face)
    {
        foreach (var key in m_fonts.Keys.Where(k => k.Face == face).ToArray())
        {
            RL.UnloadFont(m_fonts[key]);
            m_fonts.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var f in m_fonts.Values) RL.UnloadFont(f);
        m_fonts.Clear();
    }
}

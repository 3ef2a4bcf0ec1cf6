/*
 * Checks that a font face reports the metrics and glyphs of its file, that a family holds separate
 * faces per style, and that bad data is refused. UiTestFonts supplies the DejaVu family, while the
 * last test hands bytes straight to FontFace.Parse.
 */
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class FontFaceTests
{
    [Fact]
    public void DejaVuMetricsComeFromTheFile()
    {
        var f = UiTestFonts.DejaVu.Regular;
        Assert.Equal(2048, f.UnitsPerEm);
        Assert.Equal(1901, f.Ascender);
        Assert.Equal(-483, f.Descender);
        // Advance widths of DejaVu Sans, in font units.
        Assert.Equal(1401, f.AdvanceUnits('A'));
        Assert.Equal(651, f.AdvanceUnits(' '));
        Assert.Equal(1303, f.AdvanceUnits('0'));
        Assert.True(f.HasGlyph(0x20AC)); // euro sign, from the BMP map
        // A code point with no glyph in the font gives index 0 instead of an exception.
        Assert.Equal(0, f.GlyphIndex(0x10FFFD));
    }

    [Fact]
    public void BoldAndObliqueFacesAreTheirOwnFiles()
    {
        var font = UiTestFonts.DejaVu;
        Assert.NotNull(font.BoldFace);
        Assert.NotNull(font.ItalicFace);
        Assert.True(font.Face(true, false).AdvanceUnits('A') > font.Regular.AdvanceUnits('a'));
        // The family has an italic face, so no slant needs to be synthesised.
        Assert.False(font.NeedsSyntheticItalic(false, true));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    public void DamagedFilesAreRefusedWithTheReason(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontFace.Parse(data, "broken"));
        Assert.Contains("broken", e.Message);
    }
}

/*
 * Tests TextGenerator by computing expected positions from the font's own units, so results can be
 * checked to a thousandth of a pixel. Settings supplies the common 20 px configuration, and each
 * test varies the text or a few options before inspecting the lines, glyphs and totals of the
 * TextLayout. Covered are wrapping, markup, alignment, overflow, best fit and caret lookup. The
 * last test refills one layout repeatedly and demands the same result as a fresh one without
 * allocating.
 */
using System.Numerics;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class TextLayoutTests
{
    // DejaVu Sans at 20 px: 'A' advances 1401/2048 em, a space 651/2048 em, a line is 2384/2048 em.
    const float k_a20 = 1401 * 20f / 2048;
    /// <summary>
    /// In pixels these come to about 13.68 for 'A', 6.36 for a space and 23.28 for a line.
    /// </summary>
    const float k_space20 = 651 * 20f / 2048;
    const float k_line20 = 2384 * 20f / 2048;

    /// <summary>
    /// The layout rectangle is centred on the origin with y up, so 100x100 runs from -50 to 50 on
    /// both axes.
    /// </summary>
    static TextSettings Settings(float w, float h, TextAnchor align = TextAnchor.UpperLeft) => new()
    {
        Font = UiTestFonts.DejaVu,
        FontSize = 20,
        Extents = new Vector2(w, h),
        Alignment = align,
    };

    /// <summary>
    /// At width 50 "AAA" takes 41.04, and a space and another 'A' would pass 61, so the line ends
    /// there. At width 30 two letters take 27.36 and a third would need 41.04, so six letters make
    /// three lines.
    /// </summary>
    [Theory]
    [InlineData("AA", 1000f, 2 * k_a20, 1)]
    [InlineData("AAA AAA", 50f, 3 * k_a20, 2)]          // wraps at the space; the space takes no room
    [InlineData("AAA AAA", 1000f, 6 * k_a20 + k_space20, 1)]
    [InlineData("AAAAAA", 30f, 2 * k_a20, 3)]           // a word longer than the width breaks between letters
    [InlineData("A\n\nA", 1000f, k_a20, 3)]             // an empty line still counts
    public void WrappingGivesLinesAndWidths(string text, float width, float widest, int lines)
    {
        var l = TextGenerator.Layout(text, Settings(width, 1000));
        Assert.Equal(lines, l.Lines.Count);
        Assert.Equal(widest, l.Width, 3);
        Assert.Equal(lines * k_line20, l.Height, 3);
    }

    [Fact]
    public void LineStartsIndexTheSourceIncludingMarkup()
    {
        var l = TextGenerator.Layout("ab\n<b>cd</b> <color=#FF0000>efgh</color>", Settings(1000, 1000));
        // The second line starts at 3, the '<' of the bold tag, and not at 6 where its first
        // visible letter is.
        Assert.Equal(new[] { 0, 3 }, l.Lines.Select(x => x.StartCharIndex));
        var e = l.Glyphs.Single(g => g.Codepoint == 'e');
        // Tags take up source positions: the colour tag fills 13 to 27, so 'e' is at 28.
        Assert.Equal(28, e.SourceIndex);
        Assert.Equal(new Vector4(1, 0, 0, 1), e.Colour);
        Assert.True(l.Glyphs.Single(g => g.Codepoint == 'c').Bold);
        Assert.Equal(9, l.VisibleCharacterCount); // a b c d, a space, e f g h; the line break is not counted
    }

    [Theory]
    [InlineData("<b>A</b>", 1401, true)]       // bold advance differs: the bold face is measured
    [InlineData("<i>A</i>", 1401, false)]
    [InlineData("<size=40>A</size>", 1401, false)]
    public void RichTagsChangeHowGlyphsAreMeasured(string text, int regularUnits, bool expectWider)
    {
        var l = TextGenerator.Layout(text, Settings(1000, 1000));
        var g = Assert.Single(l.Glyphs);
        // Uses the glyph's own size, so the size tag is compared at 40 px (27.36) and not at the
        // base 20 px.
        float regular = regularUnits * g.Size / 2048;
        if (expectWider) Assert.True(g.Advance > regular);
        else Assert.Equal(regular, g.Advance, 3);
    }

    [Fact]
    public void SizeTagRaisesTheLineHeight()
    {
        var l = TextGenerator.Layout("A<size=40>A</size>\nA", Settings(1000, 1000));
        // The tallest glyph sets the height of its own line and no other: 46.56 for the first,
        // 23.28 for the second, 69.84 together.
        Assert.Equal(2 * k_line20, l.Lines[0].Height, 3);
        Assert.Equal(k_line20, l.Lines[1].Height, 3);
        Assert.Equal(3 * k_line20, l.Height, 3);
    }

    [Theory]
    [InlineData("<color=zz>x")]
    [InlineData("a < b > c")]
    [InlineData("</b>x")]
    [InlineData("<size=abc>x")]
    public void MalformedTagsAreShownAsTyped(string text)
    {
        // Joining the glyphs must give back the whole input, so each character of a rejected tag,
        // spaces included, needs a glyph.
        var l = TextGenerator.Layout(text, Settings(1000, 1000));
        Assert.Equal(text, string.Concat(l.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint))));
    }

    /// <summary>
    /// Centred, the line starts at -6.84 with its top at 11.64. At the lower right it starts at
    /// 36.32, and its top is one line height above the bottom, at -26.72.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -50f, 50f)]
    [InlineData(TextAnchor.MiddleCentre, -k_a20 / 2, k_line20 / 2)]
    [InlineData(TextAnchor.LowerRight, 50f - k_a20, -50f + k_line20)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor align, float x, float top)
    {
        var l = TextGenerator.Layout("A", Settings(100, 100, align));
        Assert.Equal(x, l.Glyphs[0].Baseline.X, 3);
        Assert.Equal(top, l.Lines[0].TopY, 3);
        // The baseline lies 1901/2048 em below the top of the line, 18.56 px at this size.
        Assert.Equal(top - 1901 * 20f / 2048, l.Glyphs[0].Baseline.Y, 3);
    }

    [Fact]
    public void LineSpacingStretchesTheDistanceBetweenBaselines()
    {
        var s = Settings(1000, 1000) with { LineSpacing = 1.5f };
        // Spacing stretches the step from one line to the next but not the last line: 34.92 +
        // 23.28 = 58.20.
        Assert.Equal(k_line20 * 1.5f + k_line20, TextGenerator.PreferredHeight("A\nA", s), 3);
    }

    [Fact]
    public void TruncationDropsLinesThatDoNotFitWhileOverflowKeepsThem()
    {
        // A height of 50 holds two lines (46.56) but not three (69.84).
        var s = Settings(1000, 50);
        Assert.Equal(2, TextGenerator.Layout("a\nb\nc", s).Lines.Count);
        Assert.Equal(3, TextGenerator.Layout("a\nb\nc", s with { VerticalOverflow = VerticalWrapMode.Overflow }).Lines.Count);
        // Preferred height ignores the rectangle's height.
        Assert.Equal(3 * k_line20, TextGenerator.PreferredHeight("a\nb\nc", s), 3);
    }

    /// <summary>
    /// In the second case "AAAAAA" takes 82.09 of 92.09, and the 10 px left are too few for the
    /// ellipsis. Dropping one letter leaves 23.68, which is enough. In the first case the 30 px of
    /// spare width suffice without dropping any.
    /// </summary>
    [Theory]
    [InlineData("AAA AAA AAA", 3 * k_a20 + 30f, "AAA AAA\u2026")]     // the ellipsis fits after the last line shown
    [InlineData("AAA AAAAAA AAA", 6 * k_a20 + 10f, "AAA AAAAA\u2026")] // the last line shown gives up a letter for it
    [InlineData("AAA AAA", 3 * k_a20 + 30f, "AAA AAA")]             // all of it fits: no ellipsis
    public void EllipsisEndsTheLastShownLineWhenLinesAreDropped(string text, float width, string shown)
    {
        // Two lines' height: the third line is dropped and the second ends in an ellipsis that fits the width.
        var s = Settings(width, 2 * k_line20 + 1f) with { VerticalOverflow = VerticalWrapMode.Ellipsis };
        var layout = TextGenerator.Layout(text, s);
        // Rebuilds the drawn lines from the glyphs' line numbers. Spaces are left out and lines
        // joined by one, so the comparison does not depend on whether the space at a wrap has a
        // glyph.
        string drawn = string.Join(" ", layout.Lines.Select((_, i) => string.Concat(layout.Glyphs.Where(g => g.Line == i && g.Codepoint != ' ').Select(g => char.ConvertFromUtf32(g.Codepoint)))));
        Assert.Equal(shown, drawn);
        Assert.Equal(shown != text, layout.Ellipsised);
        Assert.True(layout.Width <= width + 0.01f, $"{layout.Width} past {width}");
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width + 0.01f));
    }

    [Fact]
    public void PreferredSizesOfWrappedText()
    {
        var s = Settings(50, 10);
        // The preferred width is that of the unwrapped text, 88.45, even though the settings allow
        // 50. The preferred height does wrap at 50, giving two lines.
        Assert.Equal(6 * k_a20 + k_space20, TextGenerator.PreferredWidth("AAA AAA", s), 3);
        Assert.Equal(2 * k_line20, TextGenerator.PreferredHeight("AAA AAA", s), 3);
        Assert.Equal(0f, TextGenerator.PreferredWidth("", s));
    }

    /// <summary>
    /// "AAAA" is 2.736 em wide, so 60 / 2.736 = 21.9 rounds down to 21. "AA AA" on one line is
    /// 3.054 em, giving 19. When even the minimum overflows, the minimum is still used.
    /// </summary>
    [Theory]
    [InlineData("AAAA", 60f, 30f, 21)]   // one word: width-bound (4 x 0.684 em <= 60)
    [InlineData("AA AA", 60f, 30f, 19)]  // two lines would need 2.33 em <= 30; one line fits up to 19
    [InlineData("AA AA", 30f, 60f, 21)]  // narrow and tall: two lines of "AA"
    [InlineData("AAAAAAAAAAAAAAAAAAAA", 10f, 10f, 10)] // nothing fits: the minimum size
    public void BestFitPicksTheLargestSizeThatFits(string text, float w, float h, int expected)
    {
        var s = Settings(w, h) with { ResizeForBestFit = true, BestFitMinSize = 10, BestFitMaxSize = 40 };
        Assert.Equal(expected, TextGenerator.Layout(text, s).FontSizeUsed);
    }

    [Fact]
    public void CaretPositionsFollowTheGlyphs()
    {
        var l = TextGenerator.Layout("AB", Settings(100, 100));
        Assert.Equal(-50f, l.CaretAt(0).Baseline.X, 3);
        Assert.Equal(-50f + k_a20, l.CaretAt(1).Baseline.X, 3);
        // A point past the middle of a glyph selects the position after it; one beyond the end of
        // the line selects the end of the text, 2.
        Assert.Equal(1, l.SourceIndexAt(new Vector2(-50f + k_a20 * 0.9f, 40)));
        Assert.Equal(2, l.SourceIndexAt(new Vector2(40, 40)));
    }

    [Fact]
    public void ARefilledLayoutMatchesAFreshOneAndMakesNoGarbage()
    {
        var wrapped = Settings(50, 1000);
        var fit = Settings(60, 30) with { ResizeForBestFit = true, BestFitMinSize = 10, BestFitMaxSize = 40 };
        var kept = TextGenerator.Layout("AAA AAA\nA", wrapped);
        // The texts shrink, become empty and grow again, and the settings switch between wrapping
        // and best fit, so anything left over from the previous fill shows up as a difference.
        foreach (var (text, s) in new[] { ("<b>A</b>", wrapped), ("AAA AAA", fit), ("", wrapped), ("AAAAAA AA\nA", wrapped) })
        {
            var fresh = TextGenerator.Layout(text, s);
            // The layout passed in is filled and returned itself, not a copy.
            Assert.Same(kept, TextGenerator.Layout(text, s, kept));
            Assert.Equal(fresh.Glyphs, kept.Glyphs);
            Assert.Equal(fresh.Lines, kept.Lines);
            Assert.Equal((fresh.FontSizeUsed, fresh.Width, fresh.Height, fresh.VisibleCharacterCount, fresh.BrokeInsideWord),
                (kept.FontSizeUsed, kept.Width, kept.Height, kept.VisibleCharacterCount, kept.BrokeInsideWord));
        }
        // A changing readout laid out into its kept layout allocates nothing once the lists have grown.
        TextGenerator.Layout("188", fit, kept);
        // Both kinds of text are laid out once before measuring, so that growth of the lists is
        // not counted.
        TextGenerator.Layout("<color=#FF0000>26</color>", fit, kept);
        // The counter belongs to this thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) TextGenerator.Layout(i % 2 == 0 ? "25" : "<color=#FF0000>26</color>", fit, kept);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The empty layout is refused as a target instead of being filled.
        Assert.Throws<ArgumentException>(() => TextGenerator.Layout("A", wrapped, TextLayout.Empty));
    }
}

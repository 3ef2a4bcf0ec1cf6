using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>The result of laying out a string: glyphs, lines and the size actually used.</summary>
public sealed class TextLayout
{
    public static readonly TextLayout Empty = new();

    // Kept and refilled when a label lays its text out again, so a changing text makes no garbage.
    internal readonly List<PlacedGlyph> m_glyphs = [];
    internal readonly List<TextLine> m_lines = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => m_glyphs;
    public IReadOnlyList<TextLine> Lines => m_lines;
    /// <summary>Font size the layout used (differs from the settings when best fit chose another).</summary>
    public int FontSizeUsed { get; internal set; }
    /// <summary>Widest line, in canvas units.</summary>
    public float Width { get; internal set; }
    /// <summary>From the top of the first line to the bottom of the last line.</summary>
    public float Height { get; internal set; }
    /// <summary>Number of visible characters (markup removed) in the source, including ones truncated away.</summary>
    public int VisibleCharacterCount { get; internal set; }
    /// <summary>A word longer than the width had to be broken between letters.</summary>
    public bool BrokeInsideWord { get; internal set; }

    /// <summary>Lines were dropped and the last one shown ends in an ellipsis (<see cref="VerticalWrapMode.Ellipsis"/>).</summary>
    public bool Ellipsised { get; internal set; }

    internal TextLayout() { }

    /// <summary>
    /// Caret position (x on the baseline, line index) before the source character at <paramref name="sourceIndex"/>;
    /// an index past the last glyph sits after it.
    /// </summary>
    public (Vector2 Baseline, int Line) CaretAt(int sourceIndex)
    {
        if (Glyphs.Count == 0)
            return (Vector2.Zero, 0);
        PlacedGlyph? previous = null;
        foreach (var g in m_glyphs)
        {
            if (g.SourceIndex >= sourceIndex)
            {
                // A caret at the start of a wrapped line belongs to that line, not after the previous one.
                return (g.Baseline, g.Line);
            }
            previous = g;
        }
        var p = previous!.Value;
        return (p.Baseline + new Vector2(p.Advance, 0), p.Line);
    }

    /// <summary>Source index of the caret nearest a rectangle-local point (for clicks in input fields).</summary>
    public int SourceIndexAt(Vector2 local)
    {
        if (Glyphs.Count == 0 || Lines.Count == 0) return 0;
        int line = Lines.Count - 1;
        for (int i = 0; i < Lines.Count; i++)
            if (local.Y > Lines[i].TopY - Lines[i].Height) { line = i; break; }
        PlacedGlyph? last = null;
        foreach (var g in m_glyphs)
        {
            if (g.Line != line) continue;
            if (local.X < g.Baseline.X + g.Advance * 0.5f) return g.SourceIndex;
            last = g;
        }
        if (last is null) return Lines[line].StartCharIndex;
        return last.Value.SourceIndex + (last.Value.Codepoint > 0xFFFF ? 2 : 1);
    }
}

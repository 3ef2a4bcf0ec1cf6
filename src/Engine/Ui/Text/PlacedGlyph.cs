using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>One glyph placed by the layout: pen position on its baseline in rectangle-local units (y up).</summary>
public readonly record struct PlacedGlyph(
    int Codepoint,
    int SourceIndex,
    int Line,
    FontFace Face,
    float Size,
    Vector2 Baseline,
    float Advance,
    Vector4 Colour,
    bool Italic,
    bool Bold);

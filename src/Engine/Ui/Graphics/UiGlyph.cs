namespace Kerbside.Engine.Ui;

/// <summary>A glyph a text quad draws: the face and size it was measured with.</summary>
public readonly record struct UiGlyph(int Codepoint, FontFace Face, float Size, bool SyntheticItalic);

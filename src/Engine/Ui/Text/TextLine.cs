namespace Kerbside.Engine.Ui;

/// <summary>One laid-out line: where it starts in the source string (markup included), its top and height.</summary>
public readonly record struct TextLine(int StartCharIndex, float TopY, float Height, float Ascent, float Width);

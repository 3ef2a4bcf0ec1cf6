using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>A screen-space vertex ready to draw: pixels with the origin at the lower-left, y up.</summary>
public readonly record struct UiScreenVertex(Vector2 Position, Colour Colour, Vector2 Uv, int Glyph);

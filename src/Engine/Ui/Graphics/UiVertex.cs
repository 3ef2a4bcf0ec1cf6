using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>A vertex of a UI mesh, in the graphic's own space; <see cref="Glyph"/> names a text glyph or is -1.</summary>
public record struct UiVertex(Vector3 Position, Colour Colour, Vector2 Uv, int Glyph = -1);

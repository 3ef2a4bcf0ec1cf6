using System.Numerics;

namespace Kerbside.Engine.Ui;

public enum UiDrawKind
{
    /// <summary>Coloured, textured triangles (text quads carry a glyph).</summary>
    Mesh,
    /// <summary>Draws a mask's shape into the stencil (and, when shown, on screen): later commands stay inside it.</summary>
    MaskPush,
    /// <summary>Removes the last mask's shape from the stencil.</summary>
    MaskPop,
}

/// <summary>A screen-space vertex ready to draw: pixels with the origin at the lower-left, y up.</summary>
public readonly record struct UiScreenVertex(Vector2 Position, Colour Colour, Vector2 Uv, int Glyph);

/// <summary>
/// One step of drawing the UI, in order. <see cref="Clip"/> is the scissor rectangle in screen
/// pixels (none: the whole screen); <see cref="MaskDepth"/> is the number of stencil masks the
/// step lies inside (for a push, the depth it creates).
/// </summary>
public sealed record UiDrawCommand(
    UiDrawKind Kind,
    Graphic? Source,
    UiScreenVertex[] Vertices,
    int[] Indices,
    UiTexture Texture,
    IReadOnlyList<UiGlyph> Glyphs,
    UiRect? Clip,
    int MaskDepth,
    bool ShowOnScreen = true);

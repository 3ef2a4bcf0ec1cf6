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

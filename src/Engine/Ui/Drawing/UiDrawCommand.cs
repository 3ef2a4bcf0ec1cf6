namespace Kerbside.Engine.Ui;

/// <summary>
/// One step of drawing the UI, in order. <see cref="Clip"/> is the scissor rectangle in screen
/// pixels (none: the whole screen); <see cref="MaskDepth"/> is the number of stencil masks the
/// step lies inside (for a push, the depth it creates). The vertices, indices and glyphs are views
/// into the <see cref="UiDrawBuffer"/> the list was built in: valid until it is built again.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Graphic? Source,
    ArraySegment<UiScreenVertex> Vertices,
    ArraySegment<int> Indices,
    UiTexture Texture,
    ArraySegment<UiGlyph> Glyphs,
    UiRect? Clip,
    int MaskDepth,
    bool ShowOnScreen = true,
    UiStencilRole StencilRole = UiStencilRole.None);

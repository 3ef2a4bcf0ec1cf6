namespace Kerbside.Engine.Ui;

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
    bool ShowOnScreen = true,
    UiStencilRole StencilRole = UiStencilRole.None);

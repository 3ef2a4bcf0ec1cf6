namespace Kerbside.Engine.Rendering;

/// <summary>What executes draws: the GPU in a window, the CPU headless.</summary>
internal interface IRenderBackend
{
    /// <summary>Clears the target (null: the screen).</summary>
    void Clear(RenderTexture? target, bool clearDepth, bool clearColour, Colour colour);

    /// <summary>Draws a texture over a rectangle given in target fractions (y up), through a material when given.</summary>
    void DrawTexture(RenderTexture? target, ViewportRect rect, Texture texture, Material? material, MaterialPropertyBlock? block);

    /// <summary>Copies a texture over the whole target, scaling, through a material when given.</summary>
    void Blit(Texture source, RenderTexture? target, Material? material);

    /// <summary>RGBA8 pixels of a rectangle of the target, bottom row first; null when it cannot be read.</summary>
    byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Width and height of the screen (for read-backs and the default pixel matrix).</summary>
    (int Width, int Height) ScreenSize { get; }
}

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The off-screen picture the window's cameras draw into when the scene renders below the
/// window's resolution. One texture is kept across frames and remade only when the scaled size
/// changes, so a steady window costs no allocation per frame.
/// </summary>
internal sealed class ScaledScreenTarget : IDisposable
{
    private RenderTexture? m_texture;

    /// <summary>The texture in use, if any (null while the scene draws at full resolution).</summary>
    public RenderTexture? Current => m_texture;

    /// <summary>
    /// The scene's drawing size for a window and render scale, or null when the scene draws straight
    /// to the window: a scale of 1 or more, or one that is not a positive finite number (kept out by
    /// the quality settings, but the record can still hold it). Sides round to the nearest pixel and
    /// never go below one.
    /// </summary>
    public static (int Width, int Height)? SizeFor(int windowWidth, int windowHeight, float scale)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || !float.IsFinite(scale) || scale <= 0f || scale >= 1f) return null;
        return (Side(windowWidth, scale), Side(windowHeight, scale));
    }

    private static int Side(int side, float scale) => Math.Max(1, (int)Math.Round(side * (double)scale, MidpointRounding.AwayFromZero));

    /// <summary>The texture to draw this frame's scene into, or null to draw to the window itself.</summary>
    public RenderTexture? For(int windowWidth, int windowHeight, float scale)
    {
        if (SizeFor(windowWidth, windowHeight, scale) is not var (w, h))
        {
            Release();
            return null;
        }
        if (m_texture is { IsReleased: false } kept && kept.Width == w && kept.Height == h) return kept;
        Release();
        // Bilinear: the picture is stretched over the window, and point sampling would show the blocks.
        m_texture = new RenderTexture(w, h, 24) { Name = "ScaledScreen", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        return m_texture;
    }

    private void Release()
    {
        m_texture?.Release();
        m_texture = null;
    }

    public void Dispose() => Release();
}

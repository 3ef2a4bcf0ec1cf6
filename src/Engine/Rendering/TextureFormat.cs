namespace Kerbside.Engine.Rendering;

/// <summary>Pixel formats a texture or render texture can be created with.</summary>
public enum TextureFormat
{
    RGBA32,
    RGB24,
    ARGB32,
    RGB565,
    ARGB4444,
    RGBA4444,
    ARGB1555,
    Alpha8,
    R8,
    RGBAHalf,
    Depth,
    Default,
}

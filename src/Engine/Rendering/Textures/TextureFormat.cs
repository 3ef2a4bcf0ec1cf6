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

    // Block-compressed formats: their data goes to the GPU as it is and cannot be read back.
    Dxt1,
    Dxt5,
    Etc1Rgb,
    Etc2Rgb,
    Etc2Rgba8,
    Etc2RgbA1,
    EacR11,
    EacR11Signed,
    EacRg11,
    EacRg11Signed,
    PvrtcRgb2,
    PvrtcRgba2,
    PvrtcRgb4,
    PvrtcRgba4,
    Yuy2,
}

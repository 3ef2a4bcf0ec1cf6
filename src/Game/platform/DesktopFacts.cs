using Kerbside.Engine;

/// <summary>
/// Facts the publisher layer reports that a desktop machine answers differently from a phone: the
/// device kind, and graphics capabilities that are only known once a window exists.
/// </summary>
internal static class DesktopFacts
{
    public static string DeviceType => "Desktop";

    public static bool HasWindow => !Application.IsHeadless;

    /// <summary>Dedicated graphics memory is not reported by the desktop drivers we use.</summary>
    public static int GpuMemoryMB => 0;

    /// <summary>OpenGL 3.3 shaders, the level the renderer's shaders are written for; 0 without a window.</summary>
    public static int ShaderLevel => HasWindow ? 33 : 0;

    public static int MaxTextureSize => HasWindow ? 8192 : 0;

    public static int RenderTargetCount => HasWindow ? 1 : 0;
}

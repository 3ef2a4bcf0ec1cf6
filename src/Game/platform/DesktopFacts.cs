using Kerbside.Engine;

/// <summary>
/// Facts the publisher layer reports that a desktop machine answers differently from a phone: the
/// device kind, and graphics capabilities that are only known once a window exists.
/// </summary>
internal static class DesktopFacts
{
    public static string DeviceType => "Desktop";

    public static bool HasWindow => !Application.IsHeadless;

    private static readonly RunLocal<bool> g_memoryUnknownLogged = new(() => false);

    /// <summary>The graphics device's dedicated memory in MB as its driver tells it; 0 when it does not (said once in the log).</summary>
    public static int GpuMemoryMB
    {
        get
        {
            if (DeviceInfo.GpuMemoryMB is { } megabytes)
            {
                return megabytes;
            }
            if (!g_memoryUnknownLogged.Value)
            {
                g_memoryUnknownLogged.Value = true;
                Debug.Log("DesktopFacts: the graphics driver does not tell its memory size; 0 is reported");
            }
            return 0;
        }
    }

    /// <summary>OpenGL 3.3 shaders, the level the renderer's shaders are written for; 0 without a window.</summary>
    public static int ShaderLevel => HasWindow ? 33 : 0;

    public static int MaxTextureSize => HasWindow ? 8192 : 0;

    public static int RenderTargetCount => HasWindow ? 1 : 0;
}

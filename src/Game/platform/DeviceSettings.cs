using Kerbside.Engine;

namespace KV;

/// <summary>
/// Picks the performance tier at start-up, applies its quality profile and the render-resolution
/// limit, and records the screen's native metrics before anything changes them.
/// </summary>
public partial class DeviceSettings : Component
{
    private static int g_originalWidth = -1;
    private static int g_originalHeight = -1;
    private static float g_originalDPI = -1f;

    /// <summary>The recorded native width (landscape terms), or the current width while unrecorded.</summary>
    public static int GetOriginalScreenWidth() => g_originalWidth >= 0 ? g_originalWidth : Screen.Width;

    public static int GetOriginalScreenHeight() => g_originalHeight >= 0 ? g_originalHeight : Screen.Height;

    /// <summary>The recorded dpi, else the screen's; when neither is positive, a tenth of the width.</summary>
    public static float GetOriginalScreenDPI()
    {
        float dpi = g_originalDPI >= 0f ? g_originalDPI : Screen.Dpi;
        return dpi > 0f ? dpi : GetOriginalScreenWidth() * 0.1f;
    }

    public static float GetScreenWidthInInches() => GetOriginalScreenWidth() / GetOriginalScreenDPI();

    public static float GetScreenHeightInInches() => GetOriginalScreenHeight() / GetOriginalScreenDPI();

    public static float GetScreenSizeInInches()
    {
        float w = GetOriginalScreenWidth(), h = GetOriginalScreenHeight();
        return MathF.Sqrt(w * w + h * h) / GetOriginalScreenDPI();
    }

    /// <summary>Records the native width and height once, in landscape terms even before a landscape screen has turned.</summary>
    private static void RecordScreenSize(bool landscape)
    {
        if (g_originalWidth >= 0 && g_originalHeight >= 0) return;
        int w = Screen.Width, h = Screen.Height;
        if (w < h && landscape)
        {
            g_originalWidth = h;
            g_originalHeight = w;
        }
        else
        {
            g_originalWidth = w;
            g_originalHeight = h;
        }
    }

    /// <summary>Forgets the recorded metrics (a new run). Tests only.</summary>
    internal static void ResetScreenRecordForTests()
    {
        g_originalWidth = -1;
        g_originalHeight = -1;
        g_originalDPI = -1f;
    }
}

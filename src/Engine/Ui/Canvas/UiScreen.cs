using System.Numerics;

namespace Kerbside.Engine.Ui;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The drawing surface the UI lays itself out on: the window in the desktop client (the window
/// renderer keeps the size current), a fixed size headless (tests change it to mimic resizes).
/// Screen coordinates are pixels with the origin at the lower-left corner, y up.
/// </summary>
public static class UiScreen
{
    static int g_width = 1280, g_height = 720;
    static UiRect? g_safeArea;

    public static int Width => g_width;
    public static int Height => g_height;
    public static Vector2 Size => new(g_width, g_height);

    /// <summary>Dots per inch the drag threshold and physical sizes use; 96 when the platform does not say.</summary>
    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or rounded corners: the whole window on the desktop.</summary>
    public static UiRect SafeArea => g_safeArea ?? new UiRect(0, 0, g_width, g_height);

    public static ScreenOrientation Orientation => g_width >= g_height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>Bumped whenever the size or safe area changes, so canvases know to lay out again.</summary>
    public static int Version { get; private set; }

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}");
        if (width == g_width && height == g_height) return;
        g_width = width;
        g_height = height;
        Version++;
    }

    /// <summary>Overrides the safe area (tests and device simulation); null restores the whole screen.</summary>
    public static void SetSafeArea(UiRect? area)
    {
        g_safeArea = area;
        Version++;
    }

    /// <summary>Back to the headless defaults (1280 x 720, 96 dpi, no safe-area override).</summary>
    public static void Reset()
    {
        g_width = 1280;
        g_height = 720;
        g_safeArea = null;
        Dpi = 96f;
        Version++;
    }
}

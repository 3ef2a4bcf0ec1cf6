namespace Kerbside.Engine;

/// <summary>The size of the drawing area (the window, or the headless host's virtual screen).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => EngineRuntime.Current.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => EngineRuntime.Current.ScreenHeight;

    /// <summary>Whether the game keeps the screen from dimming; the desktop has no sleep timer of its own to turn off.</summary>
    public static bool NeverSleep { get; set; }

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi => EngineRuntime.Current.ScreenDpi;
}

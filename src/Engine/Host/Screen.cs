namespace Kerbside.Engine;

/// <summary>The size of the drawing area (the window, or the headless host's virtual screen).</summary>
public static class Screen
{
    /// <summary>Width in pixels.</summary>
    public static int Width => EngineRuntime.Current.ScreenWidth;

    /// <summary>Height in pixels.</summary>
    public static int Height => EngineRuntime.Current.ScreenHeight;

    /// <summary>Dots per inch of the display (96 when unknown).</summary>
    public static float Dpi => EngineRuntime.Current.ScreenDpi;
}

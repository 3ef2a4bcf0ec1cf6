using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// The screen as the UI sees it: the engine's drawing area (the window, or the headless host's
/// virtual screen) in pixels with the origin at the lower-left corner, y up; its safe area
/// (the whole window on the desktop), orientation and resolution.
/// </summary>
public static class UiScreen
{
    public static int Width => Math.Max(1, Screen.Width);
    public static int Height => Math.Max(1, Screen.Height);
    public static Vector2 Size => new(Width, Height);
    public static float Dpi => Screen.Dpi > 0 ? Screen.Dpi : 96f;

    /// <summary>The part of the screen not covered by notches or rounded corners.</summary>
    public static UiRect SafeArea => UiState.Current.SafeAreaOverride ?? new UiRect(0, 0, Width, Height);

    public static ScreenOrientation Orientation => Width >= Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>Bumped whenever the size or safe area changes, so canvases know to lay out again.</summary>
    public static int Version
    {
        get
        {
            var s = UiState.Current;
            if (s.SeenWidth != Width || s.SeenHeight != Height)
            {
                s.SeenWidth = Width;
                s.SeenHeight = Height;
                s.ScreenVersion++;
            }
            return s.ScreenVersion;
        }
    }

    /// <summary>Overrides the safe area (device simulation); null restores the whole screen.</summary>
    public static void SetSafeArea(UiRect? area)
    {
        var s = UiState.Current;
        s.SafeAreaOverride = area;
        s.ScreenVersion++;
    }

    /// <summary>Converts the engine's mouse position (y down from the top-left) to UI screen pixels.</summary>
    public static Vector2 FromWindow(Vector2 windowPixels) => new(windowPixels.X, Height - windowPixels.Y);

    /// <summary>Converts UI screen pixels to window pixels (y down from the top-left).</summary>
    public static Vector2 ToWindow(Vector2 uiPixels) => new(uiPixels.X, Height - uiPixels.Y);
}

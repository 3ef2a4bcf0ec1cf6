namespace Kerbside.Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at a distance, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world like any other object.</summary>
    WorldSpace,
}

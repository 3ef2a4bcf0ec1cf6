using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens.Garage;

/// <summary>
/// Tells a garage screen (the paint shop, the tuning screen) which part of the screen its panels leave free, every
/// frame as laid out for the window: right of the shown panels on the left, left of those on the right and above
/// those along the bottom. The screen's cameras frame the car there, so no view puts the car under a panel.
/// </summary>
public sealed class CarViewFrame : Component
{
    /// <summary>Takes the free part as viewport fractions (xMin, yMin, xMax, yMax; y up).</summary>
    public Action<Vector4>? ScreenToFrame;
    public List<RectTransform> Left = new();
    public List<RectTransform> Right = new();
    public List<RectTransform> Bottom = new();

    protected override void OnFrame()
    {
        if (ScreenToFrame == null) return;
        float width = Math.Max(1, Screen.Width), height = Math.Max(1, Screen.Height);
        float xMin = 0f, xMax = width, yMin = 0f;
        foreach (RectTransform r in Left.Where(Shown)) xMin = Math.Max(xMin, UiSpace.ScreenRect(r, null).XMax);
        foreach (RectTransform r in Right.Where(Shown)) xMax = Math.Min(xMax, UiSpace.ScreenRect(r, null).XMin);
        foreach (RectTransform r in Bottom.Where(Shown)) yMin = Math.Max(yMin, UiSpace.ScreenRect(r, null).YMax);
        if (xMax - xMin < width * 0.2f) (xMin, xMax) = (0f, width);
        ScreenToFrame(new Vector4(xMin / width, yMin / height, xMax / width, 1f));
    }

    private static bool Shown(RectTransform r) => r.IsAlive() && r.SceneObject.ActiveInHierarchy;
}

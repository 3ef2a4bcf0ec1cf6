namespace Kerbside.Engine.Ui;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the reference width (0) and height (1) by <see cref="CanvasScaler.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The canvas is never smaller than the reference resolution.</summary>
    Expand,
    /// <summary>The canvas is never larger than the reference resolution.</summary>
    Shrink,
}

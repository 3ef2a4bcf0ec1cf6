using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// Keeps the season HUD's tutorial dialog clear of the controls at the bottom corners and of the minimap: at the bottom
/// between the steering and the pedals where they leave it room (16:9 and wider), else narrower and raised above the
/// pedals' column, left of the minimap, so that no control peeks out from under it (5:4 and 4:3).
/// </summary>
public sealed class HudDialogPlacement : Component
{
    /// <summary>The width the controls take at the bottom left (the steering) and right (the pedals and their column).</summary>
    public const float LeftControls = 440f, RightControls = 455f;

    /// <summary>The top of the pedals' column (the way out of the car) above the bottom edge.</summary>
    public const float RightControlsTop = 445f;

    /// <summary>The minimap's reach in from the right edge, its label included, and its bottom below the top edge.</summary>
    public const float MinimapReach = 386f, MinimapBottom = 520f;

    public const float Gap = 24f, WideWidth = 760f, NarrowWidth = 600f, WideBottom = 140f, Height = 260f, NarrowHeight = 300f;

    /// <summary>The panel's height less its text's: the margin above the text and the button's row below it.</summary>
    public const float AroundText = 130f;

    public RectTransform? Area { get; set; }

    public RectTransform? Panel { get; set; }

    public RectTransform? Text { get; set; }

    /// <summary>The panel's bottom-centre place and size for an area of that size (reference units).</summary>
    public static (Vector2 Position, Vector2 Size) Place(Vector2 area)
    {
        if (area.X - LeftControls - RightControls >= WideWidth + 2f * Gap)
        {
            return (new Vector2(0f, WideBottom), new Vector2(WideWidth, Height));
        }
        float bottom = RightControlsTop + Gap;
        // Raised, the panel reaches up beside the minimap when the window is not tall enough to pass under it.
        float x = 0f;
        if (bottom + NarrowHeight > area.Y - MinimapBottom - Gap)
        {
            x = MathF.Min(0f, area.X * 0.5f - MinimapReach - Gap - NarrowWidth * 0.5f);
        }
        // Narrower, the text takes a line more.
        return (new Vector2(x, bottom), new Vector2(NarrowWidth, NarrowHeight));
    }

    protected override void OnAfterFrame()
    {
        if (Area == null || Panel == null) return;
        (Vector2 at, Vector2 size) = Place(Area.Rect.Size);
        if (Panel.AnchoredPosition != at) Panel.AnchoredPosition = at;
        if (Panel.SizeDelta != size)
        {
            Panel.SizeDelta = size;
            if (Text != null) Text.SizeDelta = new Vector2(size.X - 60f, size.Y - AroundText);
        }
    }
}

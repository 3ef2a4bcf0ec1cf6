using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.World;

/// <summary>
/// Keeps the guidance marker's caption (its distance and kind) inside the marker's area, as the marker moves: slid
/// along when the marker stands near the area's left or right edge, and above the marker in the area's lower half
/// (below it in the upper half), so the caption never reaches over the HUD's panels round the area. While any screen
/// stands over the screens of play (the phone and its apps, the pass, a dialog) the marker is hidden: it guides the
/// driving, and would be drawn over those screens' panels.
/// </summary>
public sealed class GuidanceMarkerPlacement : Component
{
    /// <summary>The caption's centre below (or above) the marker's bottom (or top) edge.</summary>
    public const float CaptionGap = 80f;

    public RectTransform? Area { get; set; }

    public RectTransform? Marker { get; set; }

    public RectTransform? Caption { get; set; }

    /// <summary>The group over the marker that hides it under other screens.</summary>
    public CanvasGroup? Group { get; set; }

    protected override void OnAfterFrame()
    {
        if (Group != null) Group.Alpha = TutorialManager.IsAScreenInTheWay() ? 0f : 1f;
        if (Area == null || Marker == null || Caption == null) return;
        Vector2 area = Area.Rect.Size, marker = Marker.Rect.Size, caption = Caption.Rect.Size;
        Vector2 at = Marker.AnchoredPosition;
        // The caption's middle may stand no nearer the area's side than its half width: the caption stays inside the
        // area (the buttons beside it, such as the reset, start right at its edge).
        float reach = MathF.Max(0f, area.X * 0.5f - caption.X * 0.5f);
        float x = Math.Clamp(at.X, -reach, reach) - at.X;
        // Anchored at the marker's bottom middle: below it, or above its top.
        float y = at.Y < 0f ? marker.Y + CaptionGap : -CaptionGap;
        var place = new Vector2(x, y);
        if (Caption.AnchoredPosition != place) Caption.AnchoredPosition = place;
    }
}

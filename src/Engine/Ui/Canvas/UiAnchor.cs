using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Where a rectangle hangs in its parent: the anchors and the pivot, named. A point preset pins one
/// spot of the parent (the position is the offset from it, the size the rectangle's); a stretch preset
/// spans the parent along an edge or whole (the size is then added to the span, so 0 fills it and a
/// negative value insets it). Pass one to <see cref="UiObjects.Place(RectTransform, UiAnchor, Vector2, Vector2)"/>.
/// </summary>
public readonly record struct UiAnchor(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot)
{
    private static UiAnchor At(float x, float y) => new(new(x, y), new(x, y), new(x, y));

    public static UiAnchor TopLeft { get; } = At(0, 1);
    public static UiAnchor Top { get; } = At(0.5f, 1);
    public static UiAnchor TopRight { get; } = At(1, 1);
    public static UiAnchor Left { get; } = At(0, 0.5f);
    public static UiAnchor Centre { get; } = At(0.5f, 0.5f);
    public static UiAnchor Right { get; } = At(1, 0.5f);
    public static UiAnchor BottomLeft { get; } = At(0, 0);
    public static UiAnchor Bottom { get; } = At(0.5f, 0);
    public static UiAnchor BottomRight { get; } = At(1, 0);

    /// <summary>The parent's whole rectangle, pivot in the middle.</summary>
    public static UiAnchor Stretch { get; } = new(Vector2.Zero, Vector2.One, new(0.5f, 0.5f));

    /// <summary>Across the parent's top edge, hanging down from it (the height is the size's y).</summary>
    public static UiAnchor StretchTop { get; } = new(new(0, 1), new(1, 1), new(0.5f, 1));

    /// <summary>Across the parent's bottom edge, standing on it.</summary>
    public static UiAnchor StretchBottom { get; } = new(new(0, 0), new(1, 0), new(0.5f, 0));

    /// <summary>Down the parent's left edge (the width is the size's x).</summary>
    public static UiAnchor StretchLeft { get; } = new(new(0, 0), new(0, 1), new(0, 0.5f));

    /// <summary>Down the parent's right edge.</summary>
    public static UiAnchor StretchRight { get; } = new(new(1, 0), new(1, 1), new(1, 0.5f));

    /// <summary>The same anchors with another pivot (0..1 of the rectangle's own size).</summary>
    public UiAnchor WithPivot(Vector2 pivot) => this with { Pivot = pivot };
}

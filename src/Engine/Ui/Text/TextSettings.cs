using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>Everything that decides how a string is laid out in a rectangle.</summary>
public sealed record TextSettings
{
    public required Font Font { get; init; }
    public int FontSize { get; init; } = 14;
    public FontStyle Style { get; init; } = FontStyle.Normal;
    /// <summary>Multiplies the distance between baselines.</summary>
    public float LineSpacing { get; init; } = 1f;
    public bool RichText { get; init; } = true;
    public TextAnchor Alignment { get; init; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; init; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; init; } = VerticalWrapMode.Truncate;
    public bool ResizeForBestFit { get; init; }
    public int BestFitMinSize { get; init; } = 10;
    public int BestFitMaxSize { get; init; } = 40;
    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Extents { get; init; }
    /// <summary>The rectangle's pivot; glyph positions are relative to it (y up).</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    /// <summary>Colour of text outside colour tags (r, g, b, a in 0..1).</summary>
    public Vector4 Colour { get; init; } = Vector4.One;
}

namespace Kerbside.Engine.Ui;

public enum ImageType
{
    Simple,
    /// <summary>Nine-slice: the borders keep their size, the centre stretches.</summary>
    Sliced,
    /// <summary>The sprite repeats at its native size across the rectangle.</summary>
    Tiled,
    /// <summary>Only a fraction of the sprite shows, cut by <see cref="FillMethod"/>.</summary>
    Filled,
}

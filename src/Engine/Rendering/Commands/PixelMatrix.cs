namespace Kerbside.Engine.Rendering;

/// <summary>
/// How 2D draw coordinates map onto the target: x from <see cref="Left"/> to <see cref="Right"/>
/// across it, y from <see cref="Bottom"/> (the target's bottom edge) to <see cref="Top"/>. A null
/// matrix means the target's own pixels with y down from the top.
/// </summary>
public readonly record struct PixelMatrix(float Left, float Right, float Bottom, float Top)
{
    public static PixelMatrix TopDown(int width, int height) => new(0, width, height, 0);

    /// <summary>The rectangle in target fractions (0..1, y up).</summary>
    public ViewportRect ToTarget(ViewportRect rect)
    {
        var x0 = (rect.X - Left) / (Right - Left);
        var x1 = (rect.XMax - Left) / (Right - Left);
        var y0 = (rect.Y - Bottom) / (Top - Bottom);
        var y1 = (rect.YMax - Bottom) / (Top - Bottom);
        return new ViewportRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }
}

using System.Numerics;

namespace Kerbside.Engine.Ui;

/// <summary>An axis-aligned rectangle: x and y of its lower-left corner (y up), width and height.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position => new(X, Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(UiRect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    /// <summary>The common part of two rectangles (empty, at the nearer edge, when they do not meet).</summary>
    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(XMin, o.XMin), y0 = MathF.Max(YMin, o.YMin);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new UiRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Where a point lies in the rectangle, as fractions (0,0) lower-left to (1,1) upper-right.</summary>
    public Vector2 NormalisedOf(Vector2 p) => new(Width == 0 ? 0 : (p.X - X) / Width, Height == 0 ? 0 : (p.Y - Y) / Height);

    public override string ToString() => FormattableString.Invariant($"(x:{X:0.##}, y:{Y:0.##}, w:{Width:0.##}, h:{Height:0.##})");
}

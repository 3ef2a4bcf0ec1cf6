/*
 * Each shape function turns a point into a distance that is zero on the outline, and Union,
 * Subtract and Intersect merge such distances. Star and Regular instead build vertex arrays that
 * Polygon can measure. The turned Box reduces to the plain one, and Digit joins Capsule bars.
 * Nothing is stored between calls, so their order is free.
 */
using System.Numerics;

namespace Kerbside.Content.Decals;

/// <summary>
/// Signed distances (negative inside) of the shapes the decal pictures are drawn from, in a square
/// that runs −1..1 on both axes with y up.
/// </summary>
internal static class DecalShapes
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Half the width lies on each side of r: r 0.5 and width 0.2 cover radii 0.4 to 0.6.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2f;

    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        // Adding round shrinks the box and the last subtraction grows it back, so half 0.5 with
        // round 0.1 still ends at 0.5.
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    /// <summary>A box turned by an angle about its centre.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float angle, float round)
    {
        // Turning the point back by the angle, in radians, makes the box appear turned
        // counterclockwise. A call with only four arguments picks the other overload, where the
        // fourth is round.
        var (s, co) = MathF.SinCos(-angle);
        var d = p - c;
        return Box(new Vector2(co * d.X - s * d.Y, s * d.X + co * d.Y), Vector2.Zero, half, round);
    }

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // The nearest point on the bar, as a fraction from a to b. The ends must differ, or 0/0
        // gives NaN.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A closed polygon, any winding.</summary>
    public static float Polygon(Vector2 p, IReadOnlyList<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float sign = 1f;
        for (int i = 0, j = v.Count - 1; i < v.Count; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y;
            bool c2 = p.Y < v[j].Y;
            bool c3 = e.X * w.Y > e.Y * w.X;
            // Flips for each edge, rising or falling, that a ray from p towards +X crosses, so an
            // odd count means inside. The half-open Y test keeps a ray through a vertex from
            // miscounting.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                sign = -sign;
            }
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>A regular star or polygon: points around a centre, alternating outer and inner radius.</summary>
    public static Vector2[] Star(int points, float outer, float inner, float turn = MathF.PI / 2f, Vector2 centre = default)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Five points give ten vertices 36 degrees apart; the default turn puts the first
            // outer tip at the top.
            float a = turn + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static Vector2[] Regular(int sides, float radius, float turn = MathF.PI / 2f)
    {
        var v = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = turn + MathF.Tau * i / sides;
            v[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return v;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>
    /// Negating cut swaps its inside and outside, leaving the part of a beyond it.
    /// </summary>
    public static float Subtract(float a, float cut) => MathF.Max(a, -cut);

    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Seven-segment racing digits: rounded bars on a 0.6 × 1 cell centred at c.</summary>
    public static float Digit(Vector2 p, int digit, Vector2 c, float size, float thickness)
    {
        // Segments a..g, clockwise from the top, then the middle bar.
        ReadOnlySpan<int> masks = [0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111];
        // Bit i lights segments[i]: digit 1 sets bits 1 and 2, the right-hand bars. Out-of-range
        // digits clamp, so 12 draws 9.
        int mask = masks[Math.Clamp(digit, 0, 9)];
        float w = 0.55f * size;
        float h = size;
        var tl = c + new Vector2(-w / 2f, h / 2f);
        var tr = c + new Vector2(w / 2f, h / 2f);
        var ml = c + new Vector2(-w / 2f, 0f);
        var mr = c + new Vector2(w / 2f, 0f);
        var bl = c + new Vector2(-w / 2f, -h / 2f);
        var br = c + new Vector2(w / 2f, -h / 2f);
        (Vector2 A, Vector2 B)[] segments = [(tl, tr), (tr, mr), (mr, br), (bl, br), (ml, bl), (tl, ml), (ml, mr)];
        float d = float.MaxValue;
        for (int i = 0; i < 7; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                d = MathF.Min(d, Capsule(p, segments[i].A, segments[i].B, thickness / 2f));
            }
        }
        return d;
    }
}

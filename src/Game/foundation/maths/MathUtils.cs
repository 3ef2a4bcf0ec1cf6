/*
 * Gathers stateless helpers for unit conversion, wrapping, tolerant comparison, text and number
 * extraction, statistics and geometry. Callers pass everything in and get results back through
 * return values and out parameters; only the parameterless timestamp reads the clock. The segment
 * helpers share one projection, GetNormalisedDistanceAlong, which the closest-point methods then
 * limit to the segment's ends. Several methods divide by a length or coefficient without a guard,
 * so their comments name the inputs that must not be zero.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace KV;

/// <summary>Unit constants, range wrapping, tolerant comparison and the small 2D/3D geometry the game shares.</summary>
public static partial class MathUtils
{
    public const float MINUTES_TO_SECONDS = 60f;
    public const float HOURS_TO_SECONDS = 3600f;
    public const float DAYS_TO_SECONDS = 86400f;
    public const float SECONDS_TO_HOURS = 1f / 3600f;
    public const float SECONDS_TO_MINUTES = 1f / 60f;
    public const float MINUTES_TO_HOURS = 1f / 60f;
    public const float SECONDS_TO_MILLISECONDS = 1000f;
    public const float SECONDS_TO_DAYS = 1f / 86400f;
    public const float METRES_TO_MILES = 0.000621371f;
    public const float MILES_TO_METRES = 1609.344f;
    public const float MPH_TO_MPS = 0.44704f;
    public const float MPS_TO_MPH = 2.236936f;

    private const float k_radToDeg = 57.29578f;

    /// <summary>
    /// Needs digits on both sides of a point, so neither "12" nor ".5" matches, and a leading minus
    /// stays outside the match.
    /// </summary>
    [GeneratedRegex(@"[0-9]+\.[0-9]+")]
    private static partial Regex DecimalNumber();

    public static string GetTimestamp() => GetTimestamp(Kerbside.Engine.Time.LocalNow);

    /// <summary>
    /// Gives 18 digits, from the year down to ten-thousandths of a second, so sorting the texts
    /// also sorts the times.
    /// </summary>
    public static string GetTimestamp(DateTime time) => time.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Both ends of the tolerance count as equal, and NaN in any argument gives false.
    /// </summary>
    public static bool SloppyCompare(float a, float b, float d) => a >= b - d && a <= b + d;

    /// <summary>
    /// Math.Clamp throws when min exceeds max, so the bounds must be ordered on each axis.
    /// </summary>
    public static Vector3 Clamp(Vector3 vec, Vector3 min, Vector3 max) => new(
        Math.Clamp(vec.X, min.X, max.X), Math.Clamp(vec.Y, min.Y, max.Y), Math.Clamp(vec.Z, min.Z, max.Z));

    /// <summary>
    /// Both bounds belong to the range: in 0..9 the span is 10, so 12 becomes 2 and -1 becomes 9.
    /// </summary>
    public static int Wrap(int value, int lower, int upper)
    {
        int span = upper - lower + 1;
        // A range of one value, or one with its bounds reversed, has nothing to wrap through.
        if (span < 2) return lower;
        // Modular arithmetic instead of repeated steps: same result, no loop over huge distances.
        if (value < lower) value += ((lower - value + span - 1) / span) * span;
        // Adding span - 1 rounds the division up, giving the fewest whole spans that bring the
        // value back to upper or below.
        if (value > upper) value -= ((value - upper + span - 1) / span) * span;
        return value;
    }

    public static float Wrap(float value, float lower, float upper)
    {
        // Keeps the integer overload's extra 1, so whole numbers wrap alike: 10 in 0..9 becomes 0.
        float span = upper - lower + 1f;
        if (span < 2f) return lower;
        while (value < lower) value += span;
        while (value > upper) value -= span;
        return value;
    }

    public static float MinutesToSeconds(float minutes) => minutes * MINUTES_TO_SECONDS;
    public static float HoursToSeconds(float hours) => hours * HOURS_TO_SECONDS;
    public static float DaysToSeconds(float days) => days * DAYS_TO_SECONDS;
    public static float SecondsToHours(float seconds) => seconds * SECONDS_TO_HOURS;
    public static float SecondsToMinutes(float seconds) => seconds * SECONDS_TO_MINUTES;
    /// <summary>
    /// The factor is a widened float, so the result carries single-precision rounding despite the
    /// double argument.
    /// </summary>
    public static double SecondsToMinutes(double seconds) => seconds * (double)SECONDS_TO_MINUTES;
    public static float MinutesToHours(float minutes) => minutes * MINUTES_TO_HOURS;
    public static float SecondsToMilliseconds(float seconds) => seconds * SECONDS_TO_MILLISECONDS;
    public static float SecondsToDays(float seconds) => seconds * SECONDS_TO_DAYS;

    /// <summary>2D intersection of two segments, or of the lines through them when <paramref name="infinite"/>.</summary>
    public static bool Intersects(Vector2 start1, Vector2 end1, Vector2 start2, Vector2 end2, bool infinite, out Vector2 intersectPoint)
    {
        Vector2 d1 = end1 - start1;
        Vector2 d2 = end2 - start2;
        // The cross product of the directions is zero for parallel lines, overlapping ones
        // included, and for a segment without length.
        float den = d1.X * d2.Y - d1.Y * d2.X;
        // Callers get start1 whenever the result is false, so the point means nothing without the
        // return value.
        intersectPoint = start1;
        if (den == 0f) return false;
        // ua and ub are the crossing's fractions along the first and second segment. For
        // (0,0)-(2,2) against (0,2)-(2,0), den is -8 and both are 0.5, which gives (1,1).
        float ua = ((start1.Y - start2.Y) * d2.X - (start1.X - start2.X) * d2.Y) / den;
        if (!infinite)
        {
            float ub = (d1.X * (start1.Y - start2.Y) - d1.Y * (start1.X - start2.X)) / den;
            if (ua < 0f || ua > 1f || ub < 0f || ub > 1f) return false;
        }
        intersectPoint = start1 + d1 * ua;
        return true;
    }

    /// <summary>Real roots of a·x² + b·x + c; returns how many there are.</summary>
    public static int SolveQuadratic(float a, float b, float c, out float solutionA, out float solutionB)
    {
        // a must not be zero, because the roots are divided by 2a.
        float disc = b * b - 4f * a * c;
        if (disc > 0f)
        {
            float root = MathF.Sqrt(disc);
            // For positive a the larger root comes first: x² - 3x + 2 has disc 1 and gives 2, then
            // 1. A negative a reverses the order.
            solutionA = (root - b) / (2f * a);
            solutionB = (-b - root) / (2f * a);
            return 2;
        }
        if (disc < 0f)
        {
            // These zeros only fill the out parameters; the returned count tells them from real
            // roots.
            solutionA = 0f;
            solutionB = 0f;
            return 0;
        }
        solutionA = solutionB = (MathF.Sqrt(disc) - b) / (2f * a);
        return 1;
    }

    /// <summary>The first number with a decimal point in a text, read with the current culture; <paramref name="def"/> when there is none.</summary>
    public static float ExtractFloat(string? s, float def)
    {
        if (string.IsNullOrEmpty(s)) return def;
        Match match = DecimalNumber().Match(s);
        if (!match.Success) return def;
        // Matched text that the culture's parser rejects gives 0, not def.
        return float.TryParse(match.Value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value) ? value : 0f;
    }

    /// <summary>The low 32 bits of <paramref name="x"/> with their four bytes reversed.</summary>
    public static uint SwapEndianness(ulong x) => BinaryPrimitives.ReverseEndianness(unchecked((uint)x));

    public static Vector2 GetClosestPointOnLineSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        // Values outside 0 to 1 fall beyond an end, so the nearest point is that end itself.
        float t = GetNormalisedDistanceAlong(a, b, p);
        if (t < 0f) return a;
        if (t > 1f) return b;
        return a + (b - a) * t;
    }

    public static Vector3 GetClosestPointOnLineSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        float t = GetNormalisedDistanceAlong(a, b, p);
        if (t < 0f) return a;
        if (t > 1f) return b;
        return a + (b - a) * t;
    }

    /// <summary>
    /// Projects p onto the line: 0 at a, 1 at b, and unclamped beyond them. For a (0,0), b (4,0), p
    /// (1,3) it is 4 / 16 = 0.25. The points a and b must differ, since their squared distance is
    /// the divisor.
    /// </summary>
    public static float GetNormalisedDistanceAlong(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        return Vector2.Dot(p - a, ab) / ab.LengthSquared();
    }

    public static float GetNormalisedDistanceAlong(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        return Vector3.Dot(p - a, ab) / ab.LengthSquared();
    }

    public static float InverseLerpSegment(Vector2 a, Vector2 b, Vector2 point) => GetNormalisedDistanceAlong(a, b, point);

    public static float InverseLerpSegment(Vector3 a, Vector3 b, Vector3 point) => GetNormalisedDistanceAlong(a, b, point);

    /// <summary>The clockwise angle in degrees (0 to 360) from one 2D direction to another.</summary>
    public static float AngleBetween(Vector2 from, Vector2 to)
    {
        float m = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        // A direction of practically no length has no angle, and dividing by m would be
        // meaningless.
        if (m < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(from, to) / m, -1f, 1f)) * k_radToDeg;
        // Acos only reaches 180, so the cross product's sign picks the side. With y up, (0,1) to
        // (1,0) gives 90 and the reverse gives 270.
        float crossZ = from.X * to.Y - from.Y * to.X;
        return crossZ > 0f ? 360f - angle : angle;
    }

    /// <summary>Whether p lies in the counter-clockwise triangle ABC; edges count as inside.</summary>
    public static bool InsideTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;

    /// <summary>
    /// Positive when b lies counter-clockwise of a with y up, which is why InsideTriangle depends
    /// on its corners' winding.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// NaN fails both tests and gives 0, where MathF.Sign would throw.
    /// </summary>
    public static int Sign(float number) => number > 0f ? 1 : number < 0f ? -1 : 0;

    /// <summary>The point on line a nearest to line b (parallel lines are not guarded).</summary>
    public static Vector3 GetClosestPointOnLineToOtherLine(Vector3 aPos, Vector3 aDir, Vector3 bPos, Vector3 bDir)
    {
        Vector3 r = bPos - aPos;
        float a = Vector3.Dot(aDir, aDir);
        float b = Vector3.Dot(aDir, bDir);
        float c = Vector3.Dot(aDir, r);
        float e = Vector3.Dot(bDir, bDir);
        float f = Vector3.Dot(bDir, r);
        // Solves for the step along a at which the joining line is perpendicular to both
        // directions. They need not be unit length, because a and e carry their squared lengths.
        float t = (c * e - b * f) / (a * e - b * b);
        return aPos + aDir * t;
    }

    /// <summary>Percentage of <paramref name="num"/> in <paramref name="totalNum"/>, clamped to 0..100; a total of 0 gives 0.</summary>
    public static float Percent(float num, float totalNum)
    {
        if (totalNum == 0f) return 0f;
        return Math.Clamp(num / totalNum, 0f, 1f) * 100f;
    }

    public static float GetStandardDeviation(List<int> values, bool isSample)
    {
        ArgumentNullException.ThrowIfNull(values);
        // Also keeps the sample divisor, Count - 1, from being zero.
        if (values.Count < 2) return 0f;
        // Summing in double keeps large integers from overflowing.
        double sum = 0;
        foreach (int v in values) sum += v;
        float mean = (float)(sum / values.Count);
        double squares = 0;
        foreach (int v in values)
        {
            double diff = v - mean;
            squares += diff * diff;
        }
        // For 2, 4, 4, 4, 5, 5, 7, 9 the squares total 32: the population result is 2, the sample
        // result about 2.14.
        return (float)Math.Sqrt(squares / (isSample ? values.Count - 1 : values.Count));
    }

    /// <summary>Intersections of segment a–b with a sphere, in order along the segment; returns how many.</summary>
    public static int GetLineSegmentSphereIntersections(Vector3 a, Vector3 b, Vector3 centre, float radius, out Vector3 intersectA, out Vector3 intersectB)
    {
        intersectA = Vector3.Zero;
        intersectB = Vector3.Zero;
        // a and b must differ, or there is no direction to normalise.
        Vector3 dir = Vector3.Normalize(b - a);
        float t = Vector3.Dot(centre - a, dir);
        // Squared distance from the centre to the line's nearest point; beyond the radius the line
        // misses the sphere.
        float d2 = (centre - (a + dir * t)).LengthSquared();
        float r2 = radius * radius;
        if (d2 > r2) return 0;
        float h = MathF.Sqrt(r2 - d2);
        float l2 = (b - a).LengthSquared();
        // Entry and exit distances from a, equally far either side of the nearest point. A line
        // that just touches has h = 0, so both hits coincide and count as two.
        float t1 = t - h;
        float t2 = t + h;
        int found = 0;
        // The sign test is needed because squaring would make a hit behind a look valid.
        if (t1 >= 0f && l2 >= t1 * t1)
        {
            intersectA = a + dir * t1;
            found = 1;
        }
        if (t2 >= 0f && l2 >= t2 * t2)
        {
            if (found == 1)
            {
                intersectB = a + dir * t2;
                return 2;
            }
            // Only the exit lies on the segment, as when a is inside the sphere, so it takes the
            // first slot and a count of 1 refers to intersectA.
            intersectA = a + dir * t2;
            return 1;
        }
        return found;
    }
}

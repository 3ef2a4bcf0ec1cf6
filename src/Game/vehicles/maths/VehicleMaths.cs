/// <summary>
/// The small maths every vehicle calculation shares. The conventions differ from the general
/// helpers on purpose: an inverse interpolation over an empty range is 0 (not NaN), the sign of 0 is
/// +1 so a stopped car still has a direction, and rounding sends halves to the even integer.
/// </summary>
public static class VehicleMaths
{
    /// <summary>Metres per second to miles per hour.</summary>
    public const float MS_TO_MPH = 2.236936f;

    /// <summary>Miles per hour to metres per second.</summary>
    public const float MPH_TO_MS = 0.44704f;

    /// <summary>Metres to miles.</summary>
    public const float METRES_TO_MILES = 0.0006213712f;

    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>(x - a) / (b - a) clamped to 0..1; 0 when a equals b. With a &gt; b it falls as x rises.</summary>
    public static float InvLerp(float a, float b, float x)
    {
        if (a == b)
        {
            return 0f;
        }
        return Clamp01((x - a) / (b - a));
    }

    /// <summary>a + (b - a) × t with t clamped to 0..1.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>current moved towards target by at most maxDelta, never past it.</summary>
    public static float Towards(float current, float target, float maxDelta)
    {
        if (Math.Abs(target - current) <= maxDelta)
        {
            return target;
        }
        return current + Math.Sign(target - current) * maxDelta;
    }

    /// <summary>+1 for 0 and above, -1 below.</summary>
    public static float Sign(float value) => value >= 0f ? 1f : -1f;

    /// <summary>The nearest integer, halves to the even one.</summary>
    public static int RoundToInt(float value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public static float ToMPH(float metresPerSecond) => metresPerSecond * MS_TO_MPH;

    public static float ToMetresPerSecond(float mph) => mph * MPH_TO_MS;
}

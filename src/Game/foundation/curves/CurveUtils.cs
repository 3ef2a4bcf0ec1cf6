/// <summary>
/// Closed-form easing of a progress value, normally 0..1 and never clamped, in single precision.
/// </summary>
public static class CurveUtils
{
    #pragma warning disable IDE1006 // the system's name
    /// <summary>
    /// A new member needs its own arm in ApplyCurve, or it falls to the default and eases nothing.
    /// </summary>
    public enum CurveType
    #pragma warning restore IDE1006
    {
        kNone = 0,
        kCubicIn = 1,
        kCubicOut = 2,
        kCubicInOut = 3,
        kSineIn = 4,
        kSineOut = 5,
        kSineInOut = 6,
        kExpoIn = 7,
        kExpoOut = 8,
        kExpoInOut = 9,
        kBounceIn = 10,
        kBounceOut = 11,
        kBounceInOut = 12,
        kSmoothstep = 13,
    }

    private const float k_halfPi = MathF.PI / 2f;

    /// <summary>Eases <paramref name="t"/> with the given curve; <see cref="CurveType.kNone"/> and unknown values return it unchanged.</summary>
    public static float ApplyCurve(CurveType curveType, float t) => curveType switch
    {
        CurveType.kCubicIn => CubicIn(t),
        CurveType.kCubicOut => CubicOut(t),
        CurveType.kCubicInOut => CubicInOut(t),
        CurveType.kSineIn => SineIn(t),
        CurveType.kSineOut => SineOut(t),
        CurveType.kSineInOut => SineInOut(t),
        CurveType.kExpoIn => ExpoIn(t),
        CurveType.kExpoOut => ExpoOut(t),
        CurveType.kExpoInOut => ExpoInOut(t),
        CurveType.kBounceIn => BounceIn(t),
        CurveType.kBounceOut => BounceOut(t),
        CurveType.kBounceInOut => BounceInOut(t),
        CurveType.kSmoothstep => Smoothstep(t),
        _ => t,
    };

    public static float CubicIn(float p) => p * p * p;

    public static float CubicOut(float p)
    {
        float f = p - 1f;
        return f * f * f + 1f;
    }

    /// <summary>
    /// The halves meet at 0.5: 4 * 0.125 is 0.5, and with f = -1 the second also gives 0.5.
    /// </summary>
    public static float CubicInOut(float p)
    {
        if (p < 0.5f) return 4f * p * p * p;
        float f = 2f * p - 2f;
        return 0.5f * f * f * f + 1f;
    }

    public static float SineIn(float p) => MathF.Sin((p - 1f) * k_halfPi) + 1f;

    public static float SineOut(float p) => MathF.Sin(p * k_halfPi);

    public static float SineInOut(float p) => 0.5f * (1f - MathF.Cos(p * MathF.PI));

    /// <summary>
    /// The power alone gives 2^-10, about 0.001, at 0, so an exact 0 is returned as it is.
    /// </summary>
    public static float ExpoIn(float p) => p == 0f ? p : MathF.Pow(2f, 10f * (p - 1f));

    /// <summary>
    /// Without the test for 1 the curve would end at about 0.999.
    /// </summary>
    public static float ExpoOut(float p) => p == 1f ? p : 1f - MathF.Pow(2f, -10f * p);

    public static float ExpoInOut(float p)
    {
        if (p == 0f || p == 1f) return p;
        if (p < 0.5f) return 0.5f * MathF.Pow(2f, 20f * p - 10f);
        return 1f - 0.5f * MathF.Pow(2f, 10f - 20f * p);
    }

    /// <summary>
    /// Four parabolas that join at a value of 1, at 4/11, 8/11 and 9/10. Between the joins the
    /// value dips to 0.7, 0.91 and 0.973, each bounce smaller than the last; changing one
    /// coefficient breaks a join.
    /// </summary>
    public static float BounceOut(float p)
    {
        if (p < 4f / 11f) return 121f * p * p / 16f;
        if (p < 8f / 11f) return 363f / 40f * p * p - 99f / 10f * p + 17f / 5f;
        if (p < 9f / 10f) return 4356f / 361f * p * p - 35442f / 1805f * p + 16061f / 1805f;
        return 54f / 5f * p * p - 513f / 25f * p + 268f / 25f;
    }

    /// <summary>
    /// BounceOut turned round in both time and value, so 0 gives 1 - BounceOut(1) = 0.
    /// </summary>
    public static float BounceIn(float p) => 1f - BounceOut(1f - p);

    public static float BounceInOut(float p)
    {
        // BounceIn at double speed and half height: 0.25 gives 0.5 * (1 - BounceOut(0.5)), about
        // 0.14.
        if (p < 0.5f) return 0.5f * (1f - BounceOut(1f - 2f * p));
        return 0.5f * BounceOut(2f * p - 1f) + 0.5f;
    }

    /// <summary>
    /// The slope is 0 at both ends. Past 1 the value turns back down: 1.5 gives 0.
    /// </summary>
    public static float Smoothstep(float p) => p * p * (3f - 2f * p);

    public static float Sinh(float t) => (MathF.Exp(t) - MathF.Exp(-t)) / 2f;

    public static float Cosh(float t) => (MathF.Exp(t) + MathF.Exp(-t)) / 2f;

    public static float Tanh(float t)
    {
        float a = MathF.Exp(t);
        float b = MathF.Exp(-t);
        return (a - b) / (a + b);
    }

    public static double Tanh(double t)
    {
        double a = Math.Exp(t);
        double b = Math.Exp(-t);
        return (a - b) / (a + b);
    }

    public static float Asinh(float t) => MathF.Log(t + MathF.Sqrt(t * t + 1f));

    /// <summary>
    /// Defined from 1 up, where it gives 0; an input of 0 gives NaN, from the root of -1.
    /// </summary>
    public static float Acosh(float t) => MathF.Log(t + MathF.Sqrt(t * t - 1f));

    /// <summary>
    /// Finite only strictly between -1 and 1; the ends give minus and plus infinity, and anything
    /// beyond gives NaN.
    /// </summary>
    public static float Atanh(float t) => 0.5f * MathF.Log((1f + t) / (1f - t));

    public static double Atanh(double t) => 0.5 * Math.Log((1.0 + t) / (1.0 - t));
}

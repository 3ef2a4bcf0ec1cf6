namespace KV;

/// <summary>
/// Single-precision sine computed from plain IEEE double arithmetic only, so that every machine and
/// runtime gives the same bits. The platform's sine comes from the C library, which differs between
/// operating systems and processors; a seeded sequence built on it would not replay elsewhere.
/// </summary>
internal static class DeterministicSine
{
    // pi/2 split into 21-bit pieces: k * piece stays exact for any k below 2^31, which covers every
    // float that a 32-bit seed can turn into.
    private const double k_halfPi1 = 1.570796012878418;
    private const double k_halfPi2 = 3.139164164167596e-07;
    private const double k_halfPi3 = 6.223369259164557e-14;
    private const double k_halfPi4 = 2.9127304114676625e-20;
    private const double k_halfPi5 = 1.644624610775752e-26;
    private const double k_twoOverPi = 0.6366197723675814;

    public static float Sin(float value)
    {
        if (float.IsNaN(value) || float.IsInfinity(value)) return float.NaN;
        double x = value;
        double k = Math.Round(x * k_twoOverPi, MidpointRounding.ToEven);
        double r = x - k * k_halfPi1;
        r -= k * k_halfPi2;
        r -= k * k_halfPi3;
        r -= k * k_halfPi4;
        r -= k * k_halfPi5;
        long quadrant = (long)k & 3;
        double result = quadrant switch
        {
            0 => SinPoly(r),
            1 => CosPoly(r),
            2 => -SinPoly(r),
            _ => -CosPoly(r),
        };
        return (float)result;
    }

    // Taylor series on |r| <= pi/4, evaluated in a fixed Horner order; the truncation error is far
    // below a float's resolution.
    private static double SinPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 355687428096000.0;          // 1/17!
        p = p * r2 - 1.0 / 1307674368000.0;          // 1/15!
        p = p * r2 + 1.0 / 6227020800.0;             // 1/13!
        p = p * r2 - 1.0 / 39916800.0;               // 1/11!
        p = p * r2 + 1.0 / 362880.0;                 // 1/9!
        p = p * r2 - 1.0 / 5040.0;                   // 1/7!
        p = p * r2 + 1.0 / 120.0;                    // 1/5!
        p = p * r2 - 1.0 / 6.0;                      // 1/3!
        return r + r * r2 * p;
    }

    private static double CosPoly(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 6402373705728000.0;         // 1/18!
        p = p * r2 - 1.0 / 20922789888000.0;         // 1/16!
        p = p * r2 + 1.0 / 87178291200.0;            // 1/14!
        p = p * r2 - 1.0 / 479001600.0;              // 1/12!
        p = p * r2 + 1.0 / 3628800.0;                // 1/10!
        p = p * r2 - 1.0 / 40320.0;                  // 1/8!
        p = p * r2 + 1.0 / 720.0;                    // 1/6!
        p = p * r2 - 1.0 / 24.0;                     // 1/4!
        p = p * r2 + 0.5;                            // 1/2!
        return 1.0 - r2 * p;
    }
}

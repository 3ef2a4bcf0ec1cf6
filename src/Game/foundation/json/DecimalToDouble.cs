namespace MiniJSON;

/// <summary>
/// The double nearest to a decimal of up to 19 significant digits and up to 19 decimals (ties to even), without the
/// general number parser: a first guess by floating-point division is at most a couple of units in the last place off,
/// and exact 128-bit integer comparisons with the midpoints to its neighbours settle it.
/// </summary>
internal static class DecimalToDouble
{
    private static readonly ulong[] g_powersOfTen =
    {
        1UL, 10UL, 100UL, 1_000UL, 10_000UL, 100_000UL, 1_000_000UL, 10_000_000UL, 100_000_000UL, 1_000_000_000UL,
        10_000_000_000UL, 100_000_000_000UL, 1_000_000_000_000UL, 10_000_000_000_000UL, 100_000_000_000_000UL,
        1_000_000_000_000_000UL, 10_000_000_000_000_000UL, 100_000_000_000_000_000UL, 1_000_000_000_000_000_000UL,
        10_000_000_000_000_000_000UL,
    };

    /// <summary>
    /// mantissa / 10^decimals as the nearest double, negated when asked. False where this cannot tell cheaply (more
    /// than 19 decimals, a zero mantissa, or a result at a power of two, whose lower neighbour is nearer): the caller
    /// then parses the text in full.
    /// </summary>
    public static bool TryConvert(ulong mantissa, int decimals, bool negative, out double value)
    {
        value = 0;
        if ((uint)decimals >= (uint)g_powersOfTen.Length || mantissa == 0)
        {
            return false;
        }
        ulong divisor = g_powersOfTen[decimals];
        double guess = (double)mantissa / divisor;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            ulong bits = BitConverter.DoubleToUInt64Bits(guess);
            int biased = (int)(bits >> 52);
            ulong fraction = bits & 0xF_FFFF_FFFF_FFFFUL;
            if (biased == 0 || biased == 0x7FF || fraction == 0)
            {
                return false;
            }
            // guess = significand * 2^exponent; its midpoints to the neighbours are (2 * significand +- 1) * 2^(exponent - 1).
            ulong significand = fraction | (1UL << 52);
            int exponent = biased - 1075;
            int aboveUpper = CompareWithMidpoint(mantissa, divisor, 2 * significand + 1, exponent - 1);
            if (aboveUpper > 0)
            {
                guess = Math.BitIncrement(guess);
                continue;
            }
            int aboveLower = CompareWithMidpoint(mantissa, divisor, 2 * significand - 1, exponent - 1);
            if (aboveLower < 0)
            {
                guess = Math.BitDecrement(guess);
                continue;
            }
            // Exactly on a midpoint: the neighbour with the even significand.
            if ((significand & 1) == 1)
            {
                if (aboveUpper == 0)
                {
                    guess = Math.BitIncrement(guess);
                }
                else if (aboveLower == 0)
                {
                    guess = Math.BitDecrement(guess);
                }
            }
            value = negative ? -guess : guess;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The sign of mantissa / divisor - midpoint * 2^power, in exact integers. The callers' operands keep both sides
    /// under 2^127: the midpoint has 54 bits, the divisor at most 64, and the shift brings the mantissa to their scale.
    /// </summary>
    private static int CompareWithMidpoint(ulong mantissa, ulong divisor, ulong midpoint, int power)
    {
        ulong high = Math.BigMul(midpoint, divisor, out ulong low);
        var right = new UInt128(high, low);
        UInt128 left = mantissa;
        if (power < 0)
        {
            left <<= -power;
        }
        else
        {
            right <<= power;
        }
        return left.CompareTo(right);
    }
}

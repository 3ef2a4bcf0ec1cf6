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
        ulong bits = BitConverter.DoubleToUInt64Bits((double)mantissa / divisor);
        int biased = (int)(bits >> 52);
        if (biased == 0 || biased == 0x7FF)
        {
            return false;
        }
        // The guess is significand * 2^exponent; the midpoints to its neighbours are (2 * significand +- 1) * 2^(exponent - 1).
        // Steps stay inside one binade: at its lower end (a power of two) the neighbour below is nearer, and the caller
        // takes the general way.
        ulong significand = (bits & 0xF_FFFF_FFFF_FFFFUL) | k_hiddenBit;
        int exponent = biased - 1075;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (significand <= k_hiddenBit || significand >= 2 * k_hiddenBit)
            {
                return false;
            }
            int aboveUpper = CompareWithMidpoint(mantissa, divisor, 2 * significand + 1, exponent - 1);
            if (aboveUpper > 0)
            {
                significand++;
                continue;
            }
            int aboveLower = CompareWithMidpoint(mantissa, divisor, 2 * significand - 1, exponent - 1);
            if (aboveLower < 0)
            {
                significand--;
                continue;
            }
            // Exactly on a midpoint: the neighbour with the even significand.
            if ((significand & 1) == 1)
            {
                if (aboveUpper == 0)
                {
                    significand++;
                }
                else if (aboveLower == 0)
                {
                    significand--;
                }
                if (significand <= k_hiddenBit || significand >= 2 * k_hiddenBit)
                {
                    return false;
                }
            }
            value = BitConverter.UInt64BitsToDouble(((ulong)biased << 52) | (significand & 0xF_FFFF_FFFF_FFFFUL));
            if (negative)
            {
                value = -value;
            }
            return true;
        }
        return false;
    }

    private const ulong k_hiddenBit = 1UL << 52;

    /// <summary>
    /// The sign of mantissa / divisor - midpoint * 2^power, in exact 128-bit integers (high and low halves): the
    /// callers' operands keep both sides under 2^127, the midpoint having 54 bits, the divisor at most 64, and the
    /// shift bringing the mantissa to their scale.
    /// </summary>
    private static int CompareWithMidpoint(ulong mantissa, ulong divisor, ulong midpoint, int power)
    {
        ulong rightHigh = Math.BigMul(midpoint, divisor, out ulong rightLow);
        ulong leftHigh, leftLow;
        if (power < 0)
        {
            int shift = -power;
            if (shift >= 64)
            {
                leftHigh = mantissa << (shift - 64);
                leftLow = 0;
            }
            else
            {
                leftHigh = mantissa >> (64 - shift);
                leftLow = mantissa << shift;
            }
        }
        else
        {
            leftHigh = 0;
            leftLow = mantissa;
            if (power > 0)
            {
                rightHigh = (rightHigh << power) | (rightLow >> (64 - power));
                rightLow <<= power;
            }
        }
        if (leftHigh != rightHigh)
        {
            return leftHigh < rightHigh ? -1 : 1;
        }
        return leftLow == rightLow ? 0 : leftLow < rightLow ? -1 : 1;
    }
}

using System.Globalization;

namespace MiniJSON;

/// <summary>
/// The number forms of the JSON writer. Single-precision values never use an exponent (older
/// readers of this format cannot take one for a float field); doubles keep the general form.
/// Not-a-number and the infinities are written as null.
/// </summary>
internal static class NumberText
{
    private static readonly CultureInfo g_invariant = CultureInfo.InvariantCulture;

    /// <summary>The writer's text for a 32-bit float.</summary>
    public static string FormatSingle(float value)
    {
        if (!float.IsFinite(value))
        {
            // The bare words NaN and Infinity are not JSON: a standard reader refuses the whole text, and this
            // reader makes them (and a list around them) null. null is what they stand for.
            return "null";
        }
        if (value == 0f)
        {
            return "0"; // negative zero too
        }
        Span<char> shortText = stackalloc char[32];
        int length = ShortSingle(value, shortText);
        ReadOnlySpan<char> s = shortText[..length];
        int e = s.IndexOf('E');
        if (e < 0)
        {
            return new string(s);
        }
        ReadOnlySpan<char> mantissa = s[..e];
        int point = mantissa.IndexOf('.');
        int fractionDigits = point < 0 ? 0 : mantissa.Length - point - 1;
        int exponent = int.Parse(s[(e + 1)..], NumberStyles.AllowLeadingSign, g_invariant);
        int decimals = Math.Max(0, fractionDigits - exponent);
        return FixedFromSevenDigits(value, decimals);
    }

    /// <summary>General text with 7 significant digits, or 9 when 7 do not read back to the value.</summary>
    internal static int ShortSingle(float value, Span<char> destination)
    {
        value.TryFormat(destination, out int written, "G7", g_invariant);
        if (float.Parse(destination[..written], NumberStyles.Float, g_invariant) != value)
        {
            value.TryFormat(destination, out written, "G9", g_invariant);
        }
        return written;
    }

    /// <summary>
    /// Plain fixed-point text with exactly <paramref name="decimals"/> decimals built from the value
    /// rounded to 7 significant digits; positions past the seventh digit are zeros.
    /// </summary>
    private static string FixedFromSevenDigits(float value, int decimals)
    {
        Span<char> scientific = stackalloc char[32];
        ((double)value).TryFormat(scientific, out int written, "E6", g_invariant);
        ReadOnlySpan<char> s = scientific[..written];
        bool negative = s[0] == '-';
        if (negative)
        {
            s = s[1..];
        }
        Span<char> digits = stackalloc char[7];
        digits[0] = s[0];
        s.Slice(2, 6).CopyTo(digits[1..]);
        int exponent = int.Parse(s[9..], NumberStyles.AllowLeadingSign, g_invariant);

        var sb = new System.Text.StringBuilder(16 + decimals + Math.Max(0, exponent));
        if (negative)
        {
            sb.Append('-');
        }
        int integerDigits = exponent + 1; // digits before the point
        if (integerDigits <= 0)
        {
            sb.Append('0');
        }
        else
        {
            for (int i = 0; i < integerDigits; i++)
            {
                sb.Append(i < 7 ? digits[i] : '0');
            }
        }
        if (decimals > 0)
        {
            sb.Append('.');
            for (int k = 0; k < decimals; k++)
            {
                int index = integerDigits + k; // position in the digit string
                sb.Append(index >= 0 && index < 7 ? digits[index] : '0');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The writer's text for a double as ASCII bytes: 15 significant digits, or 17 when 15 do not read back.
    /// Needs 32 bytes of room.
    /// </summary>
    public static int FormatDouble(double value, Span<byte> destination)
    {
        if (!double.IsFinite(value))
        {
            "null"u8.CopyTo(destination);
            return 4;
        }
        if (value == 0d)
        {
            destination[0] = (byte)'0'; // negative zero too
            return 1;
        }
        double magnitude = Math.Abs(value);
        if (magnitude >= k_plainLow && magnitude < k_plainHigh)
        {
            int sign = 0;
            if (value < 0)
            {
                destination[0] = (byte)'-';
                sign = 1;
            }
            int decade = DecimalExponent(magnitude);
            if (PlainFifteen(magnitude, decade, destination[sign..], out int plainLength))
            {
                return sign + plainLength;
            }
            return sign + PlainSeventeen(magnitude, decade, destination[sign..]);
        }
        // Beyond that range both texts have an exponent. The shortest round-trip text tells whether 15 digits
        // suffice: when it has 15 significant digits or fewer, they are exactly the 15-digit text's digits, so only
        // the layout is redone.
        value.TryFormat(destination, out int written, default, g_invariant);
        Span<byte> digits = stackalloc byte[24];
        int count = Decompose(destination[..written], digits, out bool negative, out int exponent);
        if (count > 15)
        {
            value.TryFormat(destination, out written, "G17", g_invariant);
            return written;
        }
        return Layout(negative, digits[..count], exponent, 15, destination);
    }

    // Doubles from 1e-4 up to 1e15 have a plain 15-digit text (no exponent) and powers of ten there are exact or
    // just above the decimal they stand for, so a comparison with the table gives a value's decimal exponent.
    private const double k_plainLow = 1e-4;
    private const double k_plainHigh = 1e15;
    private const int k_lowestPlainExponent = -4;

    private static readonly double[] g_plainPowers =
    [
        1e-4, 1e-3, 1e-2, 1e-1, 1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
    ];

    // 10^0 to 10^22: exact doubles.
    private static readonly double[] g_exactPowers =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19,
        1e20, 1e21, 1e22,
    ];

    private static readonly ulong[] g_integerPowers =
    [
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000, 100000000000,
        1000000000000, 10000000000000, 100000000000000, 1000000000000000, 10000000000000000, 100000000000000000,
        1000000000000000000, 10000000000000000000,
    ];

    /// <summary>
    /// The 15-digit text of a positive double from 1e-4 to 1e15, settled in one multiplication: the value scaled
    /// to 15 integer digits and rounded is that text's digits or next to them (the product's rounding moves it by
    /// at most 0.12), and a candidate whose quotient by the same exact power of ten gives the value back is a
    /// 15-digit decimal that reads as the value: the only one there is, so it is the 15-digit text. When none of the
    /// three reads back, no 15-digit decimal does and the 17-digit text is the one.
    /// </summary>
    private static bool PlainFifteen(double value, int exponent, Span<byte> destination, out int written)
    {
        written = 0;
        int decimals = 14 - exponent; // 0 to 18: 10^decimals is exact
        double power = g_exactPowers[decimals];
        double scaled = Math.Round(value * power); // 10^14 to 10^15 (a text that carries into the next decade): exact
        ulong digits = (ulong)scaled;
        if (scaled / power != value)
        {
            if ((scaled - 1) / power == value)
            {
                digits--;
            }
            else if ((scaled + 1) / power == value)
            {
                digits++;
            }
            else
            {
                return false;
            }
        }
        written = WritePlain(digits, decimals, destination);
        return true;
    }

    /// <summary>
    /// The 17-digit text of a positive double from 1e-4 to 1e15 (plain at that precision), from the value's exact
    /// binary form: its 53-bit significand times the power of ten that gives 17 integer digits, divided by its power
    /// of two in 128-bit integers, the remainder rounding half to even as the runtime's 17-digit text does.
    /// </summary>
    private static int PlainSeventeen(double value, int exponent, Span<byte> destination)
    {
        long bits = BitConverter.DoubleToInt64Bits(value);
        ulong significand = ((ulong)bits & 0xFFFFFFFFFFFFFUL) | (1UL << 52); // normal over this range
        int shift = 1075 - (int)((bits >> 52) & 0x7FF); // value = significand / 2^shift, shift 3 to 66 here
        int decimals = 16 - exponent; // 2 to 20
        UInt128 power = decimals < g_integerPowers.Length ? g_integerPowers[decimals] : (UInt128)g_integerPowers[^1] * 10;
        UInt128 scaled = significand * power; // below 2^120
        UInt128 quotient = scaled >> shift;
        UInt128 remainder = scaled - (quotient << shift);
        UInt128 half = UInt128.One << (shift - 1);
        if (remainder > half || (remainder == half && (quotient & UInt128.One) != UInt128.Zero))
        {
            quotient++;
        }
        return WritePlain((ulong)quotient, decimals, destination);
    }

    /// <summary>The decimal exponent of a double from 1e-4 to 1e15: from its binary exponent, settled by the table.</summary>
    private static int DecimalExponent(double value)
    {
        int binary = (int)((BitConverter.DoubleToInt64Bits(value) >> 52) & 0x7FF) - 1023;
        int exponent = (binary * 78913) >> 18; // floor(binary * log10(2)), exact over this range
        int index = exponent - k_lowestPlainExponent;
        if (index < 0)
        {
            index = 0;
        }
        if (value < g_plainPowers[index] && index > 0)
        {
            index--;
        }
        if (index + 1 < g_plainPowers.Length - 1 && value >= g_plainPowers[index + 1])
        {
            index++;
        }
        return index + k_lowestPlainExponent;
    }

    /// <summary>
    /// Digits with <paramref name="decimals"/> of them after the point, in the plain general layout:
    /// the fraction's trailing zeros (and a bare point) left out, "0." and zeros before a fraction below one.
    /// </summary>
    private static int WritePlain(ulong digits, int decimals, Span<byte> destination)
    {
        while (decimals >= 4 && digits % 10000 == 0)
        {
            digits /= 10000;
            decimals -= 4;
        }
        while (decimals > 0 && digits % 10 == 0)
        {
            digits /= 10;
            decimals--;
        }
        if (decimals == 0)
        {
            return WriteDigits(digits, destination);
        }
        int count = CountDigits(digits);
        if (count <= decimals)
        {
            // Below one: "0.", the zeros after the point, the digits.
            destination[0] = (byte)'0';
            destination[1] = (byte)'.';
            int zeros = decimals - count;
            destination.Slice(2, zeros).Fill((byte)'0');
            WriteFixed(digits, count, destination.Slice(2 + zeros, count));
            return 2 + decimals;
        }
        ulong unit = g_integerPowers[decimals];
        ulong whole = digits / unit;
        int n = WriteDigits(whole, destination);
        destination[n++] = (byte)'.';
        WriteFixed(digits - whole * unit, decimals, destination.Slice(n, decimals));
        return n + decimals;
    }

    /// <summary>The decimal digits of an unsigned integer; returns their count.</summary>
    public static int WriteDigits(ulong value, Span<byte> destination)
    {
        int count = CountDigits(value);
        WriteFixed(value, count, destination[..count]);
        return count;
    }

    /// <summary>The decimal digits of a signed integer; returns their count with the sign.</summary>
    public static int WriteDigits(long value, Span<byte> destination)
    {
        if (value >= 0)
        {
            return WriteDigits((ulong)value, destination);
        }
        destination[0] = (byte)'-';
        return 1 + WriteDigits(unchecked((ulong)-value), destination[1..]);
    }

    private static int CountDigits(ulong value)
    {
        // log10 from log2, then one comparison with the power of ten.
        int guess = ((64 - System.Numerics.BitOperations.LeadingZeroCount(value | 1)) * 1233) >> 12;
        return guess + ((value | 1) >= g_integerPowers[guess] ? 1 : 0); // 0 has one digit
    }

    /// <summary>Exactly destination.Length digits of the value (zeros in front), two a step from the end.</summary>
    private static void WriteFixed(ulong value, int width, Span<byte> destination)
    {
        ReadOnlySpan<byte> pairs = DigitPairs;
        int i = width;
        while (i >= 2)
        {
            ulong rest = value / 100;
            int pair = (int)(value - rest * 100) * 2;
            value = rest;
            i -= 2;
            destination[i] = pairs[pair];
            destination[i + 1] = pairs[pair + 1];
        }
        if (i == 1)
        {
            destination[0] = (byte)('0' + (int)value);
        }
    }

    private static ReadOnlySpan<byte> DigitPairs =>
        "00010203040506070809101112131415161718192021222324252627282930313233343536373839404142434445464748495051525354555657585960616263646566676869707172737475767778798081828384858687888990919293949596979899"u8;

    /// <summary>
    /// The significant digits (no leading or trailing zeros) and the decimal exponent of the first
    /// of them, from a plain or exponent-form number text.
    /// </summary>
    private static int Decompose(ReadOnlySpan<byte> text, Span<byte> digits, out bool negative, out int exponent)
    {
        negative = text[0] == '-';
        if (negative)
        {
            text = text[1..];
        }
        int e = text.IndexOfAny((byte)'E', (byte)'e');
        int textExponent = 0;
        if (e >= 0)
        {
            textExponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, g_invariant);
            text = text[..e];
        }
        int point = text.IndexOf((byte)'.');
        int integerDigits = point < 0 ? text.Length : point;
        int count = 0;
        int firstPosition = 0;
        int position = 0; // index among all mantissa digits
        foreach (byte c in text)
        {
            if (c == '.')
            {
                continue;
            }
            if (count == 0 && c == '0')
            {
                position++;
                continue;
            }
            if (count == 0)
            {
                firstPosition = position;
            }
            digits[count++] = c;
            position++;
        }
        while (count > 1 && digits[count - 1] == '0')
        {
            count--;
        }
        exponent = integerDigits - 1 - firstPosition + textExponent;
        return count;
    }

    /// <summary>General notation for the given digits: exponent form at or beyond the precision or below -4.</summary>
    private static int Layout(bool negative, ReadOnlySpan<byte> digits, int exponent, int precision, Span<byte> destination)
    {
        int n = 0;
        if (negative)
        {
            destination[n++] = (byte)'-';
        }
        if (exponent >= precision || exponent < -4)
        {
            destination[n++] = digits[0];
            if (digits.Length > 1)
            {
                destination[n++] = (byte)'.';
                digits[1..].CopyTo(destination[n..]);
                n += digits.Length - 1;
            }
            destination[n++] = (byte)'E';
            destination[n++] = exponent < 0 ? (byte)'-' : (byte)'+';
            int magnitude = Math.Abs(exponent);
            if (magnitude < 10)
            {
                destination[n++] = (byte)'0';
            }
            return n + WriteDigits((ulong)magnitude, destination[n..]);
        }
        if (exponent < 0)
        {
            destination[n++] = (byte)'0';
            destination[n++] = (byte)'.';
            for (int i = -1; i > exponent; i--)
            {
                destination[n++] = (byte)'0';
            }
            digits.CopyTo(destination[n..]);
            return n + digits.Length;
        }
        for (int i = 0; i <= exponent; i++)
        {
            destination[n++] = i < digits.Length ? digits[i] : (byte)'0';
        }
        if (digits.Length > exponent + 1)
        {
            destination[n++] = (byte)'.';
            digits[(exponent + 1)..].CopyTo(destination[n..]);
            n += digits.Length - exponent - 1;
        }
        return n;
    }
}

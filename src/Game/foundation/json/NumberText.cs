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

    /// <summary>The writer's text for a double: 15 significant digits, or 17 when 15 do not read back.</summary>
    public static int FormatDouble(double value, Span<char> destination)
    {
        if (!double.IsFinite(value))
        {
            "null".CopyTo(destination);
            return 4;
        }
        if (value == 0d)
        {
            destination[0] = '0'; // negative zero too
            return 1;
        }
        // The shortest round-trip text tells whether 15 digits suffice: when it has 15 significant
        // digits or fewer, they are exactly the 15-digit text's digits (at this precision only one
        // 15-digit decimal lies within a double's rounding interval), so only the layout is redone.
        value.TryFormat(destination, out int written, default, g_invariant);
        // A plain text (no exponent: the decimal exponent is -4 to 14, where the 15-digit layout is plain too) of at
        // most 15 digits is already that layout: same digits, same places.
        ReadOnlySpan<char> shortest = destination[..written];
        if (written <= 17 && !shortest.Contains('E'))
        {
            int digitCount = written - (value < 0 ? 1 : 0) - (shortest.Contains('.') ? 1 : 0);
            if (digitCount <= 15)
            {
                return written;
            }
        }
        Span<char> digits = stackalloc char[24];
        int count = Decompose(destination[..written], digits, out bool negative, out int exponent);
        if (count > 15)
        {
            value.TryFormat(destination, out written, "G17", g_invariant);
            return written;
        }
        return Layout(negative, digits[..count], exponent, 15, destination);
    }

    /// <summary>
    /// The significant digits (no leading or trailing zeros) and the decimal exponent of the first
    /// of them, from a plain or exponent-form number text.
    /// </summary>
    private static int Decompose(ReadOnlySpan<char> text, Span<char> digits, out bool negative, out int exponent)
    {
        negative = text[0] == '-';
        if (negative)
        {
            text = text[1..];
        }
        int e = text.IndexOfAny('E', 'e');
        int textExponent = 0;
        if (e >= 0)
        {
            textExponent = int.Parse(text[(e + 1)..], NumberStyles.AllowLeadingSign, g_invariant);
            text = text[..e];
        }
        int point = text.IndexOf('.');
        int integerDigits = point < 0 ? text.Length : point;
        int count = 0;
        int firstPosition = 0;
        int position = 0; // index among all mantissa digits
        foreach (char c in text)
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
    private static int Layout(bool negative, ReadOnlySpan<char> digits, int exponent, int precision, Span<char> destination)
    {
        int n = 0;
        if (negative)
        {
            destination[n++] = '-';
        }
        if (exponent >= precision || exponent < -4)
        {
            destination[n++] = digits[0];
            if (digits.Length > 1)
            {
                destination[n++] = '.';
                digits[1..].CopyTo(destination[n..]);
                n += digits.Length - 1;
            }
            destination[n++] = 'E';
            destination[n++] = exponent < 0 ? '-' : '+';
            int magnitude = Math.Abs(exponent);
            if (magnitude < 10)
            {
                destination[n++] = '0';
            }
            magnitude.TryFormat(destination[n..], out int expDigits, default, g_invariant);
            return n + expDigits;
        }
        if (exponent < 0)
        {
            destination[n++] = '0';
            destination[n++] = '.';
            for (int i = -1; i > exponent; i--)
            {
                destination[n++] = '0';
            }
            digits.CopyTo(destination[n..]);
            return n + digits.Length;
        }
        for (int i = 0; i <= exponent; i++)
        {
            destination[n++] = i < digits.Length ? digits[i] : '0';
        }
        if (digits.Length > exponent + 1)
        {
            destination[n++] = '.';
            digits[(exponent + 1)..].CopyTo(destination[n..]);
            n += digits.Length - exponent - 1;
        }
        return n;
    }
}

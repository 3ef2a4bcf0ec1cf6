using System.Globalization;

namespace MiniJSON;

/// <summary>
/// The number forms of the JSON writer. Single-precision values never use an exponent (older
/// readers of this format cannot take one for a float field); doubles keep the general form.
/// </summary>
internal static class NumberText
{
    private static readonly CultureInfo g_invariant = CultureInfo.InvariantCulture;

    /// <summary>The writer's text for a 32-bit float.</summary>
    public static string FormatSingle(float value)
    {
        if (!float.IsFinite(value))
        {
            return float.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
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
            string word = double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
            word.CopyTo(destination);
            return word.Length;
        }
        if (value == 0d)
        {
            destination[0] = '0'; // negative zero too
            return 1;
        }
        // The shortest round-trip text tells whether 15 digits suffice: when its significant digits
        // number 15 or fewer, the 15-digit text reads back; otherwise it cannot.
        value.TryFormat(destination, out int written, "R", g_invariant);
        int significant = CountSignificantDigits(destination[..written]);
        value.TryFormat(destination, out written, significant <= 15 ? "G15" : "G17", g_invariant);
        return written;
    }

    private static int CountSignificantDigits(ReadOnlySpan<char> text)
    {
        int e = text.IndexOfAny('E', 'e');
        if (e >= 0)
        {
            text = text[..e];
        }
        int first = -1;
        int last = -1;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if ((uint)(c - '0') > 9)
            {
                continue;
            }
            if (c != '0')
            {
                if (first < 0)
                {
                    first = count;
                }
                last = count;
            }
            count++;
        }
        return first < 0 ? 0 : last - first + 1;
    }
}

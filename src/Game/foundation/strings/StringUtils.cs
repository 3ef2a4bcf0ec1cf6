using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace KV;

/// <summary>
/// Text the player sees and types: readable numbers, clock durations, ordinals, hex and MD5 text,
/// a light e-mail check, per-character input filters and currency parsing.
/// </summary>
public static partial class StringUtils
{
    public const float SECONDS_IN_MINUTE = 60f;
    public const float SECONDS_IN_HOUR = 3600f;

    /// <summary>Code points the account-name filter refuses: typographic marks, symbols and operators.</summary>
    public static readonly int[] m_asciiBlackList =
    [
        0x00D7, 0x00F7, 0x02C6, 0x02DC, 0x2002, 0x2003, 0x2009, 0x200C, 0x200D, 0x200E, 0x200F, 0x2013, 0x2014,
        0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022, 0x2026, 0x2030, 0x2032, 0x2033,
        0x2039, 0x203A, 0x203E, 0x2044, 0x2190, 0x2191, 0x2192, 0x2193, 0x2194, 0x21D0, 0x21D1, 0x21D2, 0x21D3,
        0x21D4, 0x2200, 0x2202, 0x2203, 0x2205, 0x2207, 0x2208, 0x2209, 0x220B, 0x220F, 0x2211, 0x2212, 0x2217,
        0x221A, 0x221D, 0x221E, 0x2220, 0x2227, 0x2228, 0x2229, 0x222A, 0x222B, 0x2234, 0x223C, 0x2245, 0x2248,
        0x2260, 0x2261, 0x2264, 0x2265, 0x2282, 0x2283, 0x2284, 0x2286, 0x2287, 0x2295, 0x2297, 0x22A5, 0x22C5,
        0x2660, 0x2663, 0x2665, 0x2666, 0x2308, 0x2309, 0x230A, 0x2301, 0x2329, 0x232A, 0x20AC, 0x2122, 0x25CA,
    ];

    /// <summary>The only characters currency parsing keeps.</summary>
    public static readonly HashSet<char> gCurrencyWhitelist = [.. "1234567890.,+-"];

    private static readonly HashSet<int> g_blackList = [.. m_asciiBlackList];

    [GeneratedRegex(@"[-+]?(\d+([.,]\d*)?|[.,]\d+)([eE][-+]?\d+)?")]
    private static partial Regex PlainNumber();

    /// <summary>"hh:mm:ss" (hours may have more digits), or <paramref name="negativeString"/> for a negative time.</summary>
    public static string GetNiceTime(float seconds, string negativeString)
    {
        if (seconds < 0f) return negativeString;
        float h = MathF.Floor(seconds / SECONDS_IN_HOUR);
        float r = seconds - SECONDS_IN_HOUR * h;
        float m = MathF.Floor(r / SECONDS_IN_MINUTE);
        float s = MathF.Floor(r - SECONDS_IN_MINUTE * m);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}:{2:00}", h, m, s);
    }

    /// <summary>"hh:mm", or <paramref name="negativeString"/> when the time is not positive.</summary>
    public static string GetNiceTimeHoursMinutes(float seconds, string negativeString)
    {
        if (seconds <= 0f) return negativeString;
        float h = MathF.Floor(seconds / SECONDS_IN_HOUR);
        float r = seconds - SECONDS_IN_HOUR * h;
        float m = MathF.Floor(r / SECONDS_IN_MINUTE);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}", h, m);
    }

    /// <summary>A Unix time as local short date and short time in the player's culture.</summary>
    public static string GetNiceDateTime(double unixSeconds)
    {
        CultureInfo culture = Locale.GetCultureInfo();
        DateTime local = TimeUtils.START_OF_UNIX_TIME.AddSeconds(unixSeconds).ToLocalTime();
        DateTimeFormatInfo format = culture.DateTimeFormat;
        return local.ToString(format.ShortDatePattern, culture) + " " + local.ToString(format.ShortTimePattern, culture);
    }

    /// <summary>Decimal mark and group separator of the string tables' language.</summary>
    public static void GetNumberSeperatorsForLanguage(out string decimalPlace, out string sepearator)
    {
        string? code = Localization.language;
        if (code is "de" or "fr" or "it" or "es")
        {
            decimalPlace = ",";
            sepearator = ".";
        }
        else
        {
            decimalPlace = ".";
            sepearator = ",";
        }
    }

    /// <summary>
    /// Display text of a whole number: grouped digits, or with <paramref name="allowMetricConversion"/> a K/M/B
    /// form when the value is round enough, or with <paramref name="forceMetricOneDecimalConversion"/> always
    /// K/M/B with at most one decimal. Separators come from the string tables.
    /// </summary>
    public static string GetNiceNumber(int num, bool allowMetricConversion, bool forceMetricOneDecimalConversion)
    {
        if (num == 0) return "0";
        bool negative = num < 0;
        string s = Math.Abs((long)num).ToString(CultureInfo.InvariantCulture);
        int n = s.Length;

        if (forceMetricOneDecimalConversion)
        {
            string suffix;
            int k;
            if (num >= 1_000_000_000) (suffix, k) = ("B", 9);
            else if (num >= 1_000_000) (suffix, k) = ("M", 6);
            else if (num >= 1000) (suffix, k) = ("K", 3);
            else return negative ? "-" + s : s;
            int decimals = s[n - k] != '0' ? 1 : 0;
            return Metric(s, k, decimals, suffix);
        }

        if (allowMetricConversion)
        {
            int zeros = 0;
            while (zeros < n && s[n - 1 - zeros] == '0') zeros++;
            if (num >= 1_000_000_000 && zeros >= 7) return Metric(s, 9, 9 - zeros, "B");
            if (num >= 1_000_000 && num < 1_000_000_000 && zeros >= 4) return Metric(s, 6, 6 - zeros, "M");
            if (num >= 1000 && num < 1_000_000 && zeros >= 2) return Metric(s, 3, 3 - zeros, "K");
        }

        var grouped = new StringBuilder(s);
        string separator = (Localization.Get("TEXT_NiceNumberSeperator") ?? string.Empty);
        for (int pos = n - 3; pos > 0; pos -= 3) grouped.Insert(pos, separator);
        if (negative) grouped.Insert(0, '-');
        return grouped.ToString();
    }

    private static string Metric(string digits, int k, int decimals, string suffix)
    {
        int n = digits.Length;
        var text = new StringBuilder(digits, 0, n - k, n + 4);
        if (decimals >= 1)
        {
            text.Append(Localization.Get("TEXT_NiceNumberDecimalPlace"));
            text.Append(digits, n - k, decimals);
        }
        return text.Append(suffix).ToString();
    }

    /// <summary>English ordinal suffix: st, nd, rd or th.</summary>
    public static string GetSuffixForNumber(int integer)
    {
        int n = integer % 100;
        if (n >= 4 && n <= 20) return "th";
        return (n % 10) switch
        {
            1 => "st",
            2 => "nd",
            3 => "rd",
            _ => "th",
        };
    }

    public static string ToHexString(byte[] bytes, bool lowercase)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return lowercase ? Convert.ToHexStringLower(bytes) : Convert.ToHexString(bytes);
    }

    /// <summary>Lower-case hex MD5 of the text's UTF-8 bytes (a check value, not a security measure).</summary>
    public static string Md5Sum(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>A light check: something before '@', something between it and the next '.', something after that.</summary>
    public static bool IsValidEmail(string? email)
    {
        if (email is null) return false;
        string text = email.Trim();
        if (text.Contains(' ', StringComparison.Ordinal)) return false;
        int at = text.IndexOf('@', StringComparison.Ordinal);
        if (at <= 0) return false;
        string tail = text[at..];
        int dot = tail.IndexOf('.', StringComparison.Ordinal);
        return dot > 1 && dot < tail.Length - 1;
    }

    /// <summary>
    /// Removes layers of JSON string escaping from a name: the name is wrapped unchanged as the string under "n"
    /// and parsed, repeatedly, until a parse no longer shortens it (at most 33 parses). When the wrapped text does
    /// not parse into an object whose "n" is a string, the name from the step before is returned.
    /// </summary>
    public static string FixBadJsonEncodedName(string nameToFix)
    {
        ArgumentNullException.ThrowIfNull(nameToFix);
        if (!nameToFix.Contains('\\', StringComparison.Ordinal)) return nameToFix;
        string current = nameToFix;
        for (int parses = 0; parses < 33; parses++)
        {
            if (MiniJSON.Json.Deserialize("{\"n\":\"" + current + "\"}") is not IDictionary<string, object?> parsed || parsed.TryGetValue("n", out object? value) is false || value is not string next)
            {
                return current;
            }
            if (next.Length == current.Length) return next;
            current = next;
        }
        return current;
    }

    /// <summary>Input filter with options; returns the character to insert, or '\0' to refuse it.</summary>
    public static char ValidateTextInput(string currentText, int charIndex, char addedChar, int maxLength, bool allowPunctuation, bool allowInvalidChars)
    {
        if ((currentText?.Length ?? 0) >= maxLength) return '\0';
        int c = addedChar;
        if (allowPunctuation && c is 32 or 33 or 34 or 36 or 38 or 39 or 43 or 44 or 45 or 46 or 61 or 63) return addedChar;
        bool inRange = c switch
        {
            <= 47 => c is 32 or 45,
            <= 57 => true,
            <= 64 => false,
            <= 90 => true,
            <= 96 => c == 95,
            <= 122 => true,
            <= 191 => false,
            _ => true,
        };
        if (!inRange) return '\0';
        if (g_blackList.Contains(c)) return '\0';
        if (!allowInvalidChars && (IsSurrogate(addedChar) || IsNonCharacter(addedChar))) return '\0';
        return addedChar;
    }

    public static char ValidateAccountCreationNameAndPassword(string currentText, int charIndex, char addedChar) =>
        ValidateTextInput(currentText, charIndex, addedChar, 15, false, false);

    /// <summary>Chat accepts everything but surrogates and noncharacters, with no length limit.</summary>
    public static char ValidateChatMessage(string currentText, int charIndex, char addedChar) =>
        IsSurrogate(addedChar) || IsNonCharacter(addedChar) ? '\0' : addedChar;

    public static bool IsSurrogate(char testChar) => testChar / 2048 == 27;

    public static bool IsNonCharacter(char testChar) =>
        (testChar >= '\uFDD0' && testChar <= '\uFDEF') || testChar == '\uFFFE' || testChar == '\uFFFF';

    /// <summary>An amount from a price text, in the current culture; false and 0 when no number can be read.</summary>
    public static bool TryGetCurrencyValue(string? currencyString, out double dValue)
    {
        var kept = new StringBuilder();
        foreach (char c in currencyString ?? string.Empty)
        {
            if (gCurrencyWhitelist.Contains(c)) kept.Append(c);
        }
        string text = kept.ToString();
        if (double.TryParse(text, NumberStyles.Currency, CultureInfo.CurrentCulture, out dValue)) return true;
        Match match = PlainNumber().Match(text);
        if (match.Success && double.TryParse(match.Value, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out dValue)) return true;
        dValue = 0;
        return false;
    }
}

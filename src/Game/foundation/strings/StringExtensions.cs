using System.Text.RegularExpressions;

/// <summary>Truncation and emoji removal for player texts.</summary>
public static partial class StringExtensions
{
    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogate();

    /// <summary>At most <paramref name="maxLength"/> UTF-16 units of the text.</summary>
    public static string Truncate(this string value, int maxLength)
    {
        if (string.IsNullOrEmpty(value) || maxLength >= value.Length) return value;
        return value[..maxLength];
    }

    /// <summary>The text without surrogate code units, which removes every character outside the basic plane, emoji included.</summary>
    public static string StripEmojis(this string message) => Surrogate().Replace(message, string.Empty);
}

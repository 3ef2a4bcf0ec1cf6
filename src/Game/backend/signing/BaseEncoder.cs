namespace KV;

/// <summary>Base 36 with upper-case letters, for the player's display id.</summary>
public static class BaseEncoder
{
    private const string k_alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    /// <summary>Digits most significant first, no leading zeros; 0 gives "", a negative number none.</summary>
    public static string? B36Encode(int input)
    {
        if (input < 0)
        {
            Debug.LogError("B36Encode: input cannot be negative");
            return null;
        }
        Span<char> digits = stackalloc char[8];
        int count = 0;
        while (input != 0)
        {
            digits[count++] = k_alphabet[input % 36];
            input /= 36;
        }
        var result = new char[count];
        for (int i = 0; i < count; i++)
        {
            result[i] = digits[count - 1 - i];
        }
        return new string(result);
    }

    /// <summary>Any letter case; a character outside the alphabet counts as -1.</summary>
    public static int B36Decode(string input)
    {
        string text = input.ToUpperInvariant();
        int result = 0;
        for (int i = text.Length - 1; i >= 0; i--)
        {
            int value = k_alphabet.IndexOf(text[i], StringComparison.Ordinal);
            result += value * (int)MathF.Pow(36f, text.Length - 1 - i);
        }
        return result;
    }
}

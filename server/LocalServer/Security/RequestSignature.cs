using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Kerbside.LocalServer.Security;

/// <summary>The transaction signature: lower-case hex HMAC-MD5 of the body followed by the header nonce, keyed with the app secret.</summary>
internal static class RequestSignature
{
    // Header nonces are at most 10 digits and app secrets short: their bytes go on the stack.
    private const int MaxStackBytes = 256;

    public static string Compute(string appSecret, ReadOnlySpan<byte> body, string nonce)
    {
        Span<byte> mac = stackalloc byte[HMACMD5.HashSizeInBytes];
        Mac(appSecret, body, nonce, mac);
        return Convert.ToHexStringLower(mac);
    }

    public static bool Matches(string appSecret, ReadOnlySpan<byte> body, string nonce, string? signature)
    {
        if (signature is null || signature.Length != 2 * HMACMD5.HashSizeInBytes)
        {
            return false;
        }
        Span<byte> mac = stackalloc byte[HMACMD5.HashSizeInBytes];
        Mac(appSecret, body, nonce, mac);
        Span<char> expected = stackalloc char[2 * HMACMD5.HashSizeInBytes];
        Convert.TryToHexStringLower(mac, expected, out _);
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected), MemoryMarshal.AsBytes(signature.AsSpan()));
    }

    // The client signs the ASCII form of its text; its bodies are pure ASCII, so the raw bytes are that form.
    private static void Mac(string appSecret, ReadOnlySpan<byte> body, string nonce, Span<byte> mac)
    {
        var key = appSecret.Length <= MaxStackBytes ? stackalloc byte[appSecret.Length] : new byte[appSecret.Length];
        Encoding.ASCII.GetBytes(appSecret, key);
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, key);
        hmac.AppendData(body);
        var nonceBytes = nonce.Length <= MaxStackBytes ? stackalloc byte[nonce.Length] : new byte[nonce.Length];
        Encoding.ASCII.GetBytes(nonce, nonceBytes);
        hmac.AppendData(nonceBytes);
        hmac.GetHashAndReset(mac);
    }

    public static bool TextEquals(string expected, string? actual)
    {
        if (actual is null)
        {
            return false;
        }
        // Compared as UTF-16: the lengths may differ (then it is false at once, as before), the contents in fixed time.
        return CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(expected.AsSpan()), MemoryMarshal.AsBytes(actual.AsSpan()));
    }
}

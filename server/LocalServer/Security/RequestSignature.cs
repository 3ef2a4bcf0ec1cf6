using System.Security.Cryptography;
using System.Text;

namespace Kerbside.LocalServer.Security;

/// <summary>The transaction signature: lower-case hex HMAC-MD5 of the body followed by the header nonce, keyed with the app secret.</summary>
internal static class RequestSignature
{
    public static string Compute(string appSecret, ReadOnlySpan<byte> body, string nonce)
    {
        // The client signs the ASCII form of its text; its bodies are pure ASCII, so the raw bytes are that form.
        var message = new byte[body.Length + nonce.Length];
        body.CopyTo(message);
        Encoding.ASCII.GetBytes(nonce, message.AsSpan(body.Length));
        var mac = HMACMD5.HashData(Encoding.ASCII.GetBytes(appSecret), message);
        return Convert.ToHexStringLower(mac);
    }

    public static bool Matches(string appSecret, ReadOnlySpan<byte> body, string nonce, string? signature)
    {
        if (signature is null || signature.Length != 32)
        {
            return false;
        }
        var expected = Encoding.ASCII.GetBytes(Compute(appSecret, body, nonce));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signature));
    }

    public static bool TextEquals(string expected, string? actual)
    {
        if (actual is null)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(actual));
    }
}

using System.Security.Cryptography;

namespace Kerbside.LocalServer.Security;

/// <summary>Salted hashes of account secret keys and plain hashes of auth tokens: neither is ever stored as given.</summary>
internal static class SecretHasher
{
    public const int Iterations = 10_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static (byte[] Salt, byte[] Hash) HashSecretKey(string secretKey)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(secretKey, salt, Iterations));
    }

    public static bool VerifySecretKey(string secretKey, byte[] salt, byte[] hash, int iterations)
    {
        return CryptographicOperations.FixedTimeEquals(Derive(secretKey, salt, iterations), hash);
    }

    /// <summary>Tokens are long random values, so an unsalted hash is enough to keep a copied database from replaying them.</summary>
    public static byte[] HashToken(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));

    public static string NewRandomText(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    private static byte[] Derive(string secret, byte[] salt, int iterations)
    {
        return Rfc2898DeriveBytes.Pbkdf2(secret, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
    }

    private static string Base64Url(byte[] bytes)
    {
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}

using System.Security.Cryptography;
using System.Text;

namespace KV;

// The studio's own name for its keyed-hash helpers; every caller spells it this way.
#pragma warning disable CS8981, IDE1006
/// <summary>Keyed hashes: HMAC-MD5 for the transaction signature, HMAC-SHA1 and HMAC-SHA256 for S3.</summary>
public static class hmac
#pragma warning restore CS8981, IDE1006
{
    /// <summary>Lower-case hex HMAC-MD5 of the message, key and message taken as ASCII ("?" for anything else).</summary>
    public static string MD5(string key, string message)
    {
        byte[] hash = HMACMD5.HashData(Encoding.ASCII.GetBytes(key), Encoding.ASCII.GetBytes(message));
        return ByteToString(hash);
    }

    /// <summary>The same hash of a message given as ASCII bytes followed by a text.</summary>
    public static string MD5(string key, ReadOnlySpan<byte> message, string suffix)
    {
        using var hash = IncrementalHash.CreateHMAC(HashAlgorithmName.MD5, Encoding.ASCII.GetBytes(key));
        hash.AppendData(message);
        hash.AppendData(Encoding.ASCII.GetBytes(suffix));
        return ByteToString(hash.GetHashAndReset());
    }

    public static string ByteToString(byte[] buff) => Convert.ToHexStringLower(buff);

    /// <summary>Base64 HMAC-SHA1 with UTF-8 key and message.</summary>
    public static string SHA1(string key, string message) => SHA1(key, Encoding.UTF8.GetBytes(message));

    public static string SHA1(string key, byte[] data) => Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), data));

    /// <summary>HMAC-SHA256 with UTF-8 key and message, as Base64 or lower-case hex.</summary>
    public static string SHA256(string key, string message, bool b64encode)
    {
        byte[] hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(message));
        return b64encode ? Convert.ToBase64String(hash) : StringUtils.ToHexString(hash, true);
    }
}

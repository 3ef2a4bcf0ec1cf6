using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The codec of game-data payloads: Base64 of a 4-byte little-endian length followed by a zlib
/// stream of the UTF-8 text. The component also carries a Blowfish cipher (CBC, PKCS#7 padding) built from
/// its key (32 hexadecimal characters, 16 bytes) and 8-byte IV when it is created; the codec does not use it.
/// Key and IV are settings: left empty on the component they come from "params_cipher_key" and
/// "params_cipher_iv" of the platform configuration, so none is written into the code.
/// </summary>
public class Encryption : Component
{
    public const string k_keySetting = "params_cipher_key";
    public const string k_ivSetting = "params_cipher_iv";

    /// <summary>Cipher key, 32 hexadecimal characters; empty takes the configured one.</summary>
    public string PASSWORD = "";

    /// <summary>Cipher IV, 8 bytes; empty takes the configured one.</summary>
    public byte[] IV = [];

    private static Encryption? g_instance;

    /// <summary>The Blowfish cipher built from the key and IV when the component was created.</summary>
    private BlowfishCipher? m_encryptor;

    public static Encryption? Instance => g_instance.IsAlive() ? g_instance : null;

    public BlowfishCipher? Cipher => m_encryptor;

    protected override void OnCreated()
    {
        g_instance = this;
        if (string.IsNullOrEmpty(PASSWORD))
        {
            PASSWORD = PlatformConfig.Get(k_keySetting);
        }
        if (IV.Length == 0)
        {
            IV = HexBytes(PlatformConfig.Get(k_ivSetting));
        }
        Assert.Test(PASSWORD.Length == 32, "Password needs to 32 bit", this);
        m_encryptor = new BlowfishCipher(HexBytes(PASSWORD), IV);
    }

    /// <summary>Hexadecimal text as bytes; text that is not hexadecimal (or of odd length) is logged and gives no bytes.</summary>
    private static byte[] HexBytes(string hex)
    {
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            Debug.LogError("Encryption: the cipher key or IV is not hexadecimal text");
            return [];
        }
    }

    public string Decrypt(string text) => Decompress(text);

    public string Encrypt(string text) => Compress(text);

    public static string Decompress(string text)
    {
        byte[] packed = Convert.FromBase64String(text);
        if (packed.Length < 4)
        {
            throw new FormatException("game data is shorter than its length prefix");
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(packed);
        if (length < 0 || length > 64 * 1024 * 1024)
        {
            throw new FormatException("game data declares an implausible length " + length);
        }
        var buffer = new byte[length];
        using (var zlib = new ZLibStream(new MemoryStream(packed, 4, packed.Length - 4), CompressionMode.Decompress))
        {
            int read = 0;
            while (read < length)
            {
                int got = zlib.Read(buffer, read, length - read);
                if (got == 0)
                {
                    throw new FormatException("game data is shorter than its declared " + length + " bytes");
                }
                read += got;
            }
        }
        return Encoding.UTF8.GetString(buffer);
    }

    public static string Compress(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        using var output = new MemoryStream(utf8.Length / 2 + 16);
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, utf8.Length);
        output.Write(prefix);
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(utf8);
        }
        return Convert.ToBase64String(output.ToArray());
    }
}

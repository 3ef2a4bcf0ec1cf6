using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Kerbside.Engine;

namespace KV;

/// <summary>
/// The codec of game-data payloads: Base64 of a 4-byte little-endian length followed by a zlib
/// stream of the UTF-8 text. The cipher settings of the component are unused by the codec, and no
/// key or IV ships with the game.
/// </summary>
public class Encryption : Component
{
    /// <summary>Cipher key (32 hexadecimal characters), configuration only; empty in every build.</summary>
    public string PASSWORD = "";

    /// <summary>Cipher IV (8 bytes), configuration only; empty in every build.</summary>
    public byte[] IV = [];

    private static Encryption? g_instance;

    public static Encryption? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated() => g_instance = this;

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

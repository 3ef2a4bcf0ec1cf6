/*
 * Packs a table's JSON text into the one string GameDataTable sends as an entry's "data", and
 * unpacks it again; both methods must keep the same layout.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Kerbside.LocalServer.GameData;

/// <summary>The packed form of a table's text: Base64 of its UTF-8 byte length (4 bytes, little-endian) followed by a zlib stream of it.</summary>
internal static class GameDataCodec
{
    public static string Pack(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        using var output = new MemoryStream();
        Span<byte> length = stackalloc byte[4];
        // Counts UTF-8 bytes, not characters: "é" gives 2, stored as 02 00 00 00.
        BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
        output.Write(length);
        // Disposing the zlib stream writes out its last data, so this block must end before
        // ToArray; leaveOpen keeps output usable after it.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(bytes);
        }
        return Convert.ToBase64String(output.ToArray());
    }

    public static string Unpack(string packed)
    {
        var bytes = Convert.FromBase64String(packed);
        if (bytes.Length < 4)
        {
            throw new InvalidDataException("packed table shorter than its length prefix");
        }
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (length < 0)
        {
            throw new InvalidDataException("packed table with a negative length");
        }
        using var zlib = new ZLibStream(new MemoryStream(bytes, 4, bytes.Length - 4), CompressionMode.Decompress);
        var text = new byte[length];
        // Throws EndOfStreamException when the stream yields fewer bytes than the prefix says; any
        // beyond that count stay unread.
        zlib.ReadExactly(text);
        return Encoding.UTF8.GetString(text);
    }
}

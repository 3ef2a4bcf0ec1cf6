/*
 * Decodes a PNG screenshot into RGBA bytes that tests can sample by pixel. Read walks the chunks,
 * takes the size and channel count from IHDR, joins the IDAT bodies, inflates them and passes the
 * raw rows to Unfilter, which undoes each row's filter and widens RGB to RGBA. Other chunks are
 * skipped and checksums are not compared.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kerbside.EndToEnd.Tests.Window;

/// <summary>Just enough of a PNG reader to look at screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>
    /// Packs the pixel as red, green, blue, alpha from the highest byte down, so red is the value
    /// shifted right by 24. Row 0 is the top of the picture: callers with y pointing up must flip
    /// it.
    /// </summary>
    public uint Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return BinaryPrimitives.ReadUInt32BigEndian(Rgba.AsSpan(i, 4));
    }

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, hence the
        // step of 12 + len. An IHDR at 8 with its 13-byte body puts the next chunk at 33.
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new InvalidDataException("Only 8-bit, non-interlaced PNGs are read here.");
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"Colour type {body[9]} is not read here.") };
            }
            else if (type == "IDAT")
            {
                // The IDAT bodies are pieces of one zlib stream and can be cut at any byte, so
                // they are joined before inflating.
                idat.Write(body);
            }
            pos += 12 + len;
        }
        // Writing left the position at the end, where the inflater would find nothing.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        return new PngImage(width, height, Unfilter(raw.ToArray(), width, height, channels));
    }

    /// <summary>
    /// Each raw row is one filter byte followed by stride bytes, so row y starts at y * (stride +
    /// 1).
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var cur = new byte[stride];
        // Stays all zero for the first row, which has none above it; afterwards the swap at the
        // loop's end makes it the last decoded row.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            if (filter > 4) throw new InvalidDataException($"Filter {filter} is not a PNG filter.");
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            // Rows without a filter (all the game's own screenshots) are taken as they are, a block at a time.
            if (filter != 0)
            {
                for (int i = 0; i < stride; i++)
                {
                    // The left neighbour is the same channel one pixel back, already decoded, so
                    // the row must be worked from left to right.
                    int a = i >= channels ? cur[i - channels] : 0;
                    int b = prev[i];
                    int c = i >= channels ? prev[i - channels] : 0;
                    int add = filter switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        _ => Paeth(a, b, c),
                    };
                    // The cast wraps modulo 256, as the filters require: 200 + 100 gives 44.
                    cur[i] = (byte)(cur[i] + add);
                }
            }
            if (channels == 4)
            {
                Array.Copy(cur, 0, rgba, y * stride, stride);
            }
            else
            {
                for (int x = 0; x < width; x++)
                {
                    int o = (y * width + x) * 4;
                    rgba[o] = cur[x * channels];
                    rgba[o + 1] = cur[x * channels + 1];
                    rgba[o + 2] = cur[x * channels + 2];
                    rgba[o + 3] = 255;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return rgba;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

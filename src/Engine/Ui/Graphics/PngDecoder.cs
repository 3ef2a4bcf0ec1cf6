/*
 * Decodes a PNG held in memory in two stages. Decode first walks the chunks, keeping the header
 * values, palette and transparency and joining the compressed data. Once the end chunk is seen and
 * the header values pass their checks, it inflates the data and handles rows from the top down:
 * Unfilter restores a row's bytes, then Grey, Rgb, Indexed or a direct copy turns them into
 * pixels. The row order matters because a filter may refer to the restored row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Reads PNG files into pixels for UI textures: 8-bit greyscale, grey with alpha, RGB, RGBA and
/// palette images (with transparency), not interlaced. Anything else is refused with the reason.
/// </summary>
public static class PngDecoder
{
    static readonly byte[] s_signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    /// <summary>
    /// Also keeps the int arithmetic in range: the largest four-channel image needs (16384 * 4 + 1)
    /// * 16384 bytes, about 1.07 billion.
    /// </summary>
    const int k_maxSide = 16384;

    /// <summary>Decodes to row-major pixels, first row at the top. Throws <see cref="InvalidDataException"/> on a damaged or unsupported file.</summary>
    public static (int Width, int Height, Colour32[] Pixels) Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(s_signature))
            throw new InvalidDataException("not a PNG file (bad signature)");
        int width = 0, height = 0, bitDepth = 0, colourType = -1;
        byte[]? palette = null, transparency = null;
        // The image data may be split over several IDAT chunks that form one zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        bool ended = false;
        while (pos + 8 <= data.Length && !ended)
        {
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos, 4)));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // The sum is done in long so that a huge length cannot wrap round and pass the test.
            if (length < 0 || pos + 12 + (long)length > data.Length) throw new InvalidDataException($"chunk '{type}' runs past the end of the file");
            var body = data.AsSpan(pos + 8, length);
            // Chunk types without a case are skipped.
            switch (type)
            {
                case "IHDR":
                    if (length < 13) throw new InvalidDataException("IHDR too short");
                    width = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body));
                    height = checked((int)BinaryPrimitives.ReadUInt32BigEndian(body[4..]));
                    bitDepth = body[8];
                    colourType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced PNGs are not supported");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": transparency = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            // The 12 covers the length, type and checksum fields of 4 bytes each, so a 13-byte
            // IHDR at 8 leads to the next chunk at 33.
            pos += 12 + length;
        }
        if (!ended) throw new InvalidDataException("the file ends before its IEND chunk (truncated?)");
        // Also catches a file without an IHDR, since both sizes are then still 0.
        if (width <= 0 || height <= 0 || width > k_maxSide || height > k_maxSide)
            throw new InvalidDataException($"image size {width}x{height} is not supported");
        if (bitDepth != 8) throw new InvalidDataException($"bit depth {bitDepth} is not supported (8 only)");
        // At 8 bits per channel this is also the bytes per pixel, which Unfilter uses as its
        // look-back distance.
        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"colour type {colourType} is not supported"),
        };
        if (colourType == 3 && palette is null) throw new InvalidDataException("palette image without a palette");

        int stride = width * channels;
        // Each row is preceded by its filter byte: a 10x2 RGB image has a stride of 30 and needs
        // 62 bytes.
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full; 0 means the stream has ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("image data is shorter than its size says");
                read += n;
            }
        }

        var pixels = new Colour32[width * height];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row, so the restored row becomes prev without a copy.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            Array.Copy(raw, row + 1, line, 0, stride);
            Unfilter(filter, line, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int i = x * channels;
                pixels[y * width + x] = colourType switch
                {
                    0 => Grey(line[i], transparency),
                    4 => new Colour32(line[i], line[i], line[i], line[i + 1]),
                    2 => Rgb(line[i], line[i + 1], line[i + 2], transparency),
                    3 => Indexed(line[i], palette!, transparency),
                    _ => new Colour32(line[i], line[i + 1], line[i + 2], line[i + 3]),
                };
            }
            (prev, line) = (line, prev);
        }
        return (width, height, pixels);
    }

    /// <summary>
    /// Adds each byte's prediction back in place. Sums wrap at 256, as the format requires: 200 +
    /// 100 gives 44. The loops must run left to right, because line[i - bpp] has to be restored
    /// already.
    /// </summary>
    static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            // Starts at bpp because the first pixel has no left neighbour and stays as it is.
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return;
            case 3:
                // The neighbours are added as int before halving, so 200 and 250 give 225 rather
                // than a wrapped value.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to a + b - c, with ties going to left, then
                    // above. For a = 50, b = 80, c = 50 the estimate is 80, so b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// The transparent grey is stored as two bytes, high byte first, so an 8-bit sample can only
    /// match when the high byte is 0.
    /// </summary>
    static Colour32 Grey(byte v, byte[]? trns) =>
        new(v, v, v, trns is { Length: >= 2 } && trns[1] == v && trns[0] == 0 ? (byte)0 : (byte)255);

    /// <summary>
    /// The transparent colour holds two bytes per channel; the low bytes at 1, 3 and 5 are
    /// compared, and a pixel turns transparent only if all three match.
    /// </summary>
    static Colour32 Rgb(byte r, byte g, byte b, byte[]? trns) =>
        new(r, g, b, trns is { Length: >= 6 } && trns[1] == r && trns[3] == g && trns[5] == b ? (byte)0 : (byte)255);

    static Colour32 Indexed(byte index, byte[] palette, byte[]? trns)
    {
        // Entries are three bytes each, so index 5 reads bytes 15 to 17 and needs a palette of at
        // least 18.
        int p = index * 3;
        if (p + 2 >= palette.Length) throw new InvalidDataException($"palette index {index} past the palette");
        // The transparency table may be shorter than the palette; entries past its end are opaque.
        byte a = trns is not null && index < trns.Length ? trns[index] : (byte)255;
        return new Colour32(palette[p], palette[p + 1], palette[p + 2], a);
    }
}

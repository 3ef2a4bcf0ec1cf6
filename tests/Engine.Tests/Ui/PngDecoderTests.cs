/*
 * Checks PNG reading against bytes whose pixels are known beforehand. One test round-trips an
 * image through PngWriter and UiTexture, while the filter test encodes rows itself and wraps them
 * with the Png helper, so a mistake shared by writer and reader cannot hide there. The remaining
 * tests cover failure: damaged data throws with a reason and the texture's name, whereas a missing
 * resource gives null and a logged failure.
 */
using System.IO.Compression;
using Kerbside.Engine.Ui;

namespace Kerbside.Engine.Tests.Ui;

public class PngDecoderTests
{
    [Fact]
    public void ReadsWhatTheEngineWrites()
    {
        var rgba = new byte[3 * 2 * 4];
        // The 24 bytes run from 0 to 230, all different and without overflow, so a swapped channel
        // or row changes an expected colour. Pixel (2, 1) starts at byte (1 * 3 + 2) * 4 = 20,
        // hence 200.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 10);
        var png = PngWriter.Encode(3, 2, rgba);
        var tex = UiTexture.FromPng("t", png);
        Assert.Equal((3, 2), (tex.Width, tex.Height));
        Assert.Equal(new Colour32(0, 10, 20, 30), tex.GetPixel(0, 0));
        Assert.Equal(new Colour32(200, 210, 220, 230), tex.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(0)] // filters: none, sub, up, average, Paeth
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterDecodes(byte filter)
    {
        // A 2x2 RGB image whose rows are filtered by hand against the expected pixels.
        byte[][] rows = [[10, 20, 30, 40, 50, 60], [70, 80, 90, 100, 110, 120]];
        var raw = new List<byte>();
        byte[] prev = new byte[6];
        foreach (var row in rows)
        {
            raw.Add(filter);
            for (int i = 0; i < 6; i++)
            {
                // Neighbours are taken three bytes back because an RGB pixel has three bytes;
                // those outside the image count as zero.
                int a = i >= 3 ? row[i - 3] : 0, b = prev[i], c = i >= 3 ? prev[i - 3] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Paeth ties go to a, then b, then c. In the second row at i = 3, a = 70, b = 40
                // and c = 10 give p = 100 and distances 30, 60 and 90, so a predicts and 30 is
                // stored.
                int predictor = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                raw.Add((byte)(row[i] - predictor));
            }
            // The next row is predicted from the unfiltered pixels, not from the bytes just
            // stored.
            prev = row;
        }
        var (w, h, px) = PngDecoder.Decode(Png(2, 2, 2, raw.ToArray()));
        Assert.Equal((2, 2), (w, h));
        // Both pixels checked are in the right-hand column, so they depend on the left neighbour
        // too. Alpha is 255 because the RGB data carries none.
        Assert.Equal(new Colour32(40, 50, 60, 255), px[1]);
        Assert.Equal(new Colour32(100, 110, 120, 255), px[3]);
    }

    /// <summary>
    /// The second case has a whole signature, then a chunk that claims 256 bytes and stops in the
    /// middle of its type.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 }, "signature")]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 1, 0, (byte)'I', (byte)'H' }, "truncated")]
    public void DamagedFilesAreRefusedWithTheReason(byte[] data, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => UiTexture.FromPng("broken", data));
        Assert.Contains(reason, e.Message);
        Assert.Contains("broken", e.Message);
    }

    [ExpectsLog("not found in the resources")]
    [Fact]
    public void MissingResourcesAreLoggedNotThrown()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.Null(UiTexture.Load("Textures/DoesNotExist"));
        Assert.Contains(log.Failures, e => e.Message.Contains("DoesNotExist.png"));
    }

    /// <summary>
    /// Builds a minimal PNG around raw, which must already hold a filter byte before each row.
    /// </summary>
    static byte[] Png(int w, int h, byte colourType, byte[] raw)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        void Chunk(string type, byte[] body)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, (uint)body.Length);
            ms.Write(len);
            ms.Write(System.Text.Encoding.ASCII.GetBytes(type));
            ms.Write(body);
            ms.Write(new byte[4]); // the decoder does not check CRCs
        }
        // The three bytes left at zero select deflate, the standard filter set and no interlacing.
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)w);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)h);
        ihdr[8] = 8;
        ihdr[9] = colourType;
        Chunk("IHDR", ihdr);
        using var z = new MemoryStream();
        // The compressor has to be disposed before z is read, since that writes the final block
        // and checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
        Chunk("IDAT", z.ToArray());
        Chunk("IEND", []);
        return ms.ToArray();
    }
}

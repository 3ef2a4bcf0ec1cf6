/*
 * Checks Texture2D on the CPU side: pixel access, the precision of each format, PNG and JPEG
 * coding, sampling, mip counts and raw data. Each test makes small textures whose expected bytes
 * can be worked out by hand and reads them back through the public methods. No host is needed and
 * no state is shared between the tests.
 */
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Pixels_set_are_read_back_and_sizes_are_checked()
    {
        var texture = new Texture2D(4, 2);
        texture.SetPixel(3, 1, new Colour(1f, 0.5f, 0f, 1f));
        var read = texture.GetPixel(3, 1);
        Assert.Equal(1f, read.R, 2);
        Assert.Equal(0.5f, read.G, 2);
        Assert.Equal(0f, texture.GetPixel(0, 0).A);

        // Pixels run along x within each row, so (3, 1) in a texture 4 wide is index 1 * 4 + 3 =
        // 7. The 0.5 comes back as 128, from 127.5 rounded up.
        var pixels = texture.GetPixels32();
        Assert.Equal(8, pixels.Length);
        Assert.Equal(new Colour32(255, 128, 0, 255), pixels[7]);
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Colour32[3]));
    }

    /// <summary>
    /// Each channel is rounded to the nearest step the format has and scaled back to 255. Red 200
    /// in 5 bits is step 24 of 31, which reads as 197; in 4 bits it is step 12 of 15, so 204.
    /// Channels that a format lacks read as 255.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGB24, 200, 100, 50, 10, 200, 100, 50, 255)]
    [InlineData(TextureFormat.RGB565, 200, 100, 50, 10, 197, 101, 49, 255)]
    [InlineData(TextureFormat.ARGB4444, 200, 100, 50, 10, 204, 102, 51, 17)]
    [InlineData(TextureFormat.Alpha8, 200, 100, 50, 10, 255, 255, 255, 10)]
    public void A_format_keeps_only_the_precision_it_has(TextureFormat format, byte r, byte g, byte b, byte a, byte er, byte eg, byte eb, byte ea)
    {
        var texture = new Texture2D(1, 1, format, mipChain: false);
        texture.SetPixels32(new[] { new Colour32(r, g, b, a) });
        Assert.Equal(new Colour32(er, eg, eb, ea), texture.GetPixels32()[0]);
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_the_bottom_row_stays_at_the_bottom()
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGBA32, mipChain: false);
        var pixels = new Colour32[6];
        // Every pixel differs in all four channels, so a swapped row, column or channel would
        // break the comparison. The largest value is 255, so no cast overflows.
        for (var i = 0; i < 6; i++) pixels[i] = new Colour32((byte)(i * 40), (byte)(255 - i * 30), (byte)(i * 7), (byte)(100 + i * 20));
        texture.SetPixels32(pixels);

        var png = texture.EncodeToPng();
        Assert.Equal(0x89, png[0]);
        var back = Texture2D.Decode("round", png)!;
        Assert.Equal(3, back.Width);
        Assert.Equal(2, back.Height);
        Assert.Equal(pixels, back.GetPixels32());
    }

    [Fact]
    public void Jpeg_encodes_and_decodes_close_to_the_original()
    {
        var texture = new Texture2D(16, 16, TextureFormat.RGB24, mipChain: false);
        texture.Fill(new Colour(0.8f, 0.2f, 0.4f));
        var jpeg = texture.EncodeToJpeg(90);
        // FF D8 is the marker that opens a JPEG stream. The colour is compared to one decimal
        // only, because the coding is lossy.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(jpeg));
        Assert.Equal(0.8f, back.GetPixel(8, 8).R, 1);
    }

    [ExpectsLog("is not a readable PNG or JPEG")]
    [Fact]
    public void Bytes_that_are_not_an_image_leave_the_texture_unchanged_and_decode_logs_the_name()
    {
        var texture = new Texture2D(2, 2);
        Assert.False(texture.LoadImage(new byte[] { 1, 2, 3, 4 }));
        Assert.Equal(2, texture.Width);
        var log = new LogCapture();
        // The bytes start like a PNG but break off within the signature. Decode returns null and
        // logs the name it was given, while LoadImage above only returns false and keeps the old
        // size.
        using (log) Assert.Null(Texture2D.Decode("Textures/broken", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0 }));
        Assert.Contains(log.Errors, m => m.Contains("Textures/broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Bilinear_sampling_blends_neighbouring_texels_and_clamps_at_the_edges()
    {
        var texture = new Texture2D(2, 1, TextureFormat.RGBA32, false) { WrapMode = TextureWrapMode.Clamp };
        texture.SetPixel(0, 0, Colour.Black);
        texture.SetPixel(1, 0, Colour.White);
        // The texel centres lie at u = 0.25 and 0.75, so 0.5 is halfway between black and white.
        Assert.Equal(0.5f, texture.GetPixelBilinear(0.5f, 0.5f).R, 2);
        Assert.Equal(0f, texture.GetPixelBilinear(0.25f, 0.5f).R, 2); // a texel centre
        Assert.Equal(1f, texture.GetPixelBilinear(1.2f, 0.5f).R, 2);

        texture.WrapMode = TextureWrapMode.Repeat;
        Assert.Equal(0.5f, texture.GetPixelBilinear(1f, 0.5f).R, 2); // between the last texel and the first
        texture.FilterMode = FilterMode.Point;
        // Point filtering takes the texel that holds the position: 0.6 * 2 = 1.2 falls in texel 1,
        // which is white.
        Assert.Equal(1f, texture.GetPixelBilinear(0.6f, 0.5f).R, 2);
    }

    [Fact]
    public void Mip_levels_follow_the_larger_side()
    {
        // Halving 256 down to 1 gives 9 levels; counting from the side of 64 would give 7.
        Assert.Equal(9, new Texture2D(256, 64).MipmapCount);
        Assert.Equal(1, new Texture2D(256, 64, mipChain: false).MipmapCount);
    }

    [Fact]
    public void Raw_data_in_the_texture_format_loads_and_compressed_data_is_kept_for_the_gpu_only()
    {
        var rgb565 = new Texture2D(2, 1, TextureFormat.RGB565, false);
        // Each texel is 16 bits, low byte first: 0xF800 fills the five red bits and 0x001F the
        // five blue ones. Two texels need 4 bytes, so 3 are refused.
        rgb565.LoadRawTextureData(new byte[] { 0x00, 0xF8, 0x1F, 0x00 }); // red, blue
        Assert.Equal(new Colour32(255, 0, 0, 255), rgb565.GetPixels32()[0]);
        Assert.Equal(new Colour32(0, 0, 255, 255), rgb565.GetPixels32()[1]);
        Assert.Throws<ArgumentException>(() => rgb565.LoadRawTextureData(new byte[3]));

        var etc = new Texture2D(4, 4, TextureFormat.Etc1Rgb, false);
        // One 4 by 4 ETC1 block takes 8 bytes. It is stored without being decoded, so reading a
        // pixel throws.
        etc.LoadRawTextureData(new byte[8]);
        Assert.True(etc.IsCompressed);
        Assert.Throws<InvalidOperationException>(() => etc.GetPixel(0, 0));
    }
}

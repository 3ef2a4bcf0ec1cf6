/*
 * Checks TextureUtils on small images whose right answers can be worked out by hand: decoding
 * texture containers, estimating memory, scaling, cropping, turning, setting alpha, saving and
 * reading a render target. Grid stores each pixel's own row and column in its colour and At reads
 * them back, so a test can tell where a moved pixel came from. BadContainers, helped by SetWord,
 * feeds the decode-failure theory. RenderTexture.Active is static, so the render-target test sets
 * and clears it in a strict order.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui.Images;

public sealed class TextureUtilsTests
{
    /// <summary>A size × size array whose pixel values name their row and column (red = row, green = column).</summary>
    private static Colour32[] Grid(int width, int height)
    {
        // Pixels are row-major, so index r * width + c holds (r, c). The byte casts wrap past 255,
        // so coordinates are unique only up to 256 rows or columns.
        var pixels = new Colour32[width * height];
        for (int r = 0; r < height; r++)
            for (int c = 0; c < width; c++)
                pixels[r * width + c] = new Colour32((byte)r, (byte)c, 0);
        return pixels;
    }

    /// <summary>
    /// The size is the row width of the array being read, not of its source: in a crop 4 wide, row
    /// 2, column 3 is index 11.
    /// </summary>
    private static (int Row, int Col) At(Colour32[] pixels, int size, int r, int c) => (pixels[r * size + c].R, pixels[r * size + c].G);

    [Fact]
    public void Containers_load_DXT_and_RGBA_with_their_mip_maps_and_flip_rows_to_the_engine_order()
    {
        var one = TextureUtils.CreateTextureFromPvrData(ImageFixture.Dxt1(1))!;
        var two = TextureUtils.CreateTextureFromPvrData(ImageFixture.Dxt1(2))!;
        // Only the second container reports mip maps. One 4 × 4 DXT1 block is 8 bytes; with mip
        // maps the estimate is a third more, rounded down: 10.67 gives 10.
        Assert.Equal((TextureFormat.Dxt1, false, true), (one.Format, one.HasMipmaps, two.HasMipmaps));
        Assert.Equal((8, 10), (TextureUtils.EstimateMemorySize(one), TextureUtils.EstimateMemorySize(two)));

        // 1 × 2 uncompressed, metadata skipped: the file's first row is the top, the engine's row 0 the bottom.
        byte[] rows = [255, 0, 0, 255, 0, 0, 255, 255];
        // The 12 metadata bytes lie between the header and the pixels, so a decoder that did not
        // skip them would take its colours from the wrong place.
        var rgba = TextureUtils.CreateTextureFromPvrData(ImageFixture.Pvr(0x61626772, 1, 2, 1, rows, metaSize: 12))!;
        Assert.Equal((TextureFormat.RGBA32, 1, 2), (rgba.Format, rgba.Width, rgba.Height));
        Assert.Equal(new Colour32(0, 0, 255), (Colour32)rgba.GetPixel(0, 0));
        Assert.Equal(new Colour32(255, 0, 0), (Colour32)rgba.GetPixel(0, 1));
        Assert.True(rgba.IsLinear);
    }

    public static TheoryData<string, byte[]> BadContainers => new()
    {
        { "empty", [] },
        { "shorter than the header", ImageFixture.Dxt1()[..51] },
        { "metadata past the end", ImageFixture.Pvr(7, 4, 4, 1, new byte[8], metaSize: 0)[..52].Concat(new byte[4]).ToArray() is var b && SetWord(b, 12, 1000) ? b : b },
        { "data shorter than the size needs", ImageFixture.Pvr(7, 8, 8, 1, new byte[8]) },
        { "zero width", ImageFixture.Pvr(7, 0, 4, 1, new byte[8]) },
        { "insane size", ImageFixture.Pvr(7, 1 << 20, 1 << 20, 1, new byte[8]) },
        { "ETC1", ImageFixture.Pvr(6, 4, 4, 1, new byte[8]) },
        { "ETC2 RGBA", ImageFixture.Pvr(23, 4, 4, 1, new byte[16]) },
        { "PVRTC", ImageFixture.Pvr(3, 8, 8, 1, new byte[32]) },
    };

    private static bool SetWord(byte[] b, int word, uint value)
    {
        // Changes the array in place. Word 12 is bytes 48 to 51, the end of the 52-byte header, so
        // the metadata case claims 1000 bytes where 4 follow. The constant true result only lets
        // the call sit inside the conditional expression of the data table, whose branches both
        // yield the same array.
        BitConverter.TryWriteBytes(b.AsSpan(word * 4, 4), value);
        return true;
    }

    [Theory]
    [MemberData(nameof(BadContainers))]
    public void Damaged_hostile_or_mobile_only_containers_are_a_decode_failure(string @case, byte[] bytes)
    {
        // Bad input must give null and a message, not an exception. The 2^20 square case has 2^40
        // pixels, which wraps to 0 in 32-bit arithmetic, so a size check done in int would let it
        // through.
        Assert.Null(TextureUtils.CreateTextureFromPvrData(bytes, out string? error));
        Assert.False(string.IsNullOrEmpty(error), @case);
    }

    /// <summary>
    /// A 4 × 4 image has 16 pixels, at 4, 3, 2 or 1 bytes each. With mip maps 64 becomes 64 × 4/3,
    /// cut to 85; adding up the real levels (64 + 16 + 4) would give 84.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, false, 64)]
    [InlineData(TextureFormat.RGB24, false, 48)]
    [InlineData(TextureFormat.RGB565, false, 32)]
    [InlineData(TextureFormat.Alpha8, false, 16)]
    [InlineData(TextureFormat.RGBA32, true, 85)]
    public void Memory_estimates_follow_the_format(TextureFormat format, bool mips, int bytes)
        => Assert.Equal(bytes, TextureUtils.EstimateMemorySize(new Texture2D(4, 4, format, mips)));

    /// <summary>
    /// Ends are exclusive. There are never more slices than rows: 8 cores and 3 rows give 3 slices.
    /// For 4 cores and 9 rows each slice takes 9 / 4 = 2 rows, and the last runs from 6 to 9 to
    /// pick up the remainder.
    /// </summary>
    [Theory]
    [InlineData(3, 10, "0-3 3-6 6-10")]
    [InlineData(8, 3, "0-1 1-2 2-3")]
    [InlineData(1, 5, "0-5")]
    [InlineData(4, 9, "0-2 2-4 4-6 6-9")]
    public void The_scaler_splits_rows_into_one_slice_per_core_the_last_taking_the_rest(int cores, int rows, string slices)
        => Assert.Equal(slices, string.Join(' ', TextureUtils.Slices(cores, rows).Select(s => $"{s.m_start}-{s.m_end}")));

    [Fact]
    public void Point_and_bilinear_scaling_resize_in_place_and_call_back()
    {
        var texture = new Texture2D(4, 2, TextureFormat.RGBA32, false);
        texture.SetPixels32(Grid(4, 2));
        Texture2D? called = null;
        TextureUtils.ScaleWithPointSampling(texture, 2, 4, t => called = t);
        // The callback must have run by the time the call returns, and it receives the same
        // object, now resized.
        Assert.Same(texture, called);
        Assert.Equal((2, 4), (texture.Width, texture.Height));
        var p = texture.GetPixels32();
        // Each target pixel takes source row y × 2 / 4 and column x × 4 / 2, rounded down: rows 0,
        // 0, 1, 1 and columns 0, 2.
        Assert.Equal(new[] { (0, 0), (0, 2), (0, 0), (0, 2), (1, 0), (1, 2), (1, 0), (1, 2) }, p.Select(c => ((int)c.R, (int)c.G)));

        // Bilinear from 2 black-to-white columns to 3: a step of a third of a source pixel per target pixel.
        var ramp = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        ramp.SetPixels32([new Colour32(0, 0, 0), new Colour32(255, 255, 255), new Colour32(0, 0, 0), new Colour32(255, 255, 255)]);
        TextureUtils.ScaleWithBilinearSampling(ramp, 3, 2);
        // Samples fall at 0, 1/3 and 2/3 between black and white, giving 0, 85 and 170; the last
        // column does not reach 255.
        Assert.Equal(new[] { 0, 85, 170 }, ramp.GetPixels32()[..3].Select(c => (int)c.R));
    }

    [Fact]
    public void Scales_started_together_on_two_threads_both_come_out_whole()
    {
        // Each texture has a single colour, so scaling by any method must return that colour
        // everywhere. A differing pixel means the two scales mixed their data or a slice was left
        // unwritten.
        var a = new Texture2D(64, 64, TextureFormat.RGBA32, false);
        var b = new Texture2D(64, 64, TextureFormat.RGBA32, false);
        a.SetPixels32(Enumerable.Repeat(new Colour32(255, 0, 0), 64 * 64).ToArray());
        b.SetPixels32(Enumerable.Repeat(new Colour32(0, 0, 255), 64 * 64).ToArray());
        for (int round = 0; round < 20; round++)
        {
            // The lambdas capture the shared loop variable, so both joins must come before the
            // next round changes it. Alternating widths force a real resize each round.
            var ta = new Thread(() => TextureUtils.ScaleWithPointSampling(a, round % 2 == 0 ? 97 : 64, 83));
            var tb = new Thread(() => TextureUtils.ScaleWithBilinearSampling(b, round % 2 == 0 ? 51 : 64, 70));
            ta.Start();
            tb.Start();
            ta.Join();
            tb.Join();
            Assert.All(a.GetPixels32(), c => Assert.Equal(new Colour32(255, 0, 0), c));
            Assert.All(b.GetPixels32(), c => Assert.Equal(new Colour32(0, 0, 255), c));
        }
    }

    [Fact]
    public void Crops_take_the_centre_and_keep_the_last_row_of_odd_heights()
    {
        var src = Grid(6, 5);
        // The margins are halved: (6 - 4) / 2 = 1 column and (5 - 3) / 2 = 1 row, so the crop
        // starts at (1, 1) and ends at (3, 4).
        var crop = TextureUtils.CropImage(src, 6, 5, 4, 3);
        Assert.Equal(12, crop.Length);
        Assert.Equal((1, 1), At(crop, 4, 0, 0));
        Assert.Equal((3, 4), At(crop, 4, 2, 3)); // the third row is there

        // A target taller than the source is not centred: the source rows stay at the start and
        // the rest keeps the default colour.
        var taller = TextureUtils.CropImage(Grid(2, 2), 2, 2, 2, 4);
        Assert.Equal(new[] { (0, 0), (0, 1), (1, 0), (1, 1) }, taller[..4].Select(c => ((int)c.R, (int)c.G)));
        Assert.All(taller[4..], c => Assert.Equal(default, c));
        // An unchanged size returns the source array itself, not a copy, so writing to the result
        // also changes the source.
        Assert.Same(src, TextureUtils.CropImage(src, 6, 5, 6, 5));

        // The shorter side becomes the square. The 5 × 3 image skips (5 - 3) / 2 = 1 column; the 2
        // × 5 one skips 3 / 2 = 1 row, rounded down.
        var wide = TextureUtils.CropToSquare(Grid(5, 3), 5, 3);
        Assert.Equal(((0, 1), (2, 3)), (At(wide, 3, 0, 0), At(wide, 3, 2, 2)));
        var tall = TextureUtils.CropToSquare(Grid(2, 5), 2, 5);
        Assert.Equal(((1, 0), (2, 1)), (At(tall, 2, 0, 0), At(tall, 2, 1, 1)));
    }

    [Fact]
    public void Mirrors_flips_and_quarter_turns_move_pixels_where_they_say()
    {
        const int n = 3;
        var m = Grid(n, n);
        TextureUtils.Mirror(m, n);
        Assert.Equal((0, 2), At(m, n, 0, 0));
        var f = Grid(n, n);
        TextureUtils.Flip(f, n);
        Assert.Equal(((2, 0), (0, 2)), (At(f, n, 0, 0), At(f, n, 2, 2)));
        // A half turn reverses the whole row-major array, so no width is needed. The result is
        // kept for the last check below.
        var h = Grid(n, n);
        TextureUtils.Rotate180(h);
        Assert.Equal((2, 2), At(h, n, 0, 0));

        var r = Grid(n, n);
        // Pixel (r, c) goes to (c, n - 1 - r). The opposite quarter turn would put (0, 1) at row
        // 1, column 0, so this check fixes the direction.
        TextureUtils.Rotate90(r, n);
        // Row 0, column 1 moves to row 1, column 2.
        Assert.Equal((0, 1), At(r, n, 1, 2));
        // From here each step relies on the array being back to the plain grid: 270 undoes 90,
        // four quarter turns change nothing, and two equal the half turn.
        TextureUtils.Rotate270(r, n);
        Assert.Equal(Grid(n, n), r);
        for (int i = 0; i < 4; i++) TextureUtils.Rotate90(r, n);
        Assert.Equal(Grid(n, n), r);
        TextureUtils.Rotate90(r, n);
        TextureUtils.Rotate90(r, n);
        Assert.Equal(h, r);
    }

    [Theory]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 127)]
    [InlineData(0f, 0)]
    [InlineData(2f, 254)]
    public void SetAlpha_writes_the_alpha_byte_of_every_pixel(float alpha, int expected)
    {
        // Alpha is multiplied by 255 and cut to a byte without clamping: 0.5 gives 127, and 2
        // gives 510, which wraps to 254. Red stays 0.2 × 255 = 51.
        var texture = TextureUtils.CreateTexture(3, 2, new Colour(0.2f, 0.4f, 0.6f, 1f));
        TextureUtils.SetAlpha(texture, alpha);
        Assert.All(texture.GetPixels32(), c => Assert.Equal((expected, 51), (c.A, c.R)));
    }

    [Fact]
    public void WriteToDisk_writes_JPEG_only_for_a_lower_case_jpg_name()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kerbside-texutils-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var texture = TextureUtils.CreateTexture(4, 4, Colour.Red);
            TextureUtils.WriteToDisk(Path.Combine(dir, "a.jpg"), texture);
            TextureUtils.WriteToDisk(Path.Combine(dir, "b.JPG"), texture);
            // JPEG data starts with 0xFF and PNG data with 137, so the upper-case name was written
            // as PNG.
            Assert.Equal((byte)0xFF, File.ReadAllBytes(Path.Combine(dir, "a.jpg"))[0]);
            Assert.Equal((byte)137, File.ReadAllBytes(Path.Combine(dir, "b.JPG"))[0]);
            // Missing folders are not created. ThrowsAny is needed because the exception may be a
            // subclass of IOException.
            Assert.ThrowsAny<IOException>(() => TextureUtils.WriteToDisk(Path.Combine(dir, "no", "such", "c.png"), texture));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_render_texture_is_read_into_a_new_RGB_image_and_stays_the_active_target()
    {
        using var host = new HeadlessHost(new HeadlessOptions());
        var rt = new RenderTexture(6, 3, 0);
        RenderTexture.Active = rt;
        RenderCommands.Clear(false, true, new Colour(0.2f, 0.6f, 1f, 1f));
        // Cleared so that finding the texture active afterwards proves that ToTexture2D set it.
        RenderTexture.Active = null;
        var image = TextureUtils.ToTexture2D(rt);
        Assert.Equal((6, 3, TextureFormat.RGB24, false), (image.Width, image.Height, image.Format, image.HasMipmaps));
        // The far corner shows the whole image was read; 0.2, 0.6 and 1 become 51, 153 and 255.
        Assert.Equal(new Colour32(51, 153, 255), (Colour32)image.GetPixel(5, 2));
        Assert.Same(rt, RenderTexture.Active);
        RenderTexture.Active = null;
    }

    [Fact]
    public void The_16_bit_render_format_is_RGB565_here()
        => Assert.Equal(TextureFormat.RGB565, TextureUtils.GetRenderTexFormat16());
}

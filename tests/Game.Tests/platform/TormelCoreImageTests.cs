/*
 * Checks the picture helpers of TormelCore: shrinking a file that exceeds a size limit, halving a
 * texture, and capturing the screen as PNG bytes. The file tests write generated pictures into a
 * temporary data folder and decode the result again to compare dimensions. Screen captures answer
 * through a callback, so the host has to be stepped before their bytes are available.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Game.Tests.Platform;

public sealed class TormelCoreImageTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("kerbside-images-").FullName;
    private readonly HeadlessHost m_host;

    public TormelCoreImageTests() => m_host = new HeadlessHost(new HeadlessOptions { DataFolder = m_folder });

    public void Dispose()
    {
        m_host.Dispose();
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// Random pixels hardly compress, which keeps the PNG large for its dimensions. The fixed seed
    /// gives the same picture on each call.
    /// </summary>
    private static Texture2D Noise(int w, int h)
    {
        var random = new Random(7);
        var texture = new Texture2D(w, h, TextureFormat.RGBA32, mipChain: false);
        var pixels = new Colour[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Colour((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1f);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    [Fact]
    public void A_picture_over_its_size_limit_is_halved_once()
    {
        string path = Path.Combine(m_folder, "big.png");
        File.WriteAllBytes(path, Noise(64, 40).EncodeToPng());
        long before = new FileInfo(path).Length;

        // The limit is in bytes. A 32 by 20 noise picture is still far above 10 bytes, so the
        // result shows that halving happens once and is not repeated until the file fits.
        long after = TormelCore.RestrictImageFileSize(path, 10);

        var shrunk = Texture2D.Decode(path, File.ReadAllBytes(path))!;
        Assert.Equal((32, 20), (shrunk.Width, shrunk.Height));
        Assert.True(after < before);
        // The returned number is the size of the rewritten file, not the size before.
        Assert.Equal(after, new FileInfo(path).Length);
    }

    [ExpectsLog("Image file not found at")]
    [Fact]
    public void A_picture_within_its_limit_and_a_missing_one_are_left_alone()
    {
        string path = Path.Combine(m_folder, "small.png");
        File.WriteAllBytes(path, Noise(8, 8).EncodeToPng());
        long size = new FileInfo(path).Length;
        // A file exactly as large as the limit is within it and keeps its size. A missing file
        // returns 0 and logs a message.
        Assert.Equal(size, TormelCore.RestrictImageFileSize(path, size));
        Assert.Equal(0, TormelCore.RestrictImageFileSize(Path.Combine(m_folder, "missing.png"), 10));
    }

    [Fact]
    public void Downsampling_by_mip_level_averages_each_two_by_two_block()
    {
        var source = new Texture2D(4, 2, TextureFormat.RGBA32, mipChain: true);
        // The left block holds two red and two black pixels, so its red averages to (1 + 1 + 0 +
        // 0) / 4 = 0.5. The right block is blue throughout and stays at 1.
        source.SetPixels(new[]
        {
            new Colour(1, 0, 0), new Colour(1, 0, 0), new Colour(0, 0, 1), new Colour(0, 0, 1),
            new Colour(0, 0, 0), new Colour(0, 0, 0), new Colour(0, 0, 1), new Colour(0, 0, 1),
        });
        var half = TormelCore.DownsampleImage(source);
        Assert.Equal((2, 1), (half.Width, half.Height));
        Assert.Equal(0.5f, half.GetPixel(0, 0).R, 2);
        Assert.Equal(1f, half.GetPixel(1, 0).B, 2);
    }

    [Fact]
    public void Screenshot_bytes_are_a_png_of_the_screen_and_halved_when_over_the_limit()
    {
        byte[]? full = null, limited = null;
        // A limit of 0 means no limit. A limit of 1 byte is exceeded by any PNG, so that capture
        // comes back at half the width and height.
        TormelCore.TakeScreenshotBytes(b => full = b, 0);
        TormelCore.TakeScreenshotBytes(b => limited = b, 1);
        m_host.Step(2);

        var fullImage = Texture2D.Decode("full", full!)!;
        var limitedImage = Texture2D.Decode("limited", limited!)!;
        Assert.Equal((Screen.Width, Screen.Height), (fullImage.Width, fullImage.Height));
        Assert.Equal((Screen.Width / 2, Screen.Height / 2), (limitedImage.Width, limitedImage.Height));
    }
}

/*
 * Captures the screen as PNG bytes and shrinks pictures that exceed a byte limit, in memory for a
 * fresh capture or in place for a file on disk. Both paths encode or measure first and halve the
 * image only when the size is over the limit. The halving happens once per call and the result is
 * not compared with the limit again, so a very large picture can still end above it. The file path
 * goes through a wrapper that turns read and write failures into a log entry and the file's
 * current size.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

// Screen capture to bytes, and the size limit of saved pictures.
public partial class TormelCore
{
    /// <summary>
    /// A limit of 0 means no limit: the extra mip copy and the size check are both skipped.
    /// </summary>
    private static IEnumerator ScreenshotBytesRoutine(Action<byte[]> completion, int maxByteLength)
    {
        // The read waits for the end of the frame, so it sees the frame after drawing.
        yield return Wait.EndOfFrame;
        Log("TormelCore.TakeScreenshotBytes reading screen pixels...", Array.Empty<string>());
        Texture2D image = ScreenCapture.ReadScreen();
        if (maxByteLength != 0)
        {
            // A mip chain lets the downsizing below take the box-filtered half-size level.
            var mipped = new Texture2D(image.Width, image.Height, TextureFormat.RGB24, mipChain: true);
            // The copy matters for its level count: DownsampleImage picks its averaging path when
            // there is more than one level. RGB24 also drops alpha from the PNG.
            mipped.SetPixels(image.GetPixels());
            mipped.Apply();
            image = mipped;
        }
        Log("TormelCore.TakeScreenshotBytes encoding to PNG...", Array.Empty<string>());
        byte[] png = image.EncodeToPng();
        Log("TormelCore.TakeScreenshotBytes checking max size...", Array.Empty<string>());
        // With a limit of 1000000, a PNG of 1500000 bytes is halved in width and height and
        // encoded again; one of exactly 1000000 is sent as it is.
        if (maxByteLength != 0 && png.Length > maxByteLength)
        {
            Log("TormelCore.TakeScreenshotBytes downsizing as byte length " + png.Length + " exceeds " + maxByteLength, new[] { k_sSystemChannel });
            png = DownsampleImage(image).EncodeToPng();
        }
        Log("TormelCore.TakeScreenshotBytes sending bytes...", Array.Empty<string>());
        completion(png);
    }

    public static long RestrictImageFileSize(string path, long maxSize)
    {
        try
        {
            return RestrictImageFileSizeOrThrow(path, maxSize);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A picture that cannot be read or rewritten keeps its size; the caller goes on.
            LogException(e, new[] { k_sSystemChannel });
            return TormelSystem.FileGetSize(path);
        }
    }

    /// <summary>
    /// Returns the file's size in bytes after the call: 0 when it is missing, the old size when it
    /// already fits or cannot be decoded, else the size of the rewritten file.
    /// </summary>
    private static long RestrictImageFileSizeOrThrow(string path, long maxSize)
    {
        if (!File.Exists(path))
        {
            LogError("Image file not found at " + path, new[] { k_sSystemChannel });
            return 0;
        }
        long size = TormelSystem.FileGetSize(path);
        // Measures until two readings in a row agree, in case the file is still growing. Readings
        // of 4000, 9000, 9000 give 9000.
        for (long again = TormelSystem.FileGetSize(path); again != size; again = TormelSystem.FileGetSize(path)) size = again;
        if (size <= maxSize) return size;

        // The mip chain is requested so that DownsampleImage averages blocks instead of sampling
        // single points.
        Texture2D? image = Texture2D.Decode(path, File.ReadAllBytes(path), TextureFormat.RGBA32, mipChain: true);
        if (image == null)
        {
            LogError("TormelCore: could not decode " + path, new[] { k_sSystemChannel });
            return size;
        }
        Log("TormelCore: resampling " + image.Width + "x" + image.Height + " image as file size too big (" + size + ")", new[] { k_sSystemChannel });
        Texture2D smaller = DownsampleImage(image);
        File.WriteAllBytes(path, smaller.EncodeToPng());
        long newSize = TormelSystem.FileGetSize(path);
        Log("TormelCore: image resampled to " + smaller.Width + "x" + smaller.Height + ", file size now " + newSize, new[] { k_sSystemChannel });
        return newSize;
    }

    /// <summary>
    /// Sides are halved with integer division and kept at 1 or more, so 1921x1 becomes 960x1. The
    /// source image is left unchanged.
    /// </summary>
    public static Texture2D DownsampleImage(Texture2D image)
    {
        int w = image.Width / 2;
        int h = image.Height / 2;
        var target = new Texture2D(Math.Max(1, w), Math.Max(1, h), TextureFormat.RGB24, mipChain: false);
        if (image.MipmapCount > 1)
        {
            // Mip level 1 is the box-filtered half-size image.
            Log("TormelCore: downsampling using mipmap", new[] { k_sSystemChannel });
            // HalveBox computes the average from the full-size pixels; the stored mip level itself
            // is not read.
            target.SetPixels(HalveBox(image, target.Width, target.Height));
        }
        else
        {
            Log("TormelCore: downsampling pixel data", new[] { k_sSystemChannel });
            var pixels = new Colour[target.Width * target.Height];
            for (int y = 0; y < target.Height; y++)
            {
                for (int x = 0; x < target.Width; x++)
                {
                    // Dividing by the target size keeps coordinates below 1: a target width of 4
                    // samples at 0, 0.25, 0.5 and 0.75.
                    pixels[y * target.Width + x] = image.GetPixelBilinear((float)x / target.Width, (float)y / target.Height);
                }
            }
            target.SetPixels(pixels);
        }
        target.Apply();
        return target;
    }

    private static Colour[] HalveBox(Texture2D image, int w, int h)
    {
        Colour[] source = image.GetPixels();
        var result = new Colour[w * h];
        int sw = image.Width;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The clamps matter when a side is 1 pixel long: the same row or column is then
                // averaged with itself. With an odd width of 5 the result is 2 wide, built from
                // columns 0 to 3, and column 4 is left out.
                int sx = Math.Min(2 * x, sw - 1), sy = Math.Min(2 * y, image.Height - 1);
                int sx1 = Math.Min(sx + 1, sw - 1), sy1 = Math.Min(sy + 1, image.Height - 1);
                Colour a = source[sy * sw + sx], b = source[sy * sw + sx1], c = source[sy1 * sw + sx], d = source[sy1 * sw + sx1];
                result[y * w + x] = new Colour((a.R + b.R + c.R + d.R) / 4f, (a.G + b.G + c.G + d.G) / 4f, (a.B + b.B + c.B + d.B) / 4f, (a.A + b.A + c.A + d.A) / 4f);
            }
        }
        return result;
    }

}

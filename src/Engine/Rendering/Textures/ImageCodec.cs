using StbImageSharp;
using StbImageWriteSharp;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// PNG and JPEG decoding and encoding in managed code, so images work headless and off the main
/// thread. Pixels are RGBA8 with row 0 at the bottom (texture coordinates run up), the reverse of
/// the files' top-down order.
/// </summary>
public static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; null (with the reason) when the data is not a readable image.</summary>
    public static (int Width, int Height, byte[] Rgba)? Decode(ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        try
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width <= 0 || image.Height <= 0)
            {
                error = "not a PNG or JPEG image";
                return null;
            }
            return (image.Width, image.Height, FlipRows(image.Data, image.Width, image.Height));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports damaged data with plain exceptions of several kinds.
            error = e.Message;
            return null;
        }
    }

    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(FlipRows(rgba, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG has no alpha: it is dropped. Quality 1..100.</summary>
    public static byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality = 75)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(FlipRows(rgba, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    internal static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var flipped = new byte[width * height * 4];
        var row = width * 4;
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * row, flipped, (height - 1 - y) * row, row);
        return flipped;
    }
}

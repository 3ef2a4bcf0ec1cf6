using System.Buffers.Binary;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace KV;

/// <summary>
/// Image helpers: the loader of the PVR version 3 containers the named-image cache keeps as ".etc"
/// files, a memory estimate per image, a rescaler that splits its rows over the processor cores,
/// pixel-array crops, mirrors and rotations, PNG/JPEG writing, and the 16-bit render-target choice.
/// Pixel arrays are row by row, row 0 first, as <see cref="Texture2D.GetPixels32"/> returns them.
/// </summary>
public static partial class TextureUtils
{
    /// <summary>Bytes of a PVR version 3 header.</summary>
    public const int k_pvrHeaderBytes = (int)ePvrV3Header.HEADER_SIZE * 4;

    /// <summary>Widest and tallest container image accepted: anything larger is a damaged or hostile file.</summary>
    public const int k_maxPvrSide = 8192;

    // The scaler's working state, shared by the slices of one scale.
    private static Colour32[] g_texColors = [];
    private static Colour32[] g_newColors = [];
    private static int g_w;
    private static float g_ratioX;
    private static float g_ratioY;
    private static int g_w2;
    private static int g_finishCount;
    private static object? g_mutex;

    // Held for a whole scale: a second scale (from another thread) waits for the first instead of
    // overwriting the shared state under it.
    private static readonly object g_scaleLock = new();

    /// <summary>
    /// The image in a PVR version 3 container, or null when the bytes are not a usable container: shorter
    /// than the header and its metadata, a side of 0 or beyond <see cref="k_maxPvrSide"/>, too little data
    /// for the size, or a format this desktop's graphics drivers cannot sample (PVRTC, ETC1, ETC2, EAC and
    /// YUY2 are mobile formats: callers fall back to the PNG). DXT1, DXT5 and uncompressed RGBA load.
    /// </summary>
    public static Texture2D? CreateTextureFromPvrData(byte[] data) => CreateTextureFromPvrData(data, out _);

    /// <summary>As <see cref="CreateTextureFromPvrData(byte[])"/>, saying why a container was refused.</summary>
    public static Texture2D? CreateTextureFromPvrData(byte[] data, out string? error)
    {
        error = null;
        if (data is null || data.Length < k_pvrHeaderBytes)
        {
            error = $"{data?.Length ?? 0} bytes is shorter than the {k_pvrHeaderBytes}-byte header";
            return null;
        }
        uint Word(ePvrV3Header w) => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan((int)w * 4, 4));
        uint height = Word(ePvrV3Header.HEIGHT), width = Word(ePvrV3Header.WIDTH), metaSize = Word(ePvrV3Header.META_DATA_SIZE);
        if (width == 0 || height == 0 || width > k_maxPvrSide || height > k_maxPvrSide)
        {
            error = $"size {width}x{height} is outside 1..{k_maxPvrSide}";
            return null;
        }
        if (metaSize > data.Length - k_pvrHeaderBytes)
        {
            error = $"metadata of {metaSize} bytes runs past the end of the {data.Length}-byte file";
            return null;
        }
        TextureFormat format = PvrTextureFormat(Word(ePvrV3Header.PIXEL_FORMAT));
        if (!IsDesktopFormat(format))
        {
            error = $"{format} cannot be sampled by desktop graphics drivers";
            return null;
        }
        int w = (int)width, h = (int)height;
        int start = k_pvrHeaderBytes + (int)metaSize;
        int needed = TopLevelBytes(format, w, h);
        if (data.Length - start < needed)
        {
            error = $"{data.Length - start} bytes of texture data, {needed} needed for {w}x{h} {format}";
            return null;
        }
        bool mips = Word(ePvrV3Header.NUM_MIPMAPS) > 1;
        var texture = new Texture2D(w, h, format, mips, linear: true);
        // The container stores the top row first; engine textures keep the bottom row first.
        texture.LoadRawTextureData(FlipRows(data.AsSpan(start, needed), format, w, h));
        texture.Apply(false);
        return texture;
    }

    /// <summary>The texture format a container's pixel format (its low 32 bits) names.</summary>
    public static TextureFormat PvrTextureFormat(uint pixelFormat) => pixelFormat switch
    {
        0 => TextureFormat.PvrtcRgb2,
        1 => TextureFormat.PvrtcRgba2,
        2 => TextureFormat.PvrtcRgb4,
        3 => TextureFormat.PvrtcRgba4,
        6 => TextureFormat.Etc1Rgb,
        7 => TextureFormat.Dxt1,
        11 => TextureFormat.Dxt5,
        17 => TextureFormat.Yuy2,
        22 => TextureFormat.Etc2Rgb,
        23 => TextureFormat.Etc2Rgba8,
        24 => TextureFormat.Etc2RgbA1,
        25 => TextureFormat.EacR11,
        26 => TextureFormat.EacR11Signed,
        27 => TextureFormat.EacRg11,
        28 => TextureFormat.EacRg11Signed,
        _ => TextureFormat.RGBA32,
    };

    /// <summary>Whether a container in this format can be drawn here: DXT1, DXT5 and uncompressed RGBA.</summary>
    public static bool IsDesktopFormat(TextureFormat format) => format is TextureFormat.Dxt1 or TextureFormat.Dxt5 or TextureFormat.RGBA32;

    private static int TopLevelBytes(TextureFormat format, int w, int h)
    {
        long blocks = (long)((w + 3) / 4) * ((h + 3) / 4);
        long bytes = format switch
        {
            TextureFormat.Dxt1 => blocks * 8,
            TextureFormat.Dxt5 => blocks * 16,
            _ => (long)w * h * 4,
        };
        return (int)bytes;
    }

    private static byte[] FlipRows(ReadOnlySpan<byte> src, TextureFormat format, int w, int h)
    {
        var dst = new byte[src.Length];
        if (format == TextureFormat.RGBA32)
        {
            int row = w * 4;
            for (int y = 0; y < h; y++) src.Slice(y * row, row).CopyTo(dst.AsSpan((h - 1 - y) * row, row));
            return dst;
        }
        // Block formats: the block rows go in reverse order and each block's four pixel rows are reversed.
        int blockBytes = format == TextureFormat.Dxt1 ? 8 : 16;
        int bw = (w + 3) / 4, bh = (h + 3) / 4, blockRow = bw * blockBytes;
        for (int by = 0; by < bh; by++)
        {
            for (int bx = 0; bx < bw; bx++)
            {
                var s = src.Slice(by * blockRow + bx * blockBytes, blockBytes);
                var d = dst.AsSpan((bh - 1 - by) * blockRow + bx * blockBytes, blockBytes);
                if (blockBytes == 16)
                {
                    FlipAlphaBlock(s[..8], d[..8]);
                    FlipColourBlock(s[8..], d[8..]);
                }
                else FlipColourBlock(s, d);
            }
        }
        return dst;
    }

    private static void FlipColourBlock(ReadOnlySpan<byte> s, Span<byte> d)
    {
        s[..4].CopyTo(d);
        for (int r = 0; r < 4; r++) d[4 + r] = s[7 - r];
    }

    private static void FlipAlphaBlock(ReadOnlySpan<byte> s, Span<byte> d)
    {
        d[0] = s[0];
        d[1] = s[1];
        ulong bits = 0;
        for (int i = 0; i < 6; i++) bits |= (ulong)s[2 + i] << (8 * i);
        ulong flipped = 0;
        for (int r = 0; r < 4; r++) flipped |= ((bits >> (12 * r)) & 0xFFF) << (12 * (3 - r));
        for (int i = 0; i < 6; i++) d[2 + i] = (byte)(flipped >> (8 * i));
    }

    /// <summary>Bytes the image is expected to take on the GPU; 0 for none.</summary>
    public static int EstimateMemorySize(Texture2D? texture)
    {
        if (texture is null) return 0;
        float size = (float)texture.Width * texture.Height;
        if (texture.MipmapCount >= 2) size *= 1.3333334f;
        size = texture.Format switch
        {
            TextureFormat.Alpha8 or TextureFormat.EacRg11 or TextureFormat.EacRg11Signed or TextureFormat.Etc2Rgba8 => size,
            TextureFormat.ARGB4444 or TextureFormat.RGB565 or TextureFormat.RGBA4444 or TextureFormat.RGBAHalf => size * 2f,
            TextureFormat.RGB24 => size * 3f,
            TextureFormat.Dxt1 or TextureFormat.PvrtcRgb4 or TextureFormat.PvrtcRgba4 or TextureFormat.Etc1Rgb or TextureFormat.EacR11
                or TextureFormat.EacR11Signed or TextureFormat.Etc2Rgb or TextureFormat.Etc2RgbA1 => size * 0.5f,
            TextureFormat.Dxt5 => size / 1.5f,
            TextureFormat.PvrtcRgb2 or TextureFormat.PvrtcRgba2 => size * 0.25f,
            _ => size * 4f,
        };
        return (int)size;
    }

    public static void ScaleWithPointSampling(Texture2D texture, int newWidth, int newHeight, ScaleCallback? callback = null)
        => ThreadedScale(texture, newWidth, newHeight, false, callback);

    public static void ScaleWithBilinearSampling(Texture2D texture, int newWidth, int newHeight, ScaleCallback? callback = null)
        => ThreadedScale(texture, newWidth, newHeight, true, callback);

    /// <summary>
    /// Rescales the image in place, its rows split into one slice per core (the calling thread takes the
    /// last slice and the remainder rows), blocking until every slice is done; then calls the callback.
    /// </summary>
    public static void ThreadedScale(Texture2D texture, int newWidth, int newHeight, bool bilinear, ScaleCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        lock (g_scaleLock)
        {
            g_texColors = texture.GetPixels32();
            g_newColors = new Colour32[newWidth * newHeight];
            if (bilinear)
            {
                g_ratioX = 1f / (newWidth / (float)(texture.Width - 1));
                g_ratioY = 1f / (newHeight / (float)(texture.Height - 1));
            }
            else
            {
                g_ratioX = texture.Width / (float)newWidth;
                g_ratioY = texture.Height / (float)newHeight;
            }
            g_w = texture.Width;
            g_w2 = newWidth;
            g_finishCount = 0;
            g_mutex ??= new object();
            Action<ThreadData> scale = bilinear ? BilinearScale : PointScale;
            var slices = Slices(Environment.ProcessorCount, newHeight);
            for (int k = 0; k < slices.Count - 1; k++)
            {
                var slice = slices[k];
                new Thread(() => scale(slice)) { IsBackground = true, Name = "TextureScale" }.Start();
            }
            scale(slices[^1]);
            lock (g_mutex)
            {
                while (g_finishCount < slices.Count) Monitor.Wait(g_mutex);
            }
            texture.Reinitialise(newWidth, newHeight);
            texture.SetPixels32(g_newColors);
            texture.Apply();
            g_texColors = [];
            g_newColors = [];
        }
        callback?.Invoke(texture);
    }

    /// <summary>The row slices a scale to this many rows uses with this many cores: the last one takes the remainder.</summary>
    public static List<ThreadData> Slices(int processorCount, int newHeight)
    {
        int cores = Math.Max(1, Math.Min(processorCount, newHeight));
        var result = new List<ThreadData>(cores);
        int slice = newHeight / cores;
        for (int k = 0; k < cores - 1; k++) result.Add(new ThreadData(k * slice, (k + 1) * slice));
        result.Add(new ThreadData((cores - 1) * slice, newHeight));
        return result;
    }

    private static void SliceDone()
    {
        lock (g_mutex!)
        {
            g_finishCount++;
            Monitor.PulseAll(g_mutex);
        }
    }

    public static void PointScale(ThreadData threadData)
    {
        for (int y = threadData.m_start; y < threadData.m_end; y++)
        {
            int thisY = (int)(g_ratioY * y) * g_w;
            int yw = y * g_w2;
            for (int x = 0; x < g_w2; x++)
                g_newColors[yw + x] = g_texColors[(int)(thisY + g_ratioX * x)];
        }
        SliceDone();
    }

    public static void BilinearScale(ThreadData threadData)
    {
        int last = g_texColors.Length - 1;
        for (int y = threadData.m_start; y < threadData.m_end; y++)
        {
            int yFloor = (int)MathF.Floor(y * g_ratioY);
            int y1 = yFloor * g_w;
            int y2 = (yFloor + 1) * g_w;
            int yw = y * g_w2;
            float ty = y * g_ratioY - yFloor;
            for (int x = 0; x < g_w2; x++)
            {
                int xFloor = (int)MathF.Floor(x * g_ratioX);
                float tx = x * g_ratioX - xFloor;
                // The last row and column have no neighbour beyond them: the blend weight there is 0.
                Colour top = ColorLerpUnclamped(g_texColors[Math.Min(y1 + xFloor, last)], g_texColors[Math.Min(y1 + xFloor + 1, last)], tx);
                Colour bottom = ColorLerpUnclamped(g_texColors[Math.Min(y2 + xFloor, last)], g_texColors[Math.Min(y2 + xFloor + 1, last)], tx);
                g_newColors[yw + x] = (Colour32)ColorLerpUnclamped(top, bottom, ty);
            }
        }
        SliceDone();
    }

    /// <summary>a + (b − a) × t per channel, t not clamped.</summary>
    public static Colour ColorLerpUnclamped(Colour a, Colour b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Writes the image as JPEG when the name ends in ".jpg" (lower case), else as PNG, replacing the file; a failed write throws.</summary>
    public static void WriteToDisk(string fileName, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        byte[] bytes = fileName.EndsWith(".jpg", StringComparison.Ordinal) ? texture.EncodeToJpeg() : texture.EncodeToPng();
        File.WriteAllBytes(fileName, bytes);
    }

    /// <summary>Sets every pixel's alpha to the integer part of alpha × 255, modulo 256, and uploads the pixels.</summary>
    public static void SetAlpha(Texture2D texture, float alpha)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = texture.GetPixels32();
        byte a = (byte)((long)(alpha * 255f) % 256);
        for (int i = 0; i < pixels.Length; i++) pixels[i].A = a;
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    /// <summary>A new image of the default format filled with the colour.</summary>
    public static Texture2D CreateTexture(int width, int height, Colour colour)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(colour);
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// A new RGB image without mip maps holding the render texture's pixels (read from its whole
    /// rectangle); the render texture is left as the active target.
    /// </summary>
    public static Texture2D ToTexture2D(RenderTexture renderTexture)
    {
        ArgumentNullException.ThrowIfNull(renderTexture);
        var texture = new Texture2D(renderTexture.Width, renderTexture.Height, TextureFormat.RGB24, false);
        RenderTexture.Active = renderTexture;
        RenderCommands.ReadPixels(texture, 0, 0, renderTexture.Width, renderTexture.Height);
        texture.Apply();
        return texture;
    }

    /// <summary>The centre square of the pixels; a square array comes back unchanged.</summary>
    public static Colour32[] CropToSquare(Colour32[] pixels, int width, int height)
    {
        if (width == height) return pixels;
        int side = Math.Min(width, height);
        var result = new Colour32[side * side];
        if (width > height)
        {
            int x0 = (width - side) / 2;
            for (int y = 0; y < side; y++) Array.Copy(pixels, y * width + x0, result, y * side, side);
        }
        else
        {
            int y0 = (height - side) / 2;
            Array.Copy(pixels, y0 * width, result, 0, side * side);
        }
        return result;
    }

    /// <summary>
    /// The centre dstW × dstH of the pixels, zero where the source does not reach; unchanged when the
    /// sizes are equal. Rows run from y0 for dstH rows (so an odd target height keeps its last row).
    /// </summary>
    public static Colour32[] CropImage(Colour32[] pixels, int srcW, int srcH, int dstW, int dstH)
    {
        if (srcW == dstW && srcH == dstH) return pixels;
        var result = new Colour32[dstW * dstH];
        int x0 = Math.Max(srcW / 2 - dstW / 2, 0);
        int y0 = Math.Max(srcH / 2 - dstH / 2, 0);
        int y1 = Math.Min(y0 + dstH, srcH);
        int count = Math.Min(Math.Min(srcW, dstW), srcW - x0);
        for (int y = y0; y < y1; y++) Array.Copy(pixels, y * srcW + x0, result, (y - y0) * dstW, count);
        return result;
    }

    /// <summary>Reverses each row of a size × size array.</summary>
    public static void Mirror(Colour32[] pixels, int size)
    {
        for (int y = 0; y < size; y++) Array.Reverse(pixels, y * size, size);
    }

    /// <summary>Reverses the whole array: a half turn.</summary>
    public static void Rotate180(Colour32[] pixels) => Array.Reverse(pixels);

    /// <summary>The rows in reverse order (each row kept as it is).</summary>
    public static void Flip(Colour32[] pixels, int size)
    {
        Rotate180(pixels);
        Mirror(pixels, size);
    }

    /// <summary>A quarter turn of a size × size array (row 0 first): the pixel at row r, column c moves to row c, column size − 1 − r.</summary>
    public static void Rotate90(Colour32[] pixels, int size)
    {
        Transpose(pixels, size);
        Mirror(pixels, size);
    }

    /// <summary>Three quarter turns, the reverse of <see cref="Rotate90"/>: the pixel at row r, column c moves to row size − 1 − c, column r.</summary>
    public static void Rotate270(Colour32[] pixels, int size)
    {
        Mirror(pixels, size);
        Transpose(pixels, size);
    }

    private static void Transpose(Colour32[] pixels, int size)
    {
        for (int r = 0; r < size; r++)
            for (int c = r + 1; c < size; c++)
                (pixels[r * size + c], pixels[c * size + r]) = (pixels[c * size + r], pixels[r * size + c]);
    }

    /// <summary>RGB 5-6-5 when it can be rendered into; else ARGB 1-5-5-5; else the default render format.</summary>
    public static TextureFormat GetRenderTexFormat16()
    {
        if (RenderTexture.SupportsFormat(TextureFormat.RGB565)) return TextureFormat.RGB565;
        if (RenderTexture.SupportsFormat(TextureFormat.ARGB1555)) return TextureFormat.ARGB1555;
        return TextureFormat.Default;
    }
}

namespace Kerbside.Engine.Rendering;

/// <summary>
/// An image the CPU can read and write. Pixels are kept as RGBA8, row 0 at the bottom; a format
/// with less precision (RGB 5-6-5, 4-4-4-4, alpha only) stores what that format can hold, so a
/// pixel read back is what the GPU would sample. Changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] m_pixels;
    private int m_width;
    private int m_height;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        if (format is TextureFormat.Depth) throw new ArgumentException("Depth is a render-texture format; create a RenderTexture for it.", nameof(format));
        m_width = width;
        m_height = height;
        Format = format == TextureFormat.Default ? TextureFormat.RGBA32 : format;
        HasMipmaps = mipChain;
        IsLinear = linear;
        m_pixels = new byte[width * height * 4];
        // A new texture reads as opaque white in formats without alpha, as clear elsewhere.
        if (!FormatHasAlpha(Format)) for (var i = 3; i < m_pixels.Length; i += 4) m_pixels[i] = 255;
    }

    public override int Width => m_width;

    public override int Height => m_height;

    public TextureFormat Format { get; private set; }

    public bool HasMipmaps { get; private set; }

    /// <summary>Number of mip levels the GPU copy has (1 without mip maps).</summary>
    public int MipmapCount => HasMipmaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(m_width, m_height))) : 1;

    /// <summary>True for data textures that must not be colour-space converted.</summary>
    public bool IsLinear { get; }

    /// <summary>The pixel data, RGBA8 rows from the bottom; for renderers and codecs.</summary>
    internal byte[] RawPixels => m_pixels;

    /// <summary>The block-compressed data as loaded, when <see cref="IsCompressed"/>.</summary>
    internal byte[]? CompressedData { get; private set; }

    /// <summary>True for block-compressed formats: the GPU samples them, the CPU cannot read their pixels.</summary>
    public bool IsCompressed => IsCompressedFormat(Format);

    public static bool IsCompressedFormat(TextureFormat format) => format >= TextureFormat.Dxt1;

    /// <summary>
    /// Replaces the contents with data already in the texture's format, rows from the bottom, as a
    /// GPU takes it: RGBA32, RGB24, RGB 5-6-5, the 4-4-4-4 and 1-5-5-5 formats, alpha or red only, or
    /// a compressed format's blocks. Too little data for the size and format is refused.
    /// </summary>
    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var pixels = m_width * m_height;
        if (IsCompressed)
        {
            CompressedData = (byte[])data.Clone();
            Version++;
            return;
        }
        var bytesPer = Format switch
        {
            TextureFormat.RGB24 => 3,
            TextureFormat.RGB565 or TextureFormat.ARGB4444 or TextureFormat.RGBA4444 or TextureFormat.ARGB1555 => 2,
            TextureFormat.Alpha8 or TextureFormat.R8 => 1,
            _ => 4,
        };
        if (data.Length < pixels * bytesPer)
            throw new ArgumentException($"{m_width}x{m_height} in {Format} needs {pixels * bytesPer} bytes, not {data.Length}.", nameof(data));
        for (var i = 0; i < pixels; i++)
        {
            var o = i * bytesPer;
            Colour32 c = Format switch
            {
                TextureFormat.RGB24 => new Colour32(data[o], data[o + 1], data[o + 2]),
                TextureFormat.ARGB32 => new Colour32(data[o + 1], data[o + 2], data[o + 3], data[o]),
                TextureFormat.RGB565 => Unpack565((ushort)(data[o] | data[o + 1] << 8)),
                TextureFormat.ARGB4444 => Unpack4444((ushort)(data[o] | data[o + 1] << 8), alphaFirst: true),
                TextureFormat.RGBA4444 => Unpack4444((ushort)(data[o] | data[o + 1] << 8), alphaFirst: false),
                TextureFormat.ARGB1555 => Unpack1555((ushort)(data[o] | data[o + 1] << 8)),
                TextureFormat.Alpha8 => new Colour32(255, 255, 255, data[o]),
                TextureFormat.R8 => new Colour32(data[o], 0, 0),
                _ => new Colour32(data[o], data[o + 1], data[o + 2], data[o + 3]),
            };
            m_pixels[i * 4] = c.R;
            m_pixels[i * 4 + 1] = c.G;
            m_pixels[i * 4 + 2] = c.B;
            m_pixels[i * 4 + 3] = c.A;
        }
        Version++;
    }

    private static byte Expand(int v, int bits) => (byte)(v * 255 / ((1 << bits) - 1));

    private static Colour32 Unpack565(ushort v) => new(Expand(v >> 11, 5), Expand((v >> 5) & 63, 6), Expand(v & 31, 5));

    private static Colour32 Unpack4444(ushort v, bool alphaFirst) => alphaFirst
        ? new Colour32(Expand((v >> 8) & 15, 4), Expand((v >> 4) & 15, 4), Expand(v & 15, 4), Expand(v >> 12, 4))
        : new Colour32(Expand(v >> 12, 4), Expand((v >> 8) & 15, 4), Expand((v >> 4) & 15, 4), Expand(v & 15, 4));

    private static Colour32 Unpack1555(ushort v) => new(Expand((v >> 10) & 31, 5), Expand((v >> 5) & 31, 5), Expand(v & 31, 5), (v & 0x8000) != 0 ? (byte)255 : (byte)0);

    private void CheckReadable()
    {
        if (IsCompressed) throw new InvalidOperationException($"'{Name}' is {Format}, a compressed format: its pixels cannot be read or written on the CPU.");
    }

    public Colour GetPixel(int x, int y)
    {
        CheckReadable();
        var (cx, cy) = (WrapTexel(x, m_width), WrapTexel(y, m_height));
        var i = (cy * m_width + cx) * 4;
        return new Colour(m_pixels[i] / 255f, m_pixels[i + 1] / 255f, m_pixels[i + 2] / 255f, m_pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Colour colour)
    {
        CheckReadable();
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height) return;
        Store((y * m_width + x) * 4, colour);
    }

    public Colour32[] GetPixels32()
    {
        CheckReadable();
        var result = new Colour32[m_width * m_height];
        for (var i = 0; i < result.Length; i++)
            result[i] = new Colour32(m_pixels[i * 4], m_pixels[i * 4 + 1], m_pixels[i * 4 + 2], m_pixels[i * 4 + 3]);
        return result;
    }

    public void SetPixels32(Colour32[] pixels)
    {
        CheckReadable();
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != m_width * m_height) throw new ArgumentException($"Give {m_width * m_height} pixels (width × height), not {pixels.Length}.", nameof(pixels));
        for (var i = 0; i < pixels.Length; i++) Store(i * 4, pixels[i]);
    }

    public Colour[] GetPixels()
    {
        CheckReadable();
        var result = new Colour[m_width * m_height];
        for (var i = 0; i < result.Length; i++)
            result[i] = new Colour(m_pixels[i * 4] / 255f, m_pixels[i * 4 + 1] / 255f, m_pixels[i * 4 + 2] / 255f, m_pixels[i * 4 + 3] / 255f);
        return result;
    }

    public void SetPixels(Colour[] pixels)
    {
        CheckReadable();
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != m_width * m_height) throw new ArgumentException($"Give {m_width * m_height} pixels (width × height), not {pixels.Length}.", nameof(pixels));
        for (var i = 0; i < pixels.Length; i++) Store(i * 4, pixels[i]);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Colour colour)
    {
        CheckReadable();
        for (var i = 0; i < m_pixels.Length; i += 4) Store(i, colour);
    }

    /// <summary>
    /// Bilinear sample at texture coordinates (0,0 bottom-left, 1,1 top-right), honouring the wrap
    /// and filter modes; texel centres sit at half-texel offsets as on the GPU.
    /// </summary>
    public Colour GetPixelBilinear(float u, float v)
    {
        var x = u * m_width - 0.5f;
        var y = v * m_height - 0.5f;
        if (FilterMode == FilterMode.Point)
            return Texel((int)MathF.Floor(x + 0.5f), (int)MathF.Floor(y + 0.5f));
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        var a = Colour.LerpUnclamped(Texel(x0, y0), Texel(x0 + 1, y0), tx);
        var b = Colour.LerpUnclamped(Texel(x0, y0 + 1), Texel(x0 + 1, y0 + 1), tx);
        return Colour.LerpUnclamped(a, b, ty);
    }

    /// <summary>A texel by integer coordinates, wrapped by the wrap mode.</summary>
    private Colour Texel(int x, int y)
    {
        var cx = Wrap(x, m_width, WrapMode);
        var cy = Wrap(y, m_height, WrapMode);
        var i = (cy * m_width + cx) * 4;
        return new Colour(m_pixels[i] / 255f, m_pixels[i + 1] / 255f, m_pixels[i + 2] / 255f, m_pixels[i + 3] / 255f);
    }

    private static int Wrap(int i, int size, TextureWrapMode mode)
    {
        switch (mode)
        {
            case TextureWrapMode.Repeat:
                return ((i % size) + size) % size;
            case TextureWrapMode.Mirror:
                var period = size * 2;
                var m = ((i % period) + period) % period;
                return m < size ? m : period - 1 - m;
            default:
                return Math.Clamp(i, 0, size - 1);
        }
    }

    /// <summary>Marks the pixels changed so the GPU copy is uploaded again.</summary>
    public void Apply(bool updateMipmaps = true) => Version++;

    /// <summary>Changes size and format; the contents become undefined (cleared).</summary>
    public void Reinitialise(int width, int height, TextureFormat? format = null, bool? mipChain = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive width and height.");
        m_width = width;
        m_height = height;
        if (format is { } f) Format = f == TextureFormat.Default ? TextureFormat.RGBA32 : f;
        if (mipChain is { } m) HasMipmaps = m;
        m_pixels = new byte[width * height * 4];
        if (!FormatHasAlpha(Format)) for (var i = 3; i < m_pixels.Length; i += 4) m_pixels[i] = 255;
        Version++;
    }

    /// <summary>
    /// Replaces the contents with a decoded PNG or JPEG, resizing to the image. Keeps the texture's
    /// format (a 16-bit texture stays 16-bit). False, with the texture unchanged, when the bytes
    /// are not an image; the caller decides whether that is worth a log line.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        var decoded = ImageCodec.Decode(bytes, out _);
        if (decoded is not { } image) return false;
        m_width = image.Width;
        m_height = image.Height;
        m_pixels = image.Rgba;
        if (Format is not TextureFormat.RGBA32 and not TextureFormat.ARGB32)
            for (var i = 0; i < m_pixels.Length; i += 4)
                Store(i, new Colour32(m_pixels[i], m_pixels[i + 1], m_pixels[i + 2], m_pixels[i + 3]));
        Version++;
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes, or null (logged with the name) when they do not decode.</summary>
    public static Texture2D? Decode(string name, ReadOnlySpan<byte> bytes, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        var texture = new Texture2D(1, 1, format, mipChain) { Name = name };
        if (texture.LoadImage(bytes)) return texture;
        ImageCodec.Decode(bytes, out var error);
        Log.Error($"Texture2D: '{name}' is not a readable PNG or JPEG ({error})");
        return null;
    }

    public byte[] EncodeToPng() => ImageCodec.EncodePng(m_pixels, m_width, m_height);

    public byte[] EncodeToJpeg(int quality = 75) => ImageCodec.EncodeJpeg(m_pixels, m_width, m_height, quality);

    /// <summary>Copies raw RGBA8 rows (bottom first) into the texture, as a read-back from the GPU does.</summary>
    internal void SetRawPixels(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("The data is not width × height RGBA8 pixels.", nameof(rgba));
        m_width = width;
        m_height = height;
        m_pixels = rgba;
        Version++;
    }

    private static int WrapTexel(int i, int size) => i < 0 ? 0 : i >= size ? size - 1 : i;

    private void Store(int i, Colour c) => Store(i, (Colour32)c);

    private void Store(int i, Colour32 c)
    {
        byte r = c.R, g = c.G, b = c.B, a = c.A;
        switch (Format)
        {
            case TextureFormat.RGB24: a = 255; break;
            case TextureFormat.RGB565: r = Quantise(r, 5); g = Quantise(g, 6); b = Quantise(b, 5); a = 255; break;
            case TextureFormat.ARGB4444 or TextureFormat.RGBA4444: r = Quantise(r, 4); g = Quantise(g, 4); b = Quantise(b, 4); a = Quantise(a, 4); break;
            case TextureFormat.ARGB1555: r = Quantise(r, 5); g = Quantise(g, 5); b = Quantise(b, 5); a = a >= 128 ? (byte)255 : (byte)0; break;
            case TextureFormat.Alpha8: r = g = b = 255; break;
            case TextureFormat.R8: g = b = 0; a = 255; break;
        }
        m_pixels[i] = r;
        m_pixels[i + 1] = g;
        m_pixels[i + 2] = b;
        m_pixels[i + 3] = a;
    }

    private static byte Quantise(byte v, int bits)
    {
        var levels = (1 << bits) - 1;
        return (byte)Math.Round(Math.Round(v * levels / 255.0) * 255.0 / levels);
    }

    internal static bool FormatHasAlpha(TextureFormat f)
        => f is TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.ARGB4444 or TextureFormat.RGBA4444 or TextureFormat.ARGB1555 or TextureFormat.Alpha8 or TextureFormat.RGBAHalf;
}

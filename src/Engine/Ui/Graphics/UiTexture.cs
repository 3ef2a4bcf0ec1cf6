namespace Kerbside.Engine.Ui;

/// <summary>
/// Pixels a UI image draws: held in memory (rows from the top), uploaded to the GPU by the
/// window renderer on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class UiTexture
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major pixels, first row at the top.</summary>
    public Colour32[] Pixels { get; }
    public int Version { get; private set; }

    public UiTexture(string name, int width, int height, Colour32[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, got {width}x{height}");
        if (pixels is not null && pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}': {pixels.Length} pixels given for {width}x{height}", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels ?? Enumerable.Repeat(new Colour32(255, 255, 255, 255), width * height).ToArray();
    }

    public Colour32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Colour32 c)
    {
        Pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>Marks the pixels changed after writing <see cref="Pixels"/> directly.</summary>
    public void Apply() => Version++;

    /// <summary>A texture from PNG bytes; <see cref="InvalidDataException"/> names what is wrong with a bad file.</summary>
    public static UiTexture FromPng(string name, byte[] png)
    {
        try
        {
            var (w, h, pixels) = PngDecoder.Decode(png);
            return new UiTexture(name, w, h, pixels);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Texture '{name}': {e.Message}", e);
        }
    }

    /// <summary>Loads a PNG from the packaged resources ("Textures/Name", the extension optional); null and logged when missing or damaged.</summary>
    public static UiTexture? Load(string resourcePath)
    {
        string path = resourcePath.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? resourcePath : resourcePath + ".png";
        var bytes = Resources.Exists(path) ? Resources.LoadBytes(path) : null;
        if (bytes is null)
        {
            Log.Error($"UI texture '{path}' not found in the resources");
            return null;
        }
        try
        {
            return FromPng(Path.GetFileNameWithoutExtension(path), bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"UI texture '{path}' skipped: {e.Message}");
            return null;
        }
    }

    static UiTexture? s_white;

    /// <summary>A 4 x 4 white texture: what an image without a sprite draws with.</summary>
    public static UiTexture White => s_white ??= new UiTexture("White", 4, 4);
}

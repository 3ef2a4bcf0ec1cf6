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

    static UiTexture? g_white;

    /// <summary>A 4 x 4 white texture: what an image without a sprite draws with.</summary>
    public static UiTexture White => g_white ??= new UiTexture("White", 4, 4);
}

using System.Runtime.CompilerServices;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine.Ui;

/// <summary>
/// Pixels a UI image draws: either held in memory (rows from the top), uploaded to the GPU by the
/// window renderer on first use and again whenever <see cref="Version"/> changes; or an engine
/// texture (<see cref="Of"/>: a decoded picture, a render texture), which the window renderer
/// samples through the engine's own GPU copy, with no pixel copy on the UI side.
/// </summary>
public sealed class UiTexture
{
    static readonly ConditionalWeakTable<Texture, UiTexture> s_wrappers = new();
    readonly int m_width, m_height;

    public string Name { get; }
    public int Width => Source?.Width ?? m_width;
    public int Height => Source?.Height ?? m_height;
    /// <summary>Row-major pixels, first row at the top; empty for a texture that wraps an engine texture.</summary>
    public Colour32[] Pixels { get; }
    public int Version { get; private set; }

    /// <summary>The engine texture drawn instead of <see cref="Pixels"/>, when this wraps one.</summary>
    public Texture? Source { get; }

    UiTexture(Texture source)
    {
        Source = source;
        Name = source.Name;
        Pixels = [];
    }

    /// <summary>
    /// The UI texture that draws an engine texture: one shared wrapper per texture, so images showing
    /// the same picture batch together. Changes to the texture (new pixels, a render) show at once.
    /// </summary>
    public static UiTexture Of(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return s_wrappers.GetValue(texture, static t => new UiTexture(t));
    }

    public UiTexture(string name, int width, int height, Colour32[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' needs a positive size, got {width}x{height}");
        if (pixels is not null && pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}': {pixels.Length} pixels given for {width}x{height}", nameof(pixels));
        Name = name;
        m_width = width;
        m_height = height;
        Pixels = pixels ?? Enumerable.Repeat(new Colour32(255, 255, 255, 255), width * height).ToArray();
    }

    public Colour32 GetPixel(int x, int y) => Pixels[y * Width + x];

    public void SetPixel(int x, int y, Colour32 c)
    {
        if (Source is not null) throw new InvalidOperationException($"UI texture '{Name}' shows an engine texture; set that texture's pixels instead.");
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

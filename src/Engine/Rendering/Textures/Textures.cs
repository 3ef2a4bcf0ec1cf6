namespace Kerbside.Engine.Rendering;

/// <summary>
/// Packaged images by resource path ("Textures/Decals/flame"): PNG or JPEG files found by stem.
/// A loaded image is shared until unloaded. Cube maps are stored as one strip of six square faces
/// (+X, −X, +Y, −Y, +Z, −Z, left to right), each face as a camera looking that way would see it.
/// </summary>
public static class Textures
{
    private static readonly RunLocal<Dictionary<string, Texture?>> s_cache = new(() => new(StringComparer.Ordinal));

    private static Dictionary<string, Texture?> Cache => s_cache.Value;

    /// <summary>The image at the path, or null: missing files quietly, damaged ones logged with their path.</summary>
    public static Texture2D? Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Cache.TryGetValue(path, out var cached)) return cached as Texture2D;
        var file = Resources.Load(path);
        var texture = file is null ? null : Texture2D.Decode(file.Path, file.Bytes);
        if (texture is not null) texture.Name = file!.Name;
        Cache[path] = texture;
        return texture;
    }

    /// <summary>The cube map at the path (a strip of six faces), or null when missing or not a six-face strip (logged).</summary>
    public static CubeMap? LoadCubeMap(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Cache.TryGetValue(path, out var cached)) return cached as CubeMap;
        var file = Resources.Load(path);
        CubeMap? cube = null;
        if (file is not null && Texture2D.Decode(file.Path, file.Bytes) is { } strip)
        {
            if (strip.Width != strip.Height * 6)
                Log.Error($"Textures: cube map '{file.Path}' is {strip.Width}x{strip.Height}; a cube map is six square faces side by side");
            else
                cube = FromStrip(strip, file.Name);
        }
        Cache[path] = cube;
        return cube;
    }

    /// <summary>Splits a strip of six faces into a cube map.</summary>
    public static CubeMap FromStrip(Texture2D strip, string name = "CubeMap")
    {
        ArgumentNullException.ThrowIfNull(strip);
        var size = strip.Height;
        if (strip.Width != size * 6) throw new ArgumentException("A cube-map strip is six square faces side by side.", nameof(strip));
        var cube = new CubeMap(size) { Name = name };
        var faces = CubeFaces.Decode(CubeFaces.All);
        for (var f = 0; f < 6; f++)
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    cube.SetPixel(faces[f], x, y, strip.GetPixel(f * size + x, y));
        cube.Apply();
        return cube;
    }

    /// <summary>Drops a loaded image (the next load reads it again).</summary>
    public static void Unload(string path)
    {
        if (Cache.Remove(path, out var texture)) texture?.Release();
    }
}

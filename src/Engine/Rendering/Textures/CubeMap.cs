namespace Kerbside.Engine.Rendering;

/// <summary>Six square faces (+X, −X, +Y, −Y, +Z, −Z) sampled by direction: the reflections of car paint.</summary>
public sealed class CubeMap : Texture
{
    private readonly Texture2D[] m_faces;

    public CubeMap(int size, TextureFormat format = TextureFormat.RGB24, bool mipChain = false)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A cube map needs a positive face size.");
        Size = size;
        Format = format;
        HasMipmaps = mipChain;
        m_faces = new Texture2D[6];
        for (var i = 0; i < 6; i++) m_faces[i] = new Texture2D(size, size, format, false);
    }

    public int Size { get; }

    public override int Width => Size;

    public override int Height => Size;

    public TextureFormat Format { get; }

    public bool HasMipmaps { get; }

    /// <summary>The image of one face; change it and call <see cref="Apply"/>.</summary>
    public Texture2D Face(CubeFace face) => m_faces[CubeFaces.Index(face)];

    public Colour GetPixel(CubeFace face, int x, int y) => Face(face).GetPixel(x, y);

    public void SetPixel(CubeFace face, int x, int y, Colour colour) => Face(face).SetPixel(x, y, colour);

    public Colour[] GetPixels(CubeFace face) => Face(face).GetPixels();

    public void SetPixels(Colour[] pixels, CubeFace face) => Face(face).SetPixels(pixels);

    public void Apply() => Version++;

    internal void MarkChanged() => Version++;
}

namespace Kerbside.Engine.Rendering;

/// <summary>Anything a material can sample: images, render textures and cube maps.</summary>
public abstract class Texture
{
    private FilterMode m_filter = FilterMode.Bilinear;
    private TextureWrapMode m_wrap = TextureWrapMode.Repeat;

    public string Name { get; set; } = string.Empty;

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode
    {
        get => m_filter;
        set { m_filter = value; Version++; }
    }

    public TextureWrapMode WrapMode
    {
        get => m_wrap;
        set { m_wrap = value; Version++; }
    }

    public int AnisoLevel { get; set; } = 1;

    /// <summary>Bumped whenever the contents or sampling change, so the renderer knows to upload again.</summary>
    public int Version { get; protected set; }

    /// <summary>True once <see cref="Release"/> has run; a released texture draws as nothing.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Frees the texture's GPU copy and contents.</summary>
    public virtual void Release()
    {
        IsReleased = true;
        Version++;
        GpuResources.Forget(this);
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

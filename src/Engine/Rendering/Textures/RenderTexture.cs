namespace Kerbside.Engine.Rendering;

/// <summary>
/// A texture cameras and 2D draws render into. Headless it keeps its pixels on the CPU (clears,
/// blits and decal bakes work there); in a window the GPU copy is the contents. The active target
/// is where <see cref="RenderCommands"/> draw; null is the screen.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static RenderTexture? s_active;
    private byte[]? m_cpuPixels;

    public RenderTexture(int width, int height, int depthBits = 24, TextureFormat format = TextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive width and height.");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "Depth buffers have 0, 16, 24 or 32 bits.");
        if (!SupportsFormat(format)) throw new ArgumentException($"{format} cannot be rendered into; ask RenderTexture.SupportsFormat first.", nameof(format));
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format == TextureFormat.Default ? TextureFormat.ARGB32 : format;
    }

    public override int Width { get; }

    public override int Height { get; }

    public int DepthBits { get; }

    public TextureFormat Format { get; }

    public bool UseMipMap { get; set; }

    /// <summary>1 (none): multisampling is not used; anti-aliasing is a post pass.</summary>
    public int AntiAliasing { get; set; } = 1;

    public bool IsCreated { get; private set; }

    /// <summary>Where 2D draws, clears and read-backs go; null is the screen.</summary>
    public static RenderTexture? Active
    {
        get => s_active is { IsReleased: true } ? null : s_active;
        set
        {
            if (value is { IsReleased: true }) throw new InvalidOperationException("That render texture was released; create a new one.");
            value?.Create();
            s_active = value;
        }
    }

    /// <summary>
    /// The formats that can be render targets here: 8-bit colour with and without alpha, and the
    /// 16-bit formats (stored as 8-bit on the GPU, which only costs memory). Alpha-only, red-only and
    /// half-float targets are not offered.
    /// </summary>
    public static bool SupportsFormat(TextureFormat format)
        => format is TextureFormat.Default or TextureFormat.ARGB32 or TextureFormat.RGBA32 or TextureFormat.RGB24
            or TextureFormat.RGB565 or TextureFormat.ARGB4444 or TextureFormat.RGBA4444 or TextureFormat.ARGB1555 or TextureFormat.Depth;

    /// <summary>Makes the target (done on first use; calling it again does nothing).</summary>
    public bool Create()
    {
        if (IsReleased) return false;
        IsCreated = true;
        return true;
    }

    /// <summary>Says the contents are no longer needed (they become undefined; headless they clear).</summary>
    public void DiscardContents()
    {
        if (m_cpuPixels is not null) Array.Clear(m_cpuPixels);
        Version++;
    }

    public override void Release()
    {
        if (ReferenceEquals(s_active, this)) s_active = null;
        m_cpuPixels = null;
        IsCreated = false;
        base.Release();
    }

    /// <summary>The CPU copy of the contents (RGBA8, bottom row first), made on first use.</summary>
    internal byte[] CpuPixels => m_cpuPixels ??= new byte[Width * Height * 4];

    internal void MarkChanged() => Version++;

    /// <summary>Resets the active target to the screen; between runs.</summary>
    internal static void ResetActive() => s_active = null;
}

namespace Kerbside.Engine.Rendering;

/// <summary>
/// Immediate drawing into the active target (<see cref="RenderTexture.Active"/>, or the screen):
/// clears, 2D texture draws through a material (decal baking), blits and read-backs. Headless the
/// CPU does the work, so bakes and read-backs give real pixels in tests.
/// </summary>
public static class RenderCommands
{
    private static readonly Stack<PixelMatrix?> s_matrices = new();
    private static IRenderBackend s_backend = new CpuRenderBackend();

    static RenderCommands()
    {
        EngineRuntime.Installed += _ => Reset();
    }

    /// <summary>The mapping of <see cref="DrawTexture"/> rectangles; null for the target's pixels, y down.</summary>
    public static PixelMatrix? CurrentPixelMatrix { get; private set; }

    internal static IRenderBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new CpuRenderBackend();
    }

    /// <summary>True while the GPU renders (a window exists).</summary>
    public static bool IsGpu => s_backend is not CpuRenderBackend;

    /// <summary>Clears the active target.</summary>
    public static void Clear(bool clearDepth, bool clearColour, Colour colour)
        => s_backend.Clear(RenderTexture.Active, clearDepth, clearColour, colour);

    public static void PushMatrix() => s_matrices.Push(CurrentPixelMatrix);

    public static void PopMatrix()
    {
        if (s_matrices.Count == 0) throw new InvalidOperationException("PopMatrix without a PushMatrix before it.");
        CurrentPixelMatrix = s_matrices.Pop();
    }

    /// <summary>Maps draw coordinates: left and right edge x, bottom and top edge y.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        if (left == right || bottom == top) throw new ArgumentException("The pixel matrix needs a non-empty range on both axes.");
        CurrentPixelMatrix = new PixelMatrix(left, right, bottom, top);
    }

    /// <summary>Draws a texture over a rectangle of the active target, through the material when given.</summary>
    public static void DrawTexture(ViewportRect rect, Texture texture, Material? material = null, MaterialPropertyBlock? block = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var target = RenderTexture.Active;
        var (w, h) = target is null ? s_backend.ScreenSize : (target.Width, target.Height);
        var matrix = CurrentPixelMatrix ?? PixelMatrix.TopDown(w, h);
        s_backend.DrawTexture(target, matrix.ToTarget(rect), texture, material, block);
    }

    /// <summary>Copies a texture into a render texture (null: the screen), scaling it to fit.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        s_backend.Blit(source, destination, material);
    }

    /// <summary>Copies pixels of the active target into the texture at (destX, destY); call <see cref="Texture2D.Apply"/> after.</summary>
    public static void ReadPixels(Texture2D destination, int x, int y, int width, int height, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var pixels = s_backend.ReadPixels(RenderTexture.Active, x, y, width, height);
        if (pixels is null) return;
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                var i = (row * width + col) * 4;
                destination.SetPixel(destX + col, destY + row, new Colour(pixels[i] / 255f, pixels[i + 1] / 255f, pixels[i + 2] / 255f, pixels[i + 3] / 255f));
            }
    }

    /// <summary>Between runs: the screen is the target again and the matrix stack is empty.</summary>
    internal static void Reset()
    {
        s_matrices.Clear();
        CurrentPixelMatrix = null;
        RenderTexture.ResetActive();
    }
}

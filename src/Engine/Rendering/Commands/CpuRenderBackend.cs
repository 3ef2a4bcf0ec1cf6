/*
 * Works pixel by pixel on byte arrays holding four bytes per pixel in R, G, B, A order, row after
 * row. Clear, DrawTexture, Blit and ReadPixels first call Pixels to find the array for their
 * target, where null means the screen. Clear and Blit overwrite what is there, while DrawTexture
 * shades each pixel through DecalBake or Sample and Tint, then mixes it in with BlendOver.
 * DecalBake calls back into Sample for its picture and mask.
 */
using System.Numerics;

namespace Kerbside.Engine.Rendering;

/// <summary>
/// The headless backend: render textures keep CPU pixels, and the 2D programs the game bakes with
/// (plain copies, tints and the decal bake) run on the CPU. Camera renders draw nothing here.
/// </summary>
internal sealed class CpuRenderBackend : IRenderBackend
{
    private byte[]? m_screen;

    public (int Width, int Height) ScreenSize { get; set; } = (1280, 720);

    public void Clear(RenderTexture? target, bool clearDepth, bool clearColour, Colour colour)
    {
        // No depth is stored here, so a depth-only clear leaves the target untouched and unmarked.
        if (!clearColour) return;
        var (pixels, _, _) = Pixels(target);
        Colour32 c = colour;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = c.R;
            pixels[i + 1] = c.G;
            pixels[i + 2] = c.B;
            pixels[i + 3] = c.A;
        }
        target?.MarkChanged();
    }

    public void DrawTexture(RenderTexture? target, ViewportRect rect, Texture texture, Material? material, MaterialPropertyBlock? block)
    {
        var (pixels, w, h) = Pixels(target);
        // Edges round outwards, then clamp to the target: with w = 100, X = 0.255 and Width = 0.5,
        // columns 25 to 75 are drawn.
        var x0 = Math.Max(0, (int)MathF.Floor(rect.X * w));
        var x1 = Math.Min(w, (int)MathF.Ceiling(rect.XMax * w));
        var y0 = Math.Max(0, (int)MathF.Floor(rect.Y * h));
        var y1 = Math.Min(h, (int)MathF.Ceiling(rect.YMax * h));
        var program = material?.Shader.Program ?? "unlit";
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
            {
                // Samples at the pixel centre, relative to the rect: with w = 4, X = 0.5 and Width
                // = 0.5, column 2 gives (0.625 - 0.5) / 0.5 = 0.25.
                var uv = new Vector2(((x + 0.5f) / w - rect.X) / rect.Width, ((y + 0.5f) / h - rect.Y) / rect.Height);
                // The program is "bake_decal" only when a material supplied it, so material is not
                // null in that branch.
                var src = program == "bake_decal" ? DecalBake.Shade(uv, texture, material!, block) : Tint(Sample(texture, uv), material, block);
                BlendOver(pixels, (y * w + x) * 4, src);
            }
        target?.MarkChanged();
    }

    public void Blit(Texture source, RenderTexture? target, Material? material)
    {
        var (pixels, w, h) = Pixels(target);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                Colour32 c = Tint(Sample(source, new Vector2((x + 0.5f) / w, (y + 0.5f) / h)), material, null);
                var i = (y * w + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = c.A;
            }
        target?.MarkChanged();
    }

    public byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height)
    {
        var (pixels, w, h) = Pixels(source);
        var result = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
            for (var col = 0; col < width; col++)
            {
                // Reads past an edge repeat the border pixel: x = 2 and width = 4 on a target 4
                // wide copy columns 2, 3, 3, 3.
                var sx = Math.Clamp(x + col, 0, w - 1);
                var sy = Math.Clamp(y + row, 0, h - 1);
                Buffer.BlockCopy(pixels, (sy * w + sx) * 4, result, (row * width + col) * 4, 4);
            }
        return result;
    }

    /// <summary>What a texture reads at uv: CPU images and render textures; anything else is white.</summary>
    internal static Colour Sample(Texture? texture, Vector2 uv)
    {
        switch (texture)
        {
            case Texture2D t2:
                return t2.GetPixelBilinear(uv.X, uv.Y);
            case RenderTexture rt:
                var px = rt.CpuPixels;
                // Takes the nearest texel without filtering; the clamp turns uv 1, which would
                // index Width, into the last column.
                var x = Math.Clamp((int)(uv.X * rt.Width), 0, rt.Width - 1);
                var y = Math.Clamp((int)(uv.Y * rt.Height), 0, rt.Height - 1);
                var i = (y * rt.Width + x) * 4;
                return new Colour(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f, px[i + 3] / 255f);
            default:
                return Colour.White;
        }
    }

    private static Colour Tint(Colour c, Material? material, MaterialPropertyBlock? block)
        => material is null ? c : c * (Colour)material.Resolve(Material.ColourProperty, block).Value;

    /// <summary>
    /// The source colour is not premultiplied: red 1 at alpha 0.5 over byte 51 (0.2) gives 0.5 +
    /// 0.1 = 0.6, stored as 153.
    /// </summary>
    private static void BlendOver(byte[] pixels, int i, Colour src)
    {
        var a = Math.Clamp(src.A, 0f, 1f);
        if (a <= 0f) return;
        var inv = 1f - a;
        pixels[i] = ToByte(src.R * a + pixels[i] / 255f * inv);
        pixels[i + 1] = ToByte(src.G * a + pixels[i + 1] / 255f * inv);
        pixels[i + 2] = ToByte(src.B * a + pixels[i + 2] / 255f * inv);
        pixels[i + 3] = ToByte(a + pixels[i + 3] / 255f * inv);
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    private (byte[] Pixels, int Width, int Height) Pixels(RenderTexture? target)
    {
        if (target is not null) return (target.CpuPixels, target.Width, target.Height);
        var (w, h) = ScreenSize;
        // Kept between calls so that later screen draws blend over earlier ones.
        m_screen ??= new byte[w * h * 4];
        return (m_screen, w, h);
    }
}

using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Boot;

/// <summary>
/// The game's logo, drawn here: a road sweeping in from the lower left with its dashed centre line, edged by a
/// red and white kerb, under a badge-shaped glow. The wordmark is set over it in the bold italic face.
/// </summary>
public static class KerbsideLogo
{
    public const int Width = 960;
    public const int Height = 300;

    private static readonly RunLocal<UiTexture?> s_texture = new(() => null);

    private static readonly Colour32 s_road = new(44, 50, 62, 255);
    private static readonly Colour32 s_line = new(240, 236, 220, 255);
    private static readonly Colour32 s_red = new(214, 48, 49, 255);
    private static readonly Colour32 s_white = new(245, 245, 245, 255);

    /// <summary>The emblem texture (made once per run).</summary>
    public static UiTexture Texture => s_texture.Value ??= Draw();

    private static UiTexture Draw()
    {
        var pixels = new Colour32[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                // Row 0 is the top of the image; the drawing below measures up from the bottom.
                pixels[y * Width + x] = Pixel(x + 0.5f, Height - y - 0.5f);
            }
        }
        return new UiTexture("KerbsideLogo", Width, Height, pixels);
    }

    // y grows upwards from the bottom edge.
    private static Colour32 Pixel(float x, float y)
    {
        float u = x / Width;
        float v = y / Height;
        // The road: a band that rises from the lower left and flattens out to the right.
        float centre = 0.16f + 0.22f * (1f - MathF.Pow(1f - u, 2.2f));
        float halfWidth = 0.15f - 0.06f * u;
        float d = v - centre;
        float kerb = 0.032f;
        float edge = MathF.Abs(d) - halfWidth;
        Colour32 colour;
        float coverage;
        if (edge < 0f)
        {
            colour = s_road;
            // Dashed centre line, dashes shortening into the distance.
            float dash = (u * (14f + 10f * u)) % 1f;
            if (MathF.Abs(d) < 0.008f && dash < 0.55f)
            {
                colour = s_line;
            }
            coverage = Math.Clamp(-edge * Height, 0f, 1f);
        }
        else if (edge < kerb && d < 0f)
        {
            // The kerb along the near edge: red and white blocks.
            int block = (int)MathF.Floor(u * 26f);
            colour = block % 2 == 0 ? s_red : s_white;
            coverage = Math.Clamp((kerb - edge) * Height, 0f, 1f);
        }
        else
        {
            colour = s_road;
            coverage = 0f;
        }
        // The whole emblem fades out at its left and right ends.
        float fade = Math.Clamp(MathF.Min(u, 1f - u) * 8f, 0f, 1f);
        byte alpha = (byte)MathF.Round(255f * coverage * fade);
        return new Colour32(colour.R, colour.G, colour.B, alpha);
    }
}

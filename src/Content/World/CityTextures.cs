using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>The city's generated textures: one window bay that repeats over every upper facade.</summary>
public static class CityTextures
{
    private const int k_size = 64;

    /// <summary>
    /// One bay of one floor: pale wall (the vertex colour tints it), a framed window with a sill, the glass
    /// darker at the bottom and catching the sky at the top. Repeats in both directions.
    /// </summary>
    public static Texture2D Window()
    {
        var texture = new Texture2D(k_size, k_size) { Name = "City Window Bay", WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear, AnisoLevel = 4 };
        var pixels = new Colour32[k_size * k_size];
        for (int y = 0; y < k_size; y++)
        {
            for (int x = 0; x < k_size; x++)
            {
                // Row 0 is the bottom of the bay (v grows upwards on the walls).
                byte wall = (byte)(236 + ((x * 7 + y * 13) % 5));
                Colour32 c = new(wall, wall, wall);
                bool frame = x >= 9 && x < 55 && y >= 14 && y < 56;
                bool glass = x >= 12 && x < 52 && y >= 17 && y < 53;
                bool mullion = glass && x >= 31 && x < 33;
                bool sill = x >= 7 && x < 57 && y >= 11 && y < 14;
                if (sill)
                {
                    c = new Colour32(200, 198, 192);
                }
                else if (mullion)
                {
                    c = new Colour32(150, 152, 156);
                }
                else if (glass)
                {
                    float t = (y - 17) / 36f;
                    c = new Colour32((byte)(48 + 70 * t), (byte)(62 + 80 * t), (byte)(82 + 96 * t));
                }
                else if (frame)
                {
                    c = new Colour32(170, 172, 176);
                }
                pixels[y * k_size + x] = c;
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}

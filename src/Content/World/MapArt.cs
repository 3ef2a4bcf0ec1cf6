using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.World;

/// <summary>The map's and the objective marker's pictures, drawn with four samples a pixel: a disc, a ring, a heading arrow.</summary>
public static class MapArt
{
    private static readonly RunLocal<Dictionary<string, Sprite>> s_sprites = new(() => new());

    /// <summary>A white disc filling the sprite.</summary>
    public static Sprite Disc(int size = 64) => Draw("Disc" + size, size, (x, y) => Vector2.Distance(new(x, y), new(0.5f, 0.5f)) <= 0.5f);

    /// <summary>A white ring, its width a fraction of the radius.</summary>
    public static Sprite Ring(int size = 64, float width = 0.22f) =>
        Draw("Ring" + size, size, (x, y) => Vector2.Distance(new(x, y), new(0.5f, 0.5f)) is var d && d <= 0.5f && d >= 0.5f * (1f - width));

    /// <summary>A heading arrow pointing up (a chevron with a notch at the back).</summary>
    public static Sprite HeadingArrow(int size = 64) => Draw("HeadingArrow" + size, size, (x, row) =>
    {
        // UI pictures are stored top row first: up is the first rows.
        float y = 1f - row;
        Vector2 p = new(x - 0.5f, y);
        if (y < 0.08f || y > 0.96f) return false;
        float half = (0.96f - y) * 0.5f;
        bool inTriangle = MathF.Abs(p.X) <= half;
        float notch = 0.08f + MathF.Abs(p.X) * 0.7f;
        return inTriangle && y >= notch;
    });

    /// <summary>An arrow pointing along +x, for the marker's direction pointer.</summary>
    public static Sprite PointerArrow(int size = 48) => Draw("PointerArrow" + size, size, (x, y) =>
    {
        float half = (1f - x) * 0.5f;
        return x >= 0.05f && MathF.Abs(y - 0.5f) <= half;
    });

    private static Sprite Draw(string name, int size, Func<float, float, bool> inside)
    {
        if (s_sprites.Value.TryGetValue(name, out Sprite? made)) return made;
        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    float sx = (x + 0.25f + 0.5f * (s & 1)) / size, sy = (y + 0.25f + 0.5f * (s >> 1)) / size;
                    if (inside(sx, sy)) hits++;
                }
                pixels[y * size + x] = new Colour32(255, 255, 255, (byte)(hits * 255 / 4));
            }
        }
        var sprite = new Sprite(name, new UiTexture(name, size, size, pixels));
        s_sprites.Value[name] = sprite;
        return sprite;
    }
}

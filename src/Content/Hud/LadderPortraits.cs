using System.Collections;
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using KV;

namespace Kerbside.Content.Hud;

/// <summary>
/// The ladder rivals' portraits, "LadderOpponent_0" followed by the ladder index, drawn here: a driver in a race suit
/// and a full-face helmet with a tinted visor, head and shoulders against a lit backdrop, each rival in a livery of
/// their own (helmet, stripe, suit and backdrop colours) with the rung's number on the chest. They are handed to the
/// named-image manager once it exists, so the ladder's screens show them by name as they would a server's image.
/// </summary>
public static class LadderPortraits
{
    public const string Prefix = "LadderOpponent_0";
    public const int Size = 192;

    /// <summary>The rungs drawn: the world table's ladder levels, however many it holds, and never fewer than these.</summary>
    public const int MinimumCount = 12;

    public static string Name(int index) => Prefix + index.ToString(CultureInfo.InvariantCulture);

    private static readonly Colour[] s_liveries =
    [
        new(0.86f, 0.16f, 0.14f), new(0.1f, 0.45f, 0.9f), new(0.98f, 0.74f, 0.1f), new(0.12f, 0.7f, 0.38f),
        new(0.58f, 0.22f, 0.82f), new(0.95f, 0.45f, 0.1f), new(0.1f, 0.72f, 0.78f), new(0.9f, 0.9f, 0.92f),
        new(0.62f, 0.64f, 0.68f), new(0.92f, 0.3f, 0.6f), new(0.55f, 0.75f, 0.15f), new(0.75f, 0.58f, 0.35f),
    ];

    public static Texture2D Make(int index, int size = Size)
    {
        Colour livery = s_liveries[((index % s_liveries.Length) + s_liveries.Length) % s_liveries.Length];
        Colour second = s_liveries[(index * 5 + 3) % s_liveries.Length];
        if (Distance(second, livery) < 0.3f) second = new Colour(0.95f, 0.95f, 0.95f);
        Colour suit = Mix(livery, new Colour(0.08f, 0.08f, 0.1f), index % 2 == 0 ? 0.15f : 0.55f);
        Colour backdropTop = Mix(livery, new Colour(0.05f, 0.06f, 0.1f), 0.55f);
        Colour backdropLow = new(0.04f, 0.05f, 0.08f);
        Colour visor = Mix(new Colour(0.05f, 0.07f, 0.12f), second, 0.18f);
        var rng = new Random(index * 7919 + 17);
        float visorHeight = 0.05f + (float)rng.NextDouble() * 0.025f;
        bool centreStripe = index % 3 != 1;

        var pixels = new Colour32[size * size];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // u across (-1..1), v up (-1 at the bottom .. 1 at the top), a pixel's width for the soft edges.
                float u = (x + 0.5f) / size * 2f - 1f;
                float v = 1f - (y + 0.5f) / size * 2f;
                float px = 2f / size;
                Colour c = Mix(backdropLow, backdropTop, Smooth(-1f, 1f, v));
                // A ring of light behind the head.
                float halo = MathF.Sqrt(u * u + (v - 0.12f) * (v - 0.12f));
                c = Mix(c, Mix(backdropTop, Colour.White, 0.25f), 0.5f * (1f - Smooth(0.45f, 0.95f, halo)));

                // Shoulders and chest: a wide rounded body rising from the bottom edge.
                float body = Ellipse(u, v + 1.05f, 0.95f, 0.62f);
                if (body < px)
                {
                    Colour s = Mix(suit, Colour.Black, 0.25f * Smooth(-0.2f, 0.6f, MathF.Abs(u)));
                    // The livery's two stripes down the chest, and the collar.
                    if (MathF.Abs(MathF.Abs(u) - 0.2f) < 0.045f) s = second;
                    if (v > -0.6f && MathF.Abs(u) < 0.24f) s = Mix(s, new Colour(0.12f, 0.12f, 0.14f), 0.45f);
                    c = Mix(c, s, Cover(body, px));
                }
                // The head in its own frame: a little larger than the body's, so the helmet fills the picture.
                float hu = u / 1.25f;
                float hv = (v - 0.02f) / 1.25f;
                // The neck under the helmet.
                float neck = Box(hu, hv + 0.46f, 0.15f, 0.12f);
                if (neck < px)
                {
                    c = Mix(c, new Colour(0.16f, 0.16f, 0.18f), Cover(neck, px));
                }
                // The helmet: a rounded shell, darker towards its edge, a stripe over the top, the visor across.
                float shell = Ellipse(hu, hv - 0.07f, 0.43f, 0.47f);
                if (shell < px)
                {
                    float edge = Smooth(0.15f, 0.45f, MathF.Sqrt(hu * hu * 0.9f + (hv - 0.14f) * (hv - 0.14f)));
                    Colour h = Mix(livery, Mix(livery, Colour.Black, 0.45f), edge);
                    if (centreStripe ? MathF.Abs(hu) < 0.07f : MathF.Abs(MathF.Abs(hu) - 0.16f) < 0.035f)
                    {
                        h = Mix(second, Colour.Black, edge * 0.4f);
                    }
                    // The visor: a wide band with rounded ends, and a streak of reflected sky across it.
                    float band = Box(hu, hv - 0.02f, 0.34f, 0.11f + visorHeight) - 0.04f;
                    if (band < px)
                    {
                        float streak = MathF.Abs(hv - 0.08f - hu * 0.35f);
                        Colour glass = Mix(visor, new Colour(0.7f, 0.85f, 1f), 0.55f * (1f - Smooth(0.0f, 0.05f, streak)));
                        h = Mix(h, glass, Cover(band, px));
                    }
                    // The chin guard's vent.
                    if (MathF.Abs(hu) < 0.08f && MathF.Abs(hv + 0.24f) < 0.02f) h = Mix(h, Colour.Black, 0.6f);
                    // A soft highlight on the crown.
                    float crown = MathF.Sqrt((hu + 0.14f) * (hu + 0.14f) + (hv - 0.36f) * (hv - 0.36f) * 1.6f);
                    h = Mix(h, Colour.White, 0.35f * (1f - Smooth(0f, 0.16f, crown)));
                    c = Mix(c, h, Cover(shell, px));
                }
                pixels[(size - 1 - y) * size + x] = new Colour32(Byte(c.R), Byte(c.G), Byte(c.B), 255);
            }
        }
        DrawNumber(pixels, size, index + 1, Mix(second, Colour.White, 0.6f));
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { Name = Name(index) };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    // ---- the rung's number on the chest, in a small block font ----

    private static readonly string[] s_digits =
    [
        "111101101101111", "010110010010111", "111001111100111", "111001111001111", "101101111001001",
        "111100111001111", "111100111101111", "111001001001001", "111101111101111", "111101111001111",
    ];

    private static void DrawNumber(Colour32[] pixels, int size, int number, Colour colour)
    {
        string text = number.ToString(CultureInfo.InvariantCulture);
        int cell = Math.Max(2, size / 64);
        int width = text.Length * 4 * cell - cell;
        int left = size / 2 - width / 2;
        // Rows counted from the top of the image: the chest sits a little above the bottom edge.
        int top = size - size / 7 - 5 * cell;
        var ink = new Colour32(Byte(colour.R), Byte(colour.G), Byte(colour.B), 255);
        for (int k = 0; k < text.Length; k++)
        {
            string glyph = s_digits[text[k] - '0'];
            for (int row = 0; row < 5; row++)
            {
                for (int col = 0; col < 3; col++)
                {
                    if (glyph[row * 3 + col] != '1') continue;
                    for (int dy = 0; dy < cell; dy++)
                    {
                        for (int dx = 0; dx < cell; dx++)
                        {
                            int x = left + (k * 4 + col) * cell + dx;
                            int y = top + row * cell + dy;
                            if (x >= 0 && x < size && y >= 0 && y < size) pixels[(size - 1 - y) * size + x] = ink;
                        }
                    }
                }
            }
        }
    }

    // ---- shapes as signed distances (negative inside) ----

    private static float Ellipse(float x, float y, float rx, float ry)
    {
        float k = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
        return (k - 1f) * MathF.Min(rx, ry);
    }

    private static float Box(float x, float y, float hx, float hy)
    {
        float dx = MathF.Abs(x) - hx;
        float dy = MathF.Abs(y) - hy;
        return MathF.Sqrt(MathF.Max(dx, 0f) * MathF.Max(dx, 0f) + MathF.Max(dy, 0f) * MathF.Max(dy, 0f)) + MathF.Min(MathF.Max(dx, dy), 0f);
    }

    private static float Cover(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    private static float Smooth(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Colour Mix(Colour a, Colour b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);

    private static float Distance(Colour a, Colour b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    private static byte Byte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}

/// <summary>Hands the ladder portraits to the named-image manager once it exists (one per ladder level, at least <see cref="LadderPortraits.MinimumCount"/>).</summary>
public sealed class LadderPortraitSource : Component
{
    public int Count { get; private set; }

    protected override void OnStart() => StartRoutine(Provide());

    private IEnumerator Provide()
    {
        while (TextureManager.Instance == null)
        {
            yield return null;
        }
        int count = Math.Max(LadderPortraits.MinimumCount, WorldParams.Instance?.m_ladderLevels?.Count ?? 0);
        for (int i = 0; i < count; i++)
        {
            TextureManager.Instance?.AddTexture(LadderPortraits.Name(i), LadderPortraits.Make(i));
        }
        Count = count;
    }
}

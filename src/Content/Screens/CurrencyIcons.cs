using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// The currencies' icons, drawn once a run in full colour with a dark outline so they read on the dark panels and on
/// the gold buttons alike, down to 16 px: cash is two green banknotes, gems a blue cut gem.
/// </summary>
public static class CurrencyIcons
{
    public const int Size = 64;
    private const int k_samples = 4;

    private static readonly RunLocal<Dictionary<string, Sprite>> s_made = new(() => new());

    private static readonly Colour s_noteOutline = new(0.04f, 0.22f, 0.1f, 1f);
    private static readonly Colour s_noteBack = new(0.2f, 0.55f, 0.26f, 1f);
    private static readonly Colour s_noteFront = new(0.36f, 0.8f, 0.4f, 1f);
    private static readonly Colour s_noteMark = new(0.13f, 0.45f, 0.2f, 1f);
    private static readonly Colour s_gemOutline = new(0.04f, 0.08f, 0.26f, 1f);
    private static readonly Colour s_gemTable = new(0.7f, 0.93f, 1f, 1f);
    private static readonly Colour s_gemCrown = new(0.36f, 0.76f, 1f, 1f);
    private static readonly Colour s_gemLeft = new(0.16f, 0.5f, 0.96f, 1f);
    private static readonly Colour s_gemRight = new(0.1f, 0.33f, 0.78f, 1f);
    private static readonly Colour s_gemMiddle = new(0.26f, 0.64f, 1f, 1f);

    private static readonly Vector2[] s_gemOutlinePoints = [new(16, 8), new(48, 8), new(61, 24), new(32, 59), new(3, 24)];
    private static readonly Vector2[] s_gemTablePoints = [new(16, 8), new(48, 8), new(41, 24), new(23, 24)];
    private static readonly Vector2[] s_gemMiddlePoints = [new(23, 24), new(41, 24), new(32, 59)];

    /// <summary>The icon of a resource by its wire name ("cash", "gems"); none for a resource shown by its name.</summary>
    public static Sprite? For(string type) => type switch
    {
        "cash" => Cash(),
        "gems" => Gems(),
        _ => null,
    };

    public static Sprite Cash() => Make("Cash", (x, y) =>
    {
        // A back note up and to the right of the front one; each a rounded box with an outline, the front one marked
        // with a round medallion and a border line.
        Colour? front = Note(x, y, new Vector2(4, 20), new Vector2(54, 54), s_noteFront, true);
        return front ?? Note(x, y, new Vector2(11, 10), new Vector2(61, 44), s_noteBack, false);
    });

    public static Sprite Gems() => Make("Gems", (x, y) =>
    {
        var p = new Vector2(x, y);
        float edge = ConvexDistance(p, s_gemOutlinePoints);
        if (edge > 0f) return null;
        if (edge > -3f) return s_gemOutline;
        // The facets: the table on top, the crown's sides, the middle of the pavilion and its two sides, parted by
        // thin dark lines.
        float table = ConvexDistance(p, s_gemTablePoints);
        float middle = ConvexDistance(p, s_gemMiddlePoints);
        if (MathF.Abs(table) < 0.9f || MathF.Abs(middle) < 0.9f || MathF.Abs(y - 24f) < 0.9f) return s_gemOutline;
        if (table < 0f) return (x - 23f) * (x - 23f) + (y - 13f) * (y - 13f) < 9f ? Colour.White : s_gemTable;
        if (y < 24f) return s_gemCrown;
        if (middle < 0f) return s_gemMiddle;
        return x < 32f ? s_gemLeft : s_gemRight;
    });

    private static Colour? Note(float x, float y, Vector2 min, Vector2 max, Colour fill, bool marked)
    {
        Vector2 centre = (min + max) / 2f;
        Vector2 half = (max - min) / 2f;
        float d = RoundedBoxDistance(new Vector2(x, y) - centre, half, 5f);
        if (d > 0f) return null;
        if (d > -3f) return s_noteOutline;
        if (!marked) return fill;
        float dx = x - centre.X, dy = y - centre.Y;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 8.5f) return r < 5f ? fill : s_noteMark;
        // A thin line inset from the edge.
        return d > -7f && d < -5.5f ? s_noteMark : fill;
    }

    private static float RoundedBoxDistance(Vector2 p, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance (negative inside) to a convex polygon given clockwise on screen (y down).</summary>
    private static float ConvexDistance(Vector2 p, Vector2[] points)
    {
        float distance = float.NegativeInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            Vector2 a = points[i], b = points[(i + 1) % points.Length];
            Vector2 along = Vector2.Normalize(b - a);
            var outward = new Vector2(along.Y, -along.X);
            distance = MathF.Max(distance, Vector2.Dot(p - a, outward));
        }
        return distance;
    }

    /// <summary>Draws a shape by its colour at each point (none outside it), with 4x4 samples a pixel for smooth edges.</summary>
    private static Sprite Make(string name, Func<float, float, Colour?> colourAt)
    {
        if (s_made.Value.TryGetValue(name, out Sprite? made)) return made;
        var pixels = new Colour32[Size * Size];
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = 0f, g = 0f, b = 0f, covered = 0f;
                for (int sy = 0; sy < k_samples; sy++)
                {
                    for (int sx = 0; sx < k_samples; sx++)
                    {
                        // Rows are stored bottom first; the shapes are drawn top first.
                        if (colourAt(x + (sx + 0.5f) / k_samples, Size - y - 1 + (sy + 0.5f) / k_samples) is not { } c) continue;
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        covered++;
                    }
                }
                if (covered == 0f) continue;
                pixels[y * Size + x] = new Colour32(Byte(r / covered), Byte(g / covered), Byte(b / covered), Byte(covered / (k_samples * k_samples)));
            }
        }
        var sprite = new Sprite("CurrencyIcon" + name, new UiTexture("CurrencyIcon" + name, Size, Size, pixels));
        s_made.Value[name] = sprite;
        return sprite;
    }

    private static byte Byte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
}

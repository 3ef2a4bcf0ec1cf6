/*
 * Holds the catalogue of decal pictures as distance functions and turns them into RGBA pixels, and
 * also draws the colour picker's palette. The functions work in a square from -1 to 1 on both axes
 * with y up, and return a distance that is negative inside the shape. Build lists the entries
 * once, when the class is first used, combining the primitives of DecalShapes with the private
 * shape methods here; no pixel is drawn then. Render samples an entry's Fill and Shade, lets
 * Coverage turn the distances into soft edges and packs the result into grey and alpha. The
 * palette has its own path through Hue, Shade, Grey and ToByte, and nothing is cached between
 * calls.
 */
using System.Numerics;
using Kerbside.Engine;
using static Kerbside.Content.Decals.DecalShapes;

namespace Kerbside.Content.Decals;

/// <summary>
/// The game's decal pictures, drawn from signed-distance shapes: white where the decal's colour shows,
/// grey for a second, darker tone of it, transparent elsewhere, with anti-aliased edges. Five
/// categories: shapes, numbers, stripes, flames and the game's own logos.
/// </summary>
public static class DecalArt
{
    /// <summary>
    /// The default side in pixels. One picture at this size takes 256 * 256 * 4 = 262144 bytes.
    /// </summary>
    public const int Size = 256;

    /// <summary>One picture: its category, id and the distance to its light part and its shaded part (negative inside).</summary>
    public sealed record Entry(string Category, string Id, Func<Vector2, float> Fill, Func<Vector2, float>? Shade = null);

    /// <summary>
    /// Build gives each entry one of these names as a plain string, and nothing checks the
    /// spelling, so a new or renamed category has to be changed in both places.
    /// </summary>
    public static IReadOnlyList<string> Categories { get; } = ["shapes", "numbers", "stripes", "flames", "logos"];

    /// <summary>
    /// Built once by the static initialiser. The entries hold functions rather than pixels, so the
    /// cost of drawing falls on each Render call.
    /// </summary>
    public static IReadOnlyList<Entry> All { get; } = Build();

    private static List<Entry> Build()
    {
        var list = new List<Entry>
        {
            new("shapes", "star", p => Polygon(p, Star(5, 0.95f, 0.4f))),
            new("shapes", "star_outline", p => Subtract(Polygon(p, Star(5, 0.95f, 0.4f)), Polygon(p, Star(5, 0.7f, 0.28f)))),
            new("shapes", "circle", p => Circle(p, Vector2.Zero, 0.9f)),
            new("shapes", "target", p => Union(Ring(p, Vector2.Zero, 0.78f, 0.2f), Circle(p, Vector2.Zero, 0.3f))),
            new("shapes", "heart", Heart),
            new("shapes", "diamond", p => Polygon(p, Regular(4, 0.95f))),
            new("shapes", "triangle", p => Polygon(p, Regular(3, 0.95f, MathF.PI / 2f))),
            new("shapes", "hexagon", p => Subtract(Polygon(p, Regular(6, 0.92f, 0f)), Polygon(p, Regular(6, 0.62f, 0f)))),
            new("shapes", "bolt", p => Polygon(p, [new(0.25f, 0.95f), new(-0.45f, -0.05f), new(0f, -0.05f), new(-0.25f, -0.95f), new(0.45f, 0.12f), new(0f, 0.12f)])),
            new("shapes", "chevrons", p => Union(Chevron(p, 0.35f), Chevron(p, -0.25f))),
            new("shapes", "arrow", p => Polygon(p, [new(-0.9f, 0.2f), new(0.2f, 0.2f), new(0.2f, 0.55f), new(0.95f, 0f), new(0.2f, -0.55f), new(0.2f, -0.2f), new(-0.9f, -0.2f)])),
        };
        for (int n = 0; n <= 9; n++)
        {
            // A copy for the lambda to capture. The loop variable is one variable shared by all
            // the lambdas, which run only after the loop, so without the copy each roundel would
            // ask for the digit 10.
            int digit = n;
            // A racing roundel: the digit cut out of a disc, so a colour fills it and the paint shows through.
            list.Add(new("numbers", "roundel_" + digit, p => Subtract(Circle(p, Vector2.Zero, 0.92f), Digit(p, digit, Vector2.Zero, 1.05f, 0.2f))));
        }
        list.Add(new("numbers", "number_00", p => Union(Digit(p, 0, new(-0.42f, 0f), 1.3f, 0.24f), Digit(p, 0, new(0.42f, 0f), 1.3f, 0.24f))));
        list.Add(new("numbers", "number_7", p => Digit(p, 7, Vector2.Zero, 1.5f, 0.3f)));
        list.Add(new("numbers", "number_77", p => Union(Digit(p, 7, new(-0.42f, 0f), 1.3f, 0.24f), Digit(p, 7, new(0.42f, 0f), 1.3f, 0.24f))));
        // Stripes reach to 1.1, past the picture's edge at 1, so the edge cuts them off square. A
        // smaller flame is drawn by dividing the point by the scale and multiplying the distance
        // by it again: with 0.6 the flame is 60% of the size, and its distances are back in
        // picture units, which Coverage needs for an edge one pixel wide. In kerb_stone, "is var
        // d" only names the two blocks so that they can be clipped to the rounded outline.
        list.AddRange(
        [
            new("stripes", "twin_stripes", p => Union(Box(p, new(-0.13f, 0f), new(0.08f, 1.1f)), Box(p, new(0.13f, 0f), new(0.08f, 1.1f)))),
            new("stripes", "wide_stripe", p => Box(p, Vector2.Zero, new(0.45f, 1.1f)), p => Union(Box(p, new(-0.38f, 0f), new(0.035f, 1.1f)), Box(p, new(0.38f, 0f), new(0.035f, 1.1f)))),
            new("stripes", "pinstripes", p => Union(Union(Box(p, new(0f, 0.3f), new(1.1f, 0.035f)), Box(p, new(0f, 0.15f), new(1.1f, 0.02f))), Box(p, new(0f, -0.3f), new(1.1f, 0.035f)))),
            new("stripes", "chequers", Chequers),
            new("stripes", "hashes", p => Union(Union(Box(p, new(-0.5f, 0f), new(0.1f, 0.6f), -0.45f, 0.02f), Box(p, new(0f, 0f), new(0.1f, 0.6f), -0.45f, 0.02f)), Box(p, new(0.5f, 0f), new(0.1f, 0.6f), -0.45f, 0.02f))),
            new("stripes", "swoosh", Swoosh),
            new("stripes", "speed_lines", p => Union(Union(Capsule(p, new(-0.9f, 0.35f), new(0.6f, 0.35f), 0.07f), Capsule(p, new(-0.6f, 0f), new(0.9f, 0f), 0.07f)), Capsule(p, new(-0.9f, -0.35f), new(0.4f, -0.35f), 0.07f))),
            new("stripes", "drift_stripes", p => Union(Union(Box(p, new(0f, 0.42f), new(1.1f, 0.1f), -0.25f, 0f), Box(p, new(0f, 0.12f), new(1.1f, 0.06f), -0.25f, 0f)), Box(p, new(0f, -0.1f), new(1.1f, 0.03f), -0.25f, 0f))),
            new("stripes", "carbon_weave", Weave, p => Intersect(Weave(p), Box(p, Vector2.Zero, new(0.92f)) + 0.08f)),
            new("stripes", "side_band", p => Polygon(p, [new(-1.1f, -0.15f), new(0.6f, -0.15f), new(1.1f, 0.25f), new(-1.1f, 0.25f)]), p => Box(p, new(0f, -0.25f), new(1.1f, 0.03f))),
            new("flames", "flames_01", p => Flame(p, 0f, 1f)),
            new("flames", "flame_twin", p => Union(Flame((p - new Vector2(0f, 0.42f)) / 0.6f, 0.3f, 1f) * 0.6f, Flame((p + new Vector2(0.15f, 0.42f)) / 0.6f, 2.5f, 1f) * 0.6f)),
            new("flames", "flame_lick", p => Flame(p, 2.1f, 0.8f)),
            new("flames", "flame_tribal", p => Subtract(Flame(p, 4.2f, 1f), Flame(p * 1.7f + new Vector2(0.6f, 0f), 4.2f, 0.9f) / 1.7f)),
            new("flames", "fireball", p => Union(Circle(p, new(0.35f, 0f), 0.5f), Flame(p, 0.7f, 0.95f)), p => Circle(p, new(0.42f, 0f), 0.25f)),
            new("flames", "flame_wall", p => Union(Union(Flame((p - new Vector2(0f, 0.6f)) / 0.45f, 5f, 1f), Flame(p / 0.45f, 1.2f, 1f)), Flame((p + new Vector2(0f, 0.6f)) / 0.45f, 3.3f, 1f)) * 0.45f),
            new("flames", "ember", p => Union(Union(Circle(p, new(-0.5f, 0.3f), 0.12f), Circle(p, new(0.1f, -0.4f), 0.09f)), Flame(p * 1.3f, 3f, 0.9f) / 1.3f)),
            new("flames", "blaze", p => Subtract(Flame(p, 4.5f, 1.05f), Flame((p - new Vector2(0.12f, 0f)) / 0.55f, 1.4f, 1f) * 0.55f), p => Flame((p - new Vector2(0.12f, 0f)) / 0.55f, 1.4f, 1f) * 0.55f),
            new("logos", "kerbside_k", p => Subtract(Circle(p, Vector2.Zero, 0.92f), Union(Union(Box(p, new(-0.28f, 0f), new(0.1f, 0.55f)), Capsule(p, new(-0.15f, 0f), new(0.35f, 0.5f), 0.1f)), Capsule(p, new(-0.1f, 0.05f), new(0.35f, -0.5f), 0.1f))), p => Ring(p, Vector2.Zero, 0.8f, 0.05f)),
            new("logos", "wing_badge", Wings, p => Circle(p, new(0f, 0.05f), 0.2f)),
            new("logos", "crown_shield", Shield, p => Polygon(p, [new(-0.32f, 0.05f), new(-0.32f, 0.4f), new(-0.16f, 0.22f), new(0f, 0.45f), new(0.16f, 0.22f), new(0.32f, 0.4f), new(0.32f, 0.05f)])),
            new("logos", "kerb_stone", p => Box(p, Vector2.Zero, new(0.92f, 0.5f), 0.12f), p => Union(Box(p, new(-0.46f, 0f), new(0.23f, 0.5f)), Box(p, new(0.46f, 0f), new(0.23f, 0.5f))) is var d ? Intersect(d, Box(p, Vector2.Zero, new(0.92f, 0.5f), 0.12f)) : 0f),
            new("logos", "turbo_fan", Fan, p => Circle(p, Vector2.Zero, 0.16f)),
            new("logos", "piston_cross", p => Union(Capsule(p, new(-0.7f, -0.7f), new(0.7f, 0.7f), 0.14f), Capsule(p, new(-0.7f, 0.7f), new(0.7f, -0.7f), 0.14f)), p => Union(Circle(p, new(-0.7f, -0.7f), 0.2f), Union(Circle(p, new(0.7f, 0.7f), 0.2f), Union(Circle(p, new(-0.7f, 0.7f), 0.2f), Circle(p, new(0.7f, -0.7f), 0.2f))))),
            new("logos", "roundabout", p => Union(Ring(p, Vector2.Zero, 0.7f, 0.16f), Union(Polygon(p, [new(0.7f, 0.35f), new(0.98f, 0.02f), new(0.42f, 0.02f)]), Polygon(p, [new(-0.7f, -0.35f), new(-0.98f, -0.02f), new(-0.42f, -0.02f)]))), p => Circle(p, Vector2.Zero, 0.3f)),
            new("logos", "chequered_flag", Flag),
        ]);
        return list;
    }

    private static float Heart(Vector2 p)
    {
        // Folding x onto its absolute value draws both halves from the right one. Adding 0.15 to y
        // moves the heart down by that much. The polygon's corner at x = -0.2 reaches past the
        // fold, so that no seam shows in the middle.
        p = new Vector2(MathF.Abs(p.X), p.Y + 0.15f);
        return Union(Circle(p, new(0.42f, 0.3f), 0.46f), Polygon(p, [new(0f, -0.95f), new(0.82f, 0.05f), new(0f, 0.5f), new(-0.2f, 0.05f)]));
    }

    private static float Chevron(Vector2 p, float y)
    {
        // Folded at x = 0, one capsule becomes both arms of an upward-pointing chevron, with its
        // peak at y + 0.3: the two in the list peak at 0.65 and 0.05.
        var q = new Vector2(MathF.Abs(p.X), p.Y - y);
        return Capsule(q, new(0f, 0.3f), new(0.75f, -0.25f), 0.13f);
    }

    private static float Chequers(Vector2 p)
    {
        // Outside the band of half height 0.5 the result is the distance to the band, so no
        // squares appear there.
        if (MathF.Abs(p.Y) > 0.5f)
        {
            return MathF.Abs(p.Y) - 0.5f;
        }
        float cell = 0.25f;
        // Adding 2 keeps the values positive over the picture, where the cast and the remainder
        // would otherwise treat negative points differently. As 2 is eight whole cells, the grid
        // still has a line through the centre.
        int cx = (int)MathF.Floor((p.X + 2f) / cell);
        int cy = (int)MathF.Floor((p.Y + 2f) / cell);
        var local = new Vector2((p.X + 2f) % cell - cell / 2f, (p.Y + 2f) % cell - cell / 2f);
        float inside = Box(local, Vector2.Zero, new(cell / 2f));
        // Even cells are filled, odd ones return the negated distance and stay clear. The point
        // (0.1, 0.1) is in cell 8, 8, sum 16, filled; (0.3, 0.1) is in cell 9, 8, sum 17, clear.
        return (cx + cy) % 2 == 0 ? inside : -inside;
    }

    private static float Weave(Vector2 p)
    {
        // Over-and-under strands in a rounded square: alternate cells run across and along.
        float outline = Box(p, Vector2.Zero, new(0.92f), 0.1f);
        float cell = 0.2f;
        int cx = (int)MathF.Floor((p.X + 2f) / cell);
        int cy = (int)MathF.Floor((p.Y + 2f) / cell);
        var local = new Vector2((p.X + 2f) % cell - cell / 2f, (p.Y + 2f) % cell - cell / 2f);
        // Each strand is 0.18 by 0.12 in a cell of 0.2, lying across in even cells and upright in
        // odd ones. The gaps left around it are what makes the weave readable.
        float strand = (cx + cy) % 2 == 0 ? Box(local, Vector2.Zero, new(0.09f, 0.06f), 0.02f) : Box(local, Vector2.Zero, new(0.06f, 0.09f), 0.02f);
        return Intersect(outline, strand);
    }

    private static float Swoosh(Vector2 p)
    {
        // The centre line is a parabola that climbs from -0.35 at the left edge to 0.2 at the
        // right, while the half width grows from 0.05 to 0.25. The distance is measured straight
        // up and down, so it is only an estimate where the band slopes.
        float centre = -0.35f + 0.55f * (p.X + 1f) * (p.X + 1f) / 4f;
        float half = 0.05f + 0.2f * (p.X + 1f) / 2f;
        return MathF.Max(MathF.Abs(p.Y - centre) - half, MathF.Abs(p.X) - 0.98f);
    }

    /// <summary>
    /// A hot-rod flame blowing to the left (the way a car's flames trail): a rounded head on the right
    /// and tongues that curl and thin out to points behind it. The phase varies the curls.
    /// </summary>
    private static float Flame(Vector2 p, float phase, float length)
    {
        // Squeezing x by the length stretches the flame, and the result is multiplied by the
        // length at the end to allow for that. With 0.8 the head's centre moves from 0.55 to 0.44.
        var q = new Vector2(p.X / length, p.Y);
        float d = Circle(q, new(0.55f, -0.05f), 0.36f);
        // The three lists go together by index, one tongue each: height at the root, height at the
        // tip and how far it reaches. The first tip lies at 0.5 - 1.45 * 0.95, about -0.88.
        ReadOnlySpan<float> starts = [0.28f, 0.05f, -0.22f];
        ReadOnlySpan<float> ends = [0.55f, 0.1f, -0.35f];
        ReadOnlySpan<float> reach = [0.95f, 0.7f, 0.85f];
        for (int i = 0; i < 3; i++)
        {
            // Each further tongue is 0.02 thinner and starts 1.9 later in the sine, so the three
            // do not curl in step.
            d = Union(d, Tongue(q, new Vector2(0.5f, starts[i]), new Vector2(0.5f - 1.45f * reach[i], ends[i]), 0.19f - 0.02f * i, phase + i * 1.9f));
        }
        return d * length;
    }

    /// <summary>A tapering, curling tongue from a round root to a point, as a chain of shrinking discs.</summary>
    private static float Tongue(Vector2 p, Vector2 root, Vector2 tip, float width, float phase)
    {
        // Starts at the largest float so that the first disc replaces it. The loop tests 41 discs,
        // so a flame costs 123 distances a sample, or about 32 million for one picture at the
        // default size.
        float d = float.MaxValue;
        const int steps = 40;
        for (int k = 0; k <= steps; k++)
        {
            float t = k / (float)steps;
            // The sway is multiplied by t, so the root stays where it joins the head and the tip
            // swings most, by up to 0.12.
            var spine = Vector2.Lerp(root, tip, t) + new Vector2(0f, 0.12f * MathF.Sin(t * 5.5f + phase) * t);
            // The radius falls from the full width to 0.004 at the tip. That small rest keeps the
            // last disc from vanishing.
            float r = width * MathF.Pow(1f - t, 0.9f) + 0.004f;
            d = MathF.Min(d, Vector2.Distance(p, spine) - r);
        }
        return d;
    }

    private static float Wings(Vector2 p)
    {
        // Only the right wing is listed and the fold mirrors it. Its inner edge stops at x = 0.15,
        // and the disc of radius 0.3 covers the gap between the two.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float wing = Polygon(q, [new(0.15f, 0.2f), new(0.98f, 0.42f), new(0.85f, 0.2f), new(0.9f, 0.15f), new(0.72f, -0.02f), new(0.76f, -0.08f), new(0.55f, -0.22f), new(0.15f, -0.15f)]);
        return Union(wing, Circle(p, new(0f, 0.05f), 0.3f));
    }

    private static float Shield(Vector2 p) =>
        Polygon(p, [new(-0.7f, 0.8f), new(0.7f, 0.8f), new(0.7f, 0f), new(0.4f, -0.55f), new(0f, -0.9f), new(-0.4f, -0.55f), new(-0.7f, 0f)]);

    private static float Fan(Vector2 p)
    {
        float d = Ring(p, Vector2.Zero, 0.85f, 0.12f);
        for (int i = 0; i < 7; i++)
        {
            // Seven blades, a seventh of a turn apart. Each runs from radius 0.2 outwards, and the
            // sideways part of its end point makes it lean the same way round as its neighbours.
            float a = MathF.Tau * i / 7f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            d = Union(d, Capsule(p, dir * 0.2f, dir * 0.62f + side * 0.22f, 0.08f));
        }
        return d;
    }

    private static float Flag(Vector2 p)
    {
        float wave = 0.08f * MathF.Sin(p.X * 3.5f);
        // Cloth and cells are both measured from the waved point, so the squares ripple with the
        // cloth. The pole uses the plain point and stays straight.
        var q = new Vector2(p.X, p.Y - wave);
        float cloth = Box(q, new(0.1f, 0.2f), new(0.75f, 0.5f));
        float cell = 0.25f;
        int cx = (int)MathF.Floor((q.X + 2f) / cell);
        int cy = (int)MathF.Floor((q.Y + 2f) / cell);
        float pole = Capsule(p, new(-0.72f, -0.95f), new(-0.72f, 0.75f), 0.05f);
        // Adding 1 empties the odd cells: the cloth is only 0.5 deep at most, so the sum stays
        // positive. The pole is joined afterwards and is not cut by the squares.
        return Union((cx + cy) % 2 == 0 ? cloth : cloth + 1f, pole);
    }

    /// <summary>The picture as RGBA bytes, top row first (as a PNG stores it).</summary>
    public static byte[] Render(Entry entry, int size = Size)
    {
        var rgba = new byte[size * size * 4];
        // The width of one pixel in shape units, 2 / 256 = 0.0078 at the default size. Coverage
        // spreads an edge over this width.
        float pixel = 2f / size;
        for (int row = 0; row < size; row++)
        {
            for (int col = 0; col < size; col++)
            {
                float light = 0f;
                float shade = 0f;
                // Four samples a pixel: smooth edges where distance estimates are rough (chequers, flames).
                for (int s = 0; s < 4; s++)
                {
                    // The two bits of s choose the sample's column and row at 0.25 and 0.75 of the
                    // pixel. Y is counted down from 1, which puts the top of the shape in the
                    // first row.
                    var p = new Vector2(-1f + (col + 0.25f + 0.5f * (s & 1)) * pixel, 1f - (row + 0.25f + 0.5f * (s >> 1)) * pixel);
                    float fill = Coverage(entry.Fill(p), pixel);
                    float dark = entry.Shade != null ? Coverage(entry.Shade(p), pixel) : 0f;
                    light += fill;
                    // With dark between 0 and 1 the two terms add up to dark, so shade counts in
                    // full where there is no fill under it too, as for the lower line of
                    // side_band.
                    shade += MathF.Min(dark, 1f) * fill + dark * (1f - fill);
                }
                light /= 4f;
                shade /= 4f;
                float alpha = MathF.Max(light, shade);
                // Dividing by alpha keeps soft edges from darkening: light 0.5 without shade gives
                // 0.5 / 0.5 = 1, white at half opacity. Full light under full shade gives 1 - 0.55
                // = 0.45. An empty pixel takes 1, which avoids the division by zero and leaves it
                // white, so filtering does not pull a dark rim into the edge.
                float grey = alpha > 0f ? (light - shade * 0.55f * MathF.Min(1f, light / MathF.Max(alpha, 1e-4f))) / alpha : 1f;
                if (entry.Shade != null && light <= 0f && shade > 0f)
                {
                    // Shade with no light under it would come out of the formula as 0. This gives
                    // it the same tone as shade lying on the fill.
                    grey = 0.45f;
                }
                int i = (row * size + col) * 4;
                byte value = (byte)Math.Clamp(MathF.Round(Math.Clamp(grey, 0.3f, 1f) * 255f), 0f, 255f);
                rgba[i] = value;
                rgba[i + 1] = value;
                rgba[i + 2] = value;
                rgba[i + 3] = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
            }
        }
        return rgba;
    }

    /// <summary>
    /// The share of a pixel that is covered, as a ramp one pixel wide around the edge: 1 from half
    /// a pixel inside, 0.5 on the edge, 0 from half a pixel outside.
    /// </summary>
    private static float Coverage(float distance, float pixel) => Math.Clamp(0.5f - distance / pixel, 0f, 1f);

    /// <summary>The paint palette of the colour picker: hues across, from white at the top through full colour to black at the bottom.</summary>
    public static byte[] RenderPalette(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            float v = 1f - (row + 0.5f) / height;
            for (int col = 0; col < width; col++)
            {
                float hue = (col + 0.5f) / width;
                // The last 6% of the width is a strip of greys, and the hue is divided by 0.94 so
                // that the full circle fits in the rest. At a width of 100, columns 94 to 99 are
                // grey. The coloured part ends at 85% white at the top and keeps a tenth of its
                // colour at the bottom, so only the strip comes close to pure white and black.
                Colour c = hue > 0.94f ? Grey(v) : Shade(Hue(hue / 0.94f), v);
                int i = (row * width + col) * 4;
                rgba[i] = ToByte(c.R);
                rgba[i + 1] = ToByte(c.G);
                rgba[i + 2] = ToByte(c.B);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    private static Colour Grey(float v) => new(v, v, v);

    private static Colour Hue(float h)
    {
        // Three clipped ramps around the colour circle, with h from 0 to 1: 0 gives red, 1/6
        // yellow, 1/3 green, 2/3 blue, and 1 is red again.
        float r = Math.Clamp(MathF.Abs(h * 6f - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs(h * 6f - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs(h * 6f - 4f), 0f, 1f);
        return new Colour(r, g, b);
    }

    // The top half fades full colour to white, the bottom half to black.
    private static Colour Shade(Colour c, float v) => v >= 0.5f
        ? Colour.Lerp(c, Colour.White, (v - 0.5f) * 2f * 0.85f)
        : Colour.Lerp(Colour.Black, c, 0.1f + v * 2f * 0.9f);

    /// <summary>
    /// Rounds to the nearest step and clamps before the cast, so a channel slightly outside 0 to 1
    /// cannot wrap round.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

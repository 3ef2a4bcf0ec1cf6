using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>
/// The phone's white glyphs, drawn once a run: an envelope (inbox), a chequered flag (ladder), a gear (settings), a
/// spanner (tuning), and the check box with its tick of the survey's options.
/// </summary>
public static class AppIcons
{
    private const int k_size = 96;

    private static readonly RunLocal<Dictionary<string, Sprite>> s_made = new(() => new());

    public static Sprite Envelope() => Make("Envelope", (x, y) =>
    {
        // The body's outline and the flap's two strokes.
        float body = Box(x, y, 10, 22, 86, 74, 5f);
        float flapLeft = Segment(x, y, 12, 26, 48, 54, 4f);
        float flapRight = Segment(x, y, 84, 26, 48, 54, 4f);
        return Math.Max(body, Math.Max(flapLeft, flapRight));
    });

    public static Sprite Flag() => Make("Flag", (x, y) =>
    {
        float pole = Segment(x, y, 18, 10, 18, 88, 3.5f);
        if (x < 22 || x > 84 || y < 14 || y > 56) return pole;
        int cx = (int)((x - 22) / 10.4f), cy = (int)((y - 14) / 10.5f);
        return Math.Max(pole, (cx + cy) % 2 == 0 ? 1f : 0.25f);
    });

    public static Sprite Gear() => Make("Gear", (x, y) =>
    {
        float dx = x - 48, dy = y - 48;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // Eight teeth: the rim reaches further out where the cosine of eight times the angle is high.
        float rim = 30f + (MathF.Cos(angle * 8f) > 0.3f ? 10f : 0f);
        float coverage = Math.Clamp(rim - r + 0.5f, 0f, 1f);
        float hole = Math.Clamp(r - 12f + 0.5f, 0f, 1f);
        return coverage * hole;
    });

    public static Sprite Spanner() => Make("Spanner", (x, y) =>
    {
        // A thick diagonal handle and, at the top right, a round head with an open jaw facing away from the handle.
        float handle = Segment(x, y, 20, 78, 54, 44, 11f);
        float dx = x - 62, dy = y - 34;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float head = Math.Clamp(23f - r + 0.5f, 0f, 1f);
        // Along (1, -1): towards the top right. The jaw is the slot from the head's middle out along it.
        float along = (dx - dy) * 0.7071f, across = MathF.Abs(dx + dy) * 0.7071f;
        float jaw = along > -3f ? Math.Clamp(across - 8f + 0.5f, 0f, 1f) : Math.Clamp(r - 8f + 0.5f, 0f, 1f);
        return Math.Max(handle * (r < 23f ? jaw : 1f), head * jaw);
    });

    /// <summary>An empty check box: a square outline with rounded-off corners.</summary>
    public static Sprite CheckBox() => Make("CheckBox", (x, y) => Box(x, y, 8, 8, 88, 88, 8f));

    /// <summary>The tick that goes in a chosen check box: a short and a long stroke meeting at the bottom.</summary>
    public static Sprite Tick() => Make("Tick", (x, y) =>
        Math.Max(Segment(x, y, 24, 48, 42, 28, 13f), Segment(x, y, 42, 28, 74, 70, 13f)));

    private static Sprite Make(string name, Func<float, float, float> coverage)
    {
        if (s_made.Value.TryGetValue(name, out Sprite? made)) return made;
        var pixels = new Colour32[k_size * k_size];
        for (int y = 0; y < k_size; y++)
        {
            for (int x = 0; x < k_size; x++)
            {
                // Rows are stored bottom first; the shapes are drawn top first.
                float a = Math.Clamp(coverage(x + 0.5f, k_size - y - 0.5f), 0f, 1f);
                pixels[y * k_size + x] = new Colour32(255, 255, 255, (byte)MathF.Round(a * 255));
            }
        }
        var sprite = new Sprite("AppIcon" + name, new UiTexture("AppIcon" + name, k_size, k_size, pixels));
        s_made.Value[name] = sprite;
        return sprite;
    }

    /// <summary>Coverage of a rectangle's outline of the given stroke width.</summary>
    private static float Box(float x, float y, float x0, float y0, float x1, float y1, float width)
    {
        float outside = Math.Max(Math.Max(x0 - x, x - x1), Math.Max(y0 - y, y - y1));
        float inside = Math.Min(Math.Min(x - x0, x1 - x), Math.Min(y - y0, y1 - y));
        if (outside > 0) return Math.Clamp(0.5f - outside, 0f, 1f);
        return Math.Clamp(width - inside + 0.5f, 0f, 1f);
    }

    /// <summary>Coverage of a stroke from one point to another.</summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float width)
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float t = Math.Clamp((px * vx + py * vy) / (vx * vx + vy * vy), 0f, 1f);
        float dx = px - vx * t, dy = py - vy * t;
        return Math.Clamp(width / 2f - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }
}

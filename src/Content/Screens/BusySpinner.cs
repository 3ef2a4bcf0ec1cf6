using Kerbside.Engine;
using Kerbside.Engine.Ui;

namespace Kerbside.Content.Screens;

/// <summary>The busy dialog's ring: three quarters of a circle with a soft edge, drawn once a run.</summary>
public static class BusySpinner
{
    private const int k_size = 96;

    private static readonly RunLocal<Sprite?> s_sprite = new(() => null);

    public static Sprite Sprite()
    {
        if (s_sprite.Value is { } made) return made;
        var pixels = new Colour32[k_size * k_size];
        float centre = (k_size - 1) / 2f;
        float outer = k_size / 2f - 2f;
        float inner = outer - 12f;
        for (int y = 0; y < k_size; y++)
        {
            for (int x = 0; x < k_size; x++)
            {
                float dx = x - centre;
                float dy = y - centre;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float ring = Math.Clamp(Math.Min(outer - r, r - inner) + 0.5f, 0f, 1f);
                float angle = MathF.Atan2(dy, dx) / (2f * MathF.PI) + 0.5f;
                // The ring fades from its head to its tail, leaving a quarter open.
                float tail = angle < 0.25f ? 0f : (angle - 0.25f) / 0.75f;
                pixels[y * k_size + x] = new Colour32(255, 255, 255, (byte)MathF.Round(ring * tail * 255));
            }
        }
        var sprite = new Sprite("BusySpinner", new UiTexture("BusySpinner", k_size, k_size, pixels));
        s_sprite.Value = sprite;
        return sprite;
    }
}

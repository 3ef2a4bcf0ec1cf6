namespace Kerbside.Engine;

/// <summary>
/// Two-dimensional gradient noise over a fixed permutation: smooth, repeatable, with values in about 0..1
/// (0.5 on every lattice point). For wobbles and shakes that must look organic, not random.
/// </summary>
public static class PerlinNoise
{
    private static readonly byte[] s_permutation = BuildPermutation();

    /// <summary>The noise at (x, y), roughly 0..1.</summary>
    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        int xi = (int)fx & 255, yi = (int)fy & 255;
        float dx = x - fx, dy = y - fy;
        float u = Fade(dx), v = Fade(dy);
        int aa = s_permutation[s_permutation[xi] + yi], ab = s_permutation[s_permutation[xi] + yi + 1];
        int ba = s_permutation[s_permutation[xi + 1] + yi], bb = s_permutation[s_permutation[xi + 1] + yi + 1];
        float x1 = Lerp(Gradient(aa, dx, dy), Gradient(ba, dx - 1f, dy), u);
        float x2 = Lerp(Gradient(ab, dx, dy - 1f), Gradient(bb, dx - 1f, dy - 1f), u);
        // Two-dimensional gradient noise lies within about ±0.71; this maps it onto 0..1.
        return Math.Clamp(Lerp(x1, x2, v) * 0.7071f + 0.5f, 0f, 1f);
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static float Gradient(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    private static byte[] BuildPermutation()
    {
        // A fixed shuffle, so the noise is the same on every run and machine.
        var table = new byte[512];
        var order = new byte[256];
        for (int i = 0; i < 256; i++) order[i] = (byte)i;
        uint state = 0x9E3779B9u;
        for (int i = 255; i > 0; i--)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            int j = (int)(state % (uint)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        for (int i = 0; i < 512; i++) table[i] = order[i & 255];
        return table;
    }
}

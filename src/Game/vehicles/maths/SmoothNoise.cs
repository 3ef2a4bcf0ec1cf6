/// <summary>
/// A smooth two-dimensional value noise in 0..1: a hashed value at every integer lattice point,
/// blended with a smoothstep. It only has to wobble the revs at the limiter, so it favours being
/// cheap and deterministic over any spectral quality.
/// </summary>
public static class SmoothNoise
{
    public static float Sample(float x, float y)
    {
        float fx = MathF.Floor(x);
        float fy = MathF.Floor(y);
        int ix = (int)fx;
        int iy = (int)fy;
        float tx = Smooth(x - fx);
        float ty = Smooth(y - fy);
        float a = Lattice(ix, iy);
        float b = Lattice(ix + 1, iy);
        float c = Lattice(ix, iy + 1);
        float d = Lattice(ix + 1, iy + 1);
        float top = a + (b - a) * tx;
        float bottom = c + (d - c) * tx;
        return top + (bottom - top) * ty;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lattice(int x, int y)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}

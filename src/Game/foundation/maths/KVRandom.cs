namespace KV;

/// <summary>
/// A reproducible sequence of floats in [0, 1) built from the sine of a counting seed. Two generators
/// with the same seed give the same values on every machine, independent of the engine's generator.
/// </summary>
public class KVRandom
{
    public int Seed { get; set; }

    /// <summary>Seeds from the millisecond part of the local clock.</summary>
    public KVRandom() => Seed = Kerbside.Engine.Time.LocalNow.Millisecond;

    public KVRandom(int seed) => Seed = seed;

    /// <summary>The next value in [0, 1).</summary>
    public float Value => Next();

    /// <summary>The next value in [0, 1).</summary>
    public float Random() => Next();

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Range(int min, int max)
    {
        float v = Next();
        float span = unchecked(max - min);
        return min + (int)MathF.Floor(v * span);
    }

    private float Next()
    {
        int s = Seed;
        Seed = unchecked(s + 1);
        float x = DeterministicSine.Sin(s) * 1000000f;
        float fraction = x - MathF.Floor(x);
        // A fraction that rounds up to 1 in single precision would break the half-open range.
        return fraction >= 1f ? 0f : fraction;
    }
}

namespace KV;

/// <summary>
/// The shared uniform source behind the list picks: floats in the closed range 0..1, so 1 itself can occur
/// (the picks clamp it to the last element).
/// </summary>
internal static class UniformRandom
{
    private const int k_steps = 1 << 24;
    private static readonly Random g_random = new();
    private static readonly Lock g_gate = new();

    public static float Value()
    {
        lock (g_gate)
        {
            return g_random.Next(0, k_steps + 1) / (float)k_steps;
        }
    }
}

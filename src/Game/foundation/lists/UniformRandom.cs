using Kerbside.Engine;

namespace KV;

/// <summary>
/// The shared uniform source behind the list picks: floats in the closed range 0..1, so 1 itself can occur
/// (the picks clamp it to the last element). Drawn from the engine's generator, so a run with a fixed
/// seed picks the same elements.
/// </summary>
internal static class UniformRandom
{
    private const int k_steps = 1 << 24;

    public static float Value() => EngineRandom.Range(0, k_steps + 1) / (float)k_steps;
}

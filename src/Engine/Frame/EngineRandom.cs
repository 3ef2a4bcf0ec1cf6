using System.Runtime.CompilerServices;

namespace Kerbside.Engine;

/// <summary>
/// The engine's random numbers, one generator per engine run. It is seeded from the run's clock, so a
/// headless run with a fixed clock repeats its picks, and a window run differs from the last; setting
/// <see cref="Seed"/> restarts the sequence. Safe to call from any thread.
/// </summary>
public static class EngineRandom
{
    private sealed class State
    {
        public readonly Lock Gate = new();
        public int Seed;
        public Random Generator;

        public State(int seed)
        {
            Seed = seed;
            Generator = new Random(seed);
        }
    }

    private static readonly ConditionalWeakTable<EngineRuntime, State> s_states = new();

    private static State Current => s_states.GetValue(EngineRuntime.Current, static r => new State(SeedFrom(r.Clock.UtcNow)));

    /// <summary>The seed the current sequence started from; setting it starts the sequence again.</summary>
    public static int Seed
    {
        get => Current.Seed;
        set
        {
            State state = Current;
            lock (state.Gate)
            {
                state.Seed = value;
                state.Generator = new Random(value);
            }
        }
    }

    /// <summary>A value in [0, 1).</summary>
    public static float Value()
    {
        State state = Current;
        lock (state.Gate) return state.Generator.NextSingle();
    }

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        State state = Current;
        lock (state.Gate) return state.Generator.Next(min, max);
    }

    /// <summary>A value in [min, max).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value();

    private static int SeedFrom(DateTime time)
    {
        long ticks = time.Ticks;
        return unchecked((int)ticks ^ (int)(ticks >> 32));
    }
}

namespace Kerbside.Engine;

/// <summary>The engine's clocks, as of the current frame. Simulation code reads time only from here.</summary>
public static class Time
{
    private static EngineRuntime R => EngineRuntime.Current;

    /// <summary>Scaled seconds since the last frame (the fixed step inside a physics step).</summary>
    public static float DeltaTime => R.InPhysicsStep ? R.FixedDeltaTime : R.DeltaTime;

    /// <summary>Seconds since the last frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => R.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start-up, as of the start of this frame.</summary>
    public static float GameTime => (float)R.GameTime;

    /// <summary>Unscaled seconds since start-up, as of the start of this frame.</summary>
    public static float UnscaledTime => (float)R.UnscaledTime;

    /// <summary>Real seconds since start-up (the host's clock).</summary>
    public static float RealTimeSinceStartup => (float)R.RealTimeSinceStartup;

    /// <summary>Scaled seconds simulated by the physics steps so far.</summary>
    public static float FixedTime => (float)R.FixedTime;

    /// <summary>Multiplier for game time; 0 stops game time and physics. Never negative.</summary>
    public static float TimeScale
    {
        get => R.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            R.TimeScale = value;
        }
    }

    /// <summary>Seconds per physics step (default 0.02); 0 holds physics still (no steps run until it is positive again).</summary>
    public static float FixedDeltaTime
    {
        get => R.FixedDeltaTime;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is 0 or a positive number of seconds.");
            R.FixedDeltaTime = value;
        }
    }

    /// <summary>Longest frame the game clock advances by; longer hitches are cut so physics cannot spiral.</summary>
    public static float MaximumDeltaTime
    {
        get => R.MaximumDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time is a positive number of seconds.");
            R.MaximumDeltaTime = value;
        }
    }

    /// <summary>Frames started since start-up (1 during the first frame).</summary>
    public static int FrameCount => R.FrameCount;

    /// <summary>True while the components' physics-step calls and the simulation run.</summary>
    public static bool InPhysicsStep => R.InPhysicsStep;

    /// <summary>The wall clock in UTC (the host's clock, so tests can fix it).</summary>
    public static DateTime UtcNow => R.Clock.UtcNow;

    public static DateTime LocalNow => R.Clock.UtcNow.ToLocalTime();
}

namespace Kerbside.Engine;

/// <summary>The machine's wall clock.</summary>
public sealed class SystemClock : IEngineClock
{
    public static readonly SystemClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
}

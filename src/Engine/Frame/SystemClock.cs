/*
 * Supplies the system's UTC time through IEngineClock, read afresh on each call.
 */
namespace Kerbside.Engine;

/// <summary>The machine's wall clock.</summary>
public sealed class SystemClock : IEngineClock
{
    /// <summary>
    /// Can be shared, as the class holds no state.
    /// </summary>
    public static readonly SystemClock Instance = new();

#pragma warning disable RS0030 // the engine's wall clock itself: everything else reads it through Time
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

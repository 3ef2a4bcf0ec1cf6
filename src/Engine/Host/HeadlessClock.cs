namespace Kerbside.Engine;

/// <summary>A wall clock that moves only with the headless host's real-time clock.</summary>
internal sealed class HeadlessClock : IEngineClock
{
    private readonly DateTime m_start;
    private readonly Func<double> m_realTime;

    public HeadlessClock(DateTime startUtc, Func<double> realTime)
    {
        m_start = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
        m_realTime = realTime;
    }

    public DateTime UtcNow => m_start.AddSeconds(m_realTime());
}

namespace Kerbside.Server.Tests.Support;

/// <summary>A server clock the test moves by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public double UnixSeconds => _now.ToUnixTimeMilliseconds() / 1000.0;

    public void Advance(TimeSpan by) => _now += by;
}

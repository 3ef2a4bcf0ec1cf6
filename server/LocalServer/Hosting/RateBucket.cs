using System.Diagnostics;

namespace Kerbside.LocalServer.Hosting;

/// <summary>
/// A token bucket: a burst of <c>burst</c>, refilled at <c>perSecond</c>. Not locked: one owner uses it (a socket's
/// receive loop), or its keeper locks around it. Time is the monotonic clock unless given.
/// </summary>
internal sealed class RateBucket
{
    private readonly double _perSecond;
    private readonly double _burst;
    private double _tokens;
    private long _at;

    public RateBucket(double perSecond, double burst, long now = -1)
    {
        _perSecond = perSecond;
        _burst = Math.Max(1, burst);
        _tokens = _burst;
        _at = now < 0 ? Stopwatch.GetTimestamp() : now;
    }

    /// <summary>Takes <paramref name="cost"/> tokens; false, taking nothing, when there are not enough.</summary>
    public bool TryTake(double cost = 1, long now = -1)
    {
        Refill(now < 0 ? Stopwatch.GetTimestamp() : now);
        if (_tokens < cost)
        {
            return false;
        }
        _tokens -= cost;
        return true;
    }

    /// <summary>Whether <paramref name="cost"/> tokens could be taken now (nothing is taken).</summary>
    public bool CanTake(double cost = 1, long now = -1)
    {
        Refill(now < 0 ? Stopwatch.GetTimestamp() : now);
        return _tokens >= cost;
    }

    /// <summary>The bucket is full again: it holds nothing worth keeping.</summary>
    public bool IsFull(long now = -1)
    {
        Refill(now < 0 ? Stopwatch.GetTimestamp() : now);
        return _tokens >= _burst;
    }

    private void Refill(long now)
    {
        var seconds = Math.Max(0, now - _at) / (double)Stopwatch.Frequency;
        _tokens = Math.Min(_burst, _tokens + seconds * _perSecond);
        _at = now;
    }
}

namespace Kerbside.LoadTool;

/// <summary>Request times gathered from many clients, and their percentiles.</summary>
internal sealed class Latencies
{
    private readonly List<double> m_milliseconds = [];

    public int Count
    {
        get
        {
            lock (m_milliseconds)
            {
                return m_milliseconds.Count;
            }
        }
    }

    public void Add(IEnumerable<double> milliseconds)
    {
        lock (m_milliseconds)
        {
            m_milliseconds.AddRange(milliseconds);
        }
    }

    public double Percentile(double fraction)
    {
        lock (m_milliseconds)
        {
            if (m_milliseconds.Count == 0)
            {
                return double.NaN;
            }
            var sorted = m_milliseconds.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}

/// <summary>
/// What the process spent during one phase: its CPU time (the tool and the server together) and the time the
/// garbage collector paused it. CPU per request is a figure the machine's other load barely moves.
/// </summary>
internal readonly struct ProcessCost
{
    private readonly TimeSpan m_cpu;
    private readonly TimeSpan m_paused;

    private ProcessCost(TimeSpan cpu, TimeSpan paused)
    {
        m_cpu = cpu;
        m_paused = paused;
    }

    public static ProcessCost Now() => new(System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime, GC.GetTotalPauseDuration());

    /// <summary>"CPU x µs per unit, GC paused y ms" since this mark.</summary>
    public string Since(long units, string unit) => Until(Now(), units, unit);

    /// <summary>"CPU x µs per unit, GC paused y ms" from this mark to a later one.</summary>
    public string Until(ProcessCost now, long units, string unit)
    {
        var cpu = (now.m_cpu - m_cpu).TotalMicroseconds;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"CPU {cpu / Math.Max(1, units):0.0} µs per {unit} ({cpu / 1e6:0.0} s), GC paused {(now.m_paused - m_paused).TotalMilliseconds:0} ms");
    }
}

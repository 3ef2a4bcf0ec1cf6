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
    private readonly DateTime m_at;
    private readonly long m_allocated;

    private ProcessCost(TimeSpan cpu, TimeSpan paused, DateTime at, long allocated)
    {
        m_cpu = cpu;
        m_paused = paused;
        m_at = at;
        m_allocated = allocated;
    }

    public static ProcessCost Now() =>
        new(System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime, GC.GetTotalPauseDuration(), DateTime.UtcNow, GC.GetTotalAllocatedBytes());

    /// <summary>"CPU x µs per unit, GC paused y ms" since this mark.</summary>
    public string Since(long units, string unit) => Until(Now(), units, unit);

    /// <summary>"CPU x µs per unit, KB allocated per unit, GC paused y ms in n pauses (longest z ms)" from this mark to a later one; the load average.</summary>
    public string Until(ProcessCost now, long units, string unit)
    {
        var cpu = (now.m_cpu - m_cpu).TotalMicroseconds;
        var pauses = GcPauses.Instance.Since(m_at);
        var longest = pauses.Length == 0 ? default : pauses.MaxBy(p => p.Milliseconds);
        var generations = string.Join(" ", pauses.GroupBy(p => p.Generation).OrderBy(g => g.Key).Select(g => $"gen{g.Key} {g.Count()}"));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"CPU {cpu / Math.Max(1, units):0.0} µs per {unit} ({cpu / 1e6:0.0} s), {(now.m_allocated - m_allocated) / 1024.0 / Math.Max(1, units):0.0} KB allocated per {unit}, " +
            $"GC paused {(now.m_paused - m_paused).TotalMilliseconds:0} ms in {pauses.Length} pauses ({generations}; longest {longest.Milliseconds:0.0} ms, gen{longest.Generation}, " +
            $"{longest.SuspendMilliseconds:0.0} ms of it stopping threads, {longest.PromotedBytes / 1048576.0:0.0} MB kept); load {LoadAverage()}");
    }

    /// <summary>The first figure of /proc/loadavg: how busy the machine the figures were taken on was.</summary>
    public static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
}

/// <summary>
/// Warming up until the runtime has compiled no method for a whole round: on a busy machine the code's last
/// compilations (the optimised tier after the instrumented one) come late, sometimes half a minute in, and figures
/// taken before them measure the compiler's instrumentation rather than the server.
/// </summary>
internal static class WarmUp
{
    /// <summary>Runs rounds of the load until one compiles nothing (at most <paramref name="maxSeconds"/>), and says how long it took.</summary>
    public static async Task UntilCompiledAsync(Func<Task> round, double maxSeconds = 60)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            await round();
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled)
            {
                break;
            }
            compiled = now;
        }
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  (warmed up until nothing more was compiled: {clock.Elapsed.TotalSeconds:0.0} s more, {compiled} methods compiled)"));
    }
}

using System.Globalization;

namespace Kerbside.TestSupport;

/// <summary>
/// How much slower than an idle machine this one runs right now, from the load average over its cores. A wall-clock
/// limit on a wait that checks nothing but the machine's speed (a condition that comes true once enough frames or
/// a child process have run) is stretched by it, so a busy machine fails no test that an idle one passes; what the
/// wait checks, and every limit on game time, stays as it is.
/// </summary>
public static class MachineLoad
{
    /// <summary>The most a limit is stretched: a real hang still fails, only later.</summary>
    public const double MaxFactor = 6;

    /// <summary>The one-minute load average per core, at least 1 and at most <see cref="MaxFactor"/>; 1 where it cannot be read.</summary>
    public static double Factor
    {
        get
        {
            try
            {
                string text = File.ReadAllText("/proc/loadavg");
                int end = text.IndexOf(' ', StringComparison.Ordinal);
                if (end > 0 && double.TryParse(text.AsSpan(0, end), NumberStyles.Float, CultureInfo.InvariantCulture, out double load))
                {
                    return Math.Clamp(load / Math.Max(1, Environment.ProcessorCount), 1, MaxFactor);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            return 1;
        }
    }

    /// <summary>A limit in seconds stretched by <see cref="Factor"/>.</summary>
    public static double Seconds(double seconds) => seconds * Factor;

    /// <summary>A limit stretched by <see cref="Factor"/>.</summary>
    public static TimeSpan Scale(TimeSpan limit) => limit * Factor;
}

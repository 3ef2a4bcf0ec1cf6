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

namespace Kerbside.LoadTool;

/// <summary>Request times gathered from many clients, and their percentiles.</summary>
internal sealed class Latencies
{
    private readonly List<double> _milliseconds = [];

    public int Count
    {
        get
        {
            lock (_milliseconds)
            {
                return _milliseconds.Count;
            }
        }
    }

    public void Add(IEnumerable<double> milliseconds)
    {
        lock (_milliseconds)
        {
            _milliseconds.AddRange(milliseconds);
        }
    }

    public double Percentile(double fraction)
    {
        lock (_milliseconds)
        {
            if (_milliseconds.Count == 0)
            {
                return double.NaN;
            }
            var sorted = _milliseconds.Order().ToArray();
            return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
        }
    }
}

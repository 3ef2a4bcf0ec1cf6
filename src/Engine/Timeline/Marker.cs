namespace Kerbside.Engine.Timeline;

/// <summary>
/// A point in time on a timeline that delivers a named notification to the receivers once each
/// time playback passes it. Game code derives its own markers to carry more data.
/// </summary>
public class Marker
{
    public Marker(double time, string name)
    {
        if (double.IsNaN(time) || time < 0) throw new ArgumentOutOfRangeException(nameof(time), time, "a marker's time is 0 or later");
        Time = time;
        Name = name ?? string.Empty;
    }

    public double Time { get; }

    public string Name { get; }

    public override string ToString() => $"marker {Name} at {Time}";
}

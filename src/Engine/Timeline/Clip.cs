namespace Kerbside.Engine.Timeline;

/// <summary>A stretch of a track: when it plays, for how long, how it blends, and what it plays.</summary>
public sealed class Clip
{
    private double m_start;
    private double m_duration;
    private double m_blendIn;
    private double m_blendOut;

    public Clip(ClipContent content, double start, double? duration = null)
    {
        Content = content ?? throw new ArgumentNullException(nameof(content));
        Start = start;
        Duration = duration ?? content.DefaultDuration;
    }

    public ClipContent Content { get; }

    /// <summary>The track holding this clip (set when it is added).</summary>
    public Track? Track { get; internal set; }

    public string DisplayName { get; set; } = string.Empty;

    /// <summary>Timeline time at which the clip starts, in seconds.</summary>
    public double Start
    {
        get => m_start;
        set => m_start = NonNegative(value, nameof(Start));
    }

    /// <summary>Length in seconds; the clip is active from <see cref="Start"/> up to, not including, <see cref="End"/>.</summary>
    public double Duration
    {
        get => m_duration;
        set => m_duration = NonNegative(value, nameof(Duration));
    }

    public double End => Start + Duration;

    /// <summary>Seconds into the content at which the clip begins (its local time at <see cref="Start"/>).</summary>
    public double ClipIn { get; set; }

    /// <summary>
    /// Seconds over which the weight ramps up from 0 at the start. Where the clip overlaps the one
    /// before it on its track, the overlap is used when it is longer.
    /// </summary>
    public double BlendIn
    {
        get => m_blendIn;
        set => m_blendIn = NonNegative(value, nameof(BlendIn));
    }

    /// <summary>Seconds over which the weight ramps down to 0 at the end (or the overlap with the next clip).</summary>
    public double BlendOut
    {
        get => m_blendOut;
        set => m_blendOut = NonNegative(value, nameof(BlendOut));
    }

    public override string ToString() => $"{(DisplayName.Length > 0 ? DisplayName : Content.GetType().Name)} [{Start}, {End})";

    private static double NonNegative(double value, string what)
    {
        if (double.IsNaN(value) || value < 0 || double.IsInfinity(value))
            throw new ArgumentOutOfRangeException(what, value, $"a clip's {what} is a finite number of seconds, 0 or more");
        return value;
    }
}

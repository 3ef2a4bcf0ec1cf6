namespace Kerbside.Engine.Timeline;

/// <summary>One evaluation of a clip: its local time, weight and the track's bound object.</summary>
public readonly record struct ClipFrame(Clip Clip, double LocalTime, float Weight, object? Binding, double DeltaTime)
{
    /// <summary>Local time as a fraction of the clip's duration (1 for an empty clip).</summary>
    public double NormalisedTime => Clip.Duration > 0 ? (LocalTime - Clip.ClipIn) / Clip.Duration : 1;
}

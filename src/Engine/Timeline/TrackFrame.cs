namespace Kerbside.Engine.Timeline;

/// <summary>One evaluation of a track for its mixer: the timeline time and each clip's input, in clip order (the list is reused: valid during the call).</summary>
public readonly record struct TrackFrame(Track Track, object? Binding, double Time, double DeltaTime, IReadOnlyList<ClipInput> Inputs);

namespace Kerbside.Engine.Timeline;

/// <summary>One clip of a track as the track's mixer sees it in a frame; weight 0 outside the clip.</summary>
public readonly record struct ClipInput(Clip Clip, ClipBehaviour? Behaviour, bool IsActive, double LocalTime, float Weight);

namespace Kerbside.Engine.Timeline;

/// <summary>Playing state of a director.</summary>
public enum DirectorState
{
    Stopped,
    Playing,
    Paused,
}

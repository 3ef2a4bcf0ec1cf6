namespace KV;

public abstract partial class UITweener
{
    /// <summary>
    /// Playback: once, wrapping loop, back and forth; the synced forms keep every such tween in step
    /// with the clock. A Loop played in reverse does not wrap: it stops moving at its start value
    /// (use PingPong for a tween that runs both ways).
    /// </summary>
#pragma warning disable IDE1006 // the tween engine's own name, as the system spells it
    public enum Style
#pragma warning restore IDE1006
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
        LoopSynced = 3,
        PingPongSynced = 4,
    }
}

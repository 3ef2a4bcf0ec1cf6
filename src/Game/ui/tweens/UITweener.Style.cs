namespace KV;

public abstract partial class UITweener
{
    /// <summary>Playback: once, wrapping loop, back and forth; the synced forms keep every such tween in step with the clock.</summary>
    public enum Style
    {
        Once = 0,
        Loop = 1,
        PingPong = 2,
        LoopSynced = 3,
        PingPongSynced = 4,
    }
}

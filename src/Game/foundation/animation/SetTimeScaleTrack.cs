using Kerbside.Engine.Timeline;

namespace KV.Timeline;

/// <summary>The track that holds <see cref="SetTimeScale"/> clips; it binds to nothing.</summary>
public class SetTimeScaleTrack : Track
{
    public SetTimeScaleTrack(string name = "Time scale") : base(name)
    {
    }
}

using Kerbside.Engine.Timeline;

namespace Sound;

/// <summary>The timeline track that carries <see cref="PlaySound"/> clips.</summary>
public class PlaySoundTrack : Track
{
    public PlaySoundTrack(string name = "Sound") : base(name)
    {
    }
}

namespace Kerbside.Engine.Timeline;

/// <summary>
/// What a clip plays, as content: shared by every playback. Each playback asks it for a fresh
/// <see cref="ClipBehaviour"/>. Game code derives its own (tweens, sounds, camera shots, events).
/// </summary>
public abstract class ClipContent
{
    /// <summary>The length a new clip of this content gets when none is given.</summary>
    public virtual double DefaultDuration => 1;

    /// <summary>Makes the run-time behaviour of a clip for one playback; null when the clip does nothing at run time.</summary>
    public abstract ClipBehaviour? CreateBehaviour(ClipContext context);
}

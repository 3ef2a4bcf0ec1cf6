namespace Kerbside.Engine.Audio;

/// <summary>The ears: positional sounds are attenuated and panned against this object's pose. The last one enabled wins.</summary>
public sealed class AudioListener : Component
{
    /// <summary>The listener now in use, or null.</summary>
    public static AudioListener? Current { get; private set; }

    /// <summary>Global volume 0..1 over every sound.</summary>
    public static float Volume
    {
        get => AudioSystem.MasterVolume;
        set => AudioSystem.MasterVolume = Math.Clamp(value, 0f, 1f);
    }

    protected override void OnEnabled()
    {
        Current = this;
        AudioSystem.EnsureDriver();
        AudioSystem.ListenerFollow = () => Current is { IsDestroyed: false } l
            ? new AudioListenerPose(l.Transform.Position, l.Transform.Rotation)
            : AudioSystem.Listener;
    }

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }
}

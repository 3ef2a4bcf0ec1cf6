namespace Kerbside.Engine.Audio;

/// <summary>A named set of group volumes that the mixer can blend towards.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> m_volumes = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>Sets the volume this snapshot gives a group; groups it does not name stay at 0 dB.</summary>
    public AudioMixerSnapshot SetVolume(AudioMixerGroup group, float db)
    {
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != Mixer) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        m_volumes[group] = db;
        return this;
    }

    public float GetVolume(AudioMixerGroup group) => m_volumes.TryGetValue(group, out var db) ? db : 0f;

    /// <summary>Blends the mixer to this snapshot alone over the given seconds.</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionToSnapshots(new[] { this }, new[] { 1f }, seconds);
}

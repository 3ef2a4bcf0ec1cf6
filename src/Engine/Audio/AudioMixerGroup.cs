namespace Kerbside.Engine.Audio;

/// <summary>A fader of the mixer; every source routed to it (or to a group below it) is scaled by its gain.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> m_children = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        parent?.m_children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => m_children;

    /// <summary>This group's own fader in dB (−80..+20), as the snapshots and exposed parameters leave it.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var gain = 1f;
            for (var g = this; g is not null; g = g.Parent) gain *= AudioDecibels.DbToLinear(g.VolumeDb);
            return gain;
        }
    }

    public override string ToString() => Name;
}

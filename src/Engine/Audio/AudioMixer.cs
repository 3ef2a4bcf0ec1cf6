namespace Kerbside.Engine.Audio;

/// <summary>
/// A tree of groups under "Master", named snapshots of their volumes, and exposed parameters
/// through which code sets a group's volume directly. A volume held by an exposed parameter is
/// no longer moved by snapshots (the player's volume setting outranks scene mixes) until
/// <see cref="ClearFloat"/> gives it back.
/// </summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, AudioMixerGroup> m_groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerSnapshot> m_snapshots = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> m_exposed = new(StringComparer.Ordinal);
    private readonly HashSet<AudioMixerGroup> m_held = new();
    private Dictionary<AudioMixerGroup, float>? m_transitionFrom;
    private Dictionary<AudioMixerGroup, float>? m_transitionTo;
    private float m_transitionTime;
    private float m_transitionElapsed;

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        m_groups.Add(Master.Name, Master);
        AudioSystem.RegisterMixer(this);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IEnumerable<AudioMixerGroup> Groups => m_groups.Values;

    public IEnumerable<AudioMixerSnapshot> Snapshots => m_snapshots.Values;

    /// <summary>True while a snapshot blend is running.</summary>
    public bool IsTransitioning => m_transitionTo is not null;

    /// <summary>Adds a group under the parent (Master when none). Names are unique in a mixer.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_groups.ContainsKey(name)) throw new ArgumentException($"The mixer already has a group named '{name}'.", nameof(name));
        if (parent is not null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent ?? Master);
        m_groups.Add(name, group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => m_groups.GetValueOrDefault(name);

    public AudioMixerSnapshot AddSnapshot(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (m_snapshots.ContainsKey(name)) throw new ArgumentException($"The mixer already has a snapshot named '{name}'.", nameof(name));
        var snapshot = new AudioMixerSnapshot(this, name);
        m_snapshots.Add(name, snapshot);
        return snapshot;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => m_snapshots.GetValueOrDefault(name);

    /// <summary>Makes a group's volume settable by name through <see cref="SetFloat"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        m_exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in dB; false (nothing changes) when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float db)
    {
        if (!m_exposed.TryGetValue(parameter, out var group)) return false;
        if (!float.IsFinite(db))
        {
            // Not a number would silence or corrupt the whole group's output.
            Log.Error($"AudioMixer: {parameter} set to {db}; ignored");
            return false;
        }
        group.VolumeDb = Math.Clamp(db, AudioDecibels.Floor, 20f);
        m_held.Add(group);
        return true;
    }

    public bool GetFloat(string parameter, out float db)
    {
        if (m_exposed.TryGetValue(parameter, out var group))
        {
            db = group.VolumeDb;
            return true;
        }
        db = 0f;
        return false;
    }

    /// <summary>Hands an exposed volume back to the snapshots.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!m_exposed.TryGetValue(parameter, out var group)) return false;
        m_held.Remove(group);
        return true;
    }

    /// <summary>
    /// Blends every group not held by an exposed parameter towards the weighted mix of the snapshots
    /// (weights are normalised; their dB values are averaged) over the given seconds. A time of 0 or
    /// less applies the mix at once.
    /// </summary>
    public void TransitionToSnapshots(AudioMixerSnapshot[] snapshots, float[] weights, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        ArgumentNullException.ThrowIfNull(weights);
        if (snapshots.Length != weights.Length) throw new ArgumentException("Give one weight per snapshot.", nameof(weights));
        var total = 0f;
        foreach (var w in weights) total += MathF.Max(0f, w);
        if (total <= 0f) return;

        var target = new Dictionary<AudioMixerGroup, float>();
        foreach (var group in m_groups.Values)
        {
            var db = 0f;
            for (var i = 0; i < snapshots.Length; i++)
            {
                if (snapshots[i].Mixer != this) throw new ArgumentException("A snapshot belongs to another mixer.", nameof(snapshots));
                db += snapshots[i].GetVolume(group) * MathF.Max(0f, weights[i]) / total;
            }
            target[group] = db;
        }

        m_transitionFrom = m_groups.Values.ToDictionary(g => g, g => g.VolumeDb);
        m_transitionTo = target;
        m_transitionTime = seconds;
        m_transitionElapsed = 0f;
        if (seconds <= 0f) Advance(0f);
    }

    /// <summary>Advances a running snapshot blend; the audio system calls it once per frame with real time.</summary>
    public void Advance(float deltaSeconds)
    {
        if (m_transitionTo is null || m_transitionFrom is null) return;
        m_transitionElapsed += MathF.Max(0f, deltaSeconds);
        var t = m_transitionTime <= 0f ? 1f : Math.Clamp(m_transitionElapsed / m_transitionTime, 0f, 1f);
        foreach (var (group, to) in m_transitionTo)
        {
            if (m_held.Contains(group)) continue;
            var from = m_transitionFrom[group];
            group.VolumeDb = from + (to - from) * t;
        }
        if (t >= 1f)
        {
            m_transitionFrom = null;
            m_transitionTo = null;
        }
    }
}

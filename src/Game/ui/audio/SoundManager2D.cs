using Kerbside.Engine;
using Kerbside.Engine.Audio;
using KV;

/// <summary>
/// Plays short two-dimensional sounds (UI clicks and the like) by id from the pool of audio sources on its
/// object. A busy pool cuts the sound furthest into its clip, preferring one that does not loop.
/// </summary>
public partial class SoundManager2D : Component
{
    protected static SoundManager2D? g_instance;

    public AudioSource[] m_sources = Array.Empty<AudioSource>();
    public SoundGroup[] m_groups = Array.Empty<SoundGroup>();
    public Dictionary<string, Sound> m_idToSound = new(128);

    public static SoundManager2D? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        m_sources = GetComponents<AudioSource>();
        foreach (AudioSource source in m_sources)
        {
            source.BypassEffects = false;
            source.BypassListenerEffects = false;
            source.BypassReverbZones = false;
            source.Priority = 0;
            source.SpatialBlend = 0f;
        }
        m_idToSound.Clear();
        foreach (SoundGroup group in m_groups)
        {
            foreach (Sound sound in group.m_sounds)
            {
                sound.m_mixerGroup = group.m_mixerGroup;
                sound.m_bypassReverbZones |= group.m_bypassReverbZones;
                sound.m_bypassEffects |= group.m_bypassEffects;
                m_idToSound[sound.m_id] = sound;
                foreach (AudioClip? clip in sound.m_clips)
                {
                    if (clip != null && !clip.IsStreamed)
                    {
                        clip.LoadAudioData();
                    }
                }
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (g_instance == this)
        {
            g_instance = null;
        }
    }

    /// <summary>Plays one of the sound's clips on a free source and returns it; none when unknown, empty or debounced.</summary>
    public AudioSource? PlaySound(string soundId, bool enableRumble)
    {
        if (!m_idToSound.TryGetValue(soundId, out Sound? sound))
        {
            Debug.LogError("Sound not found " + soundId);
            return null;
        }
        if (sound.m_clips.Count == 0 || !Debounce(sound))
        {
            return null;
        }
        AudioSource? source = FindFreeSource();
        if (source == null)
        {
            return null;
        }
        return Play(source, NextClip(sound), sound);
    }

    /// <summary>Plays the given clip with the sound's settings.</summary>
    public AudioSource? PlaySound(AudioClip clip, string soundId)
    {
        if (!m_idToSound.TryGetValue(soundId, out Sound? sound))
        {
            Debug.LogError("Sound not found " + soundId);
            return null;
        }
        if (!Debounce(sound))
        {
            return null;
        }
        AudioSource? source = FindFreeSource();
        return source == null ? null : Play(source, clip, sound);
    }

    public void StopSound(string soundId)
    {
        if (!m_idToSound.TryGetValue(soundId, out Sound? sound))
        {
            return;
        }
        foreach (AudioSource source in m_sources)
        {
            if (source.IsPlaying && source.Clip != null && sound.m_clips.Contains(source.Clip))
            {
                source.Stop();
            }
        }
    }

    public bool IsPlaying(string soundId)
    {
        if (!m_idToSound.TryGetValue(soundId, out Sound? sound))
        {
            return false;
        }
        foreach (AudioSource source in m_sources)
        {
            if (source.IsPlaying && source.Clip != null && sound.m_clips.Contains(source.Clip))
            {
                return true;
            }
        }
        return false;
    }

    public bool DoesSoundExist(string soundId) => m_idToSound.ContainsKey(soundId);

    public void AssertSoundExist(string soundId, object? context) =>
        Assert.Test(DoesSoundExist(soundId), "Sound doesn't exist " + soundId, context);

    /// <summary>Drops sounds without an id from the groups.</summary>
    public void ClearEmptyIds()
    {
        foreach (SoundGroup group in m_groups)
        {
            group.m_sounds.RemoveAll(static sound => string.IsNullOrEmpty(sound.m_id));
        }
    }

    /// <summary>Drops missing clips from every sound.</summary>
    public void ClearNullClips()
    {
        foreach (SoundGroup group in m_groups)
        {
            foreach (Sound sound in group.m_sounds)
            {
                sound.m_clips.RemoveAll(static clip => clip == null);
            }
        }
    }

    /// <summary>The first idle source; else the non-looping one furthest into its clip; else, logged, the furthest of all.</summary>
    public AudioSource? FindFreeSource()
    {
        foreach (AudioSource source in m_sources)
        {
            if (!source.IsPlaying)
            {
                return source;
            }
        }
        AudioSource? furthest = Furthest(loopingToo: false);
        if (furthest != null)
        {
            return furthest;
        }
        Debug.LogError("Out of audio sources");
        return Furthest(loopingToo: true);
    }

    private AudioSource? Furthest(bool loopingToo)
    {
        AudioSource? best = null;
        foreach (AudioSource source in m_sources)
        {
            if ((loopingToo || !source.Loop) && (best == null || source.Time > best.Time))
            {
                best = source;
            }
        }
        return best;
    }

    /// <summary>False (nothing plays) within the debounce time of the last accepted play; else records this one.</summary>
    private static bool Debounce(Sound sound)
    {
        float now = Time.GameTime;
        if (sound.m_debounceTime >= 0f && now - sound.m_lastPlayTime < sound.m_debounceTime)
        {
            return false;
        }
        sound.m_lastPlayTime = now;
        return true;
    }

    /// <summary>Any clip but the last of the list, which then moves to the end: never the same clip twice running.</summary>
    private static AudioClip? NextClip(Sound sound)
    {
        List<AudioClip?> clips = sound.m_clips;
        if (clips.Count == 1)
        {
            return clips[0];
        }
        int index = EngineRandom.Range(0, clips.Count - 1);
        AudioClip? clip = clips[index];
        clips.RemoveAt(index);
        clips.Add(clip);
        return clip;
    }

    private static AudioSource? Play(AudioSource source, AudioClip? clip, Sound sound)
    {
        source.Clip = clip;
        source.Output = sound.m_mixerGroup;
        source.BypassReverbZones = sound.m_bypassReverbZones;
        source.BypassEffects = sound.m_bypassEffects;
        source.Volume = sound.m_volume;
        source.Pitch = EngineRandom.Range(sound.m_minPitch, sound.m_maxPitch);
        source.Loop = false;
        source.Play();
        return source;
    }
}

using Kerbside.Engine.Audio;
using KV;

/// <summary>
/// The game's mixer: the effects and music volumes (0..1) and the mixer groups handed out by id, among
/// them the car groups "engine", "vehicle_fx" and "skid". So far it holds the volumes the profile hands
/// it without applying or storing them, and no snapshots.
/// </summary>
[StandIn("audio")]
public partial class AudioMixerManager : SingletonBehaviour<AudioMixerManager>
{
    public AudioMixer? m_mixer;
    public List<MixerGroups> m_mixerGroups = new();

    public float MusicVolume { get; private set; } = 1f;

    public float SFXVolume { get; private set; } = 1f;

    public void SetMusicVolume(float volume) => MusicVolume = Math.Clamp(volume, 0f, 1f);

    public void SetSFXVolume(float volume) => SFXVolume = Math.Clamp(volume, 0f, 1f);

    /// <summary>The group of the first entry with this id, or none.</summary>
    public AudioMixerGroup? GetMixerGroup(string id)
    {
        foreach (MixerGroups entry in m_mixerGroups)
        {
            if (entry.m_id == id)
            {
                return entry.m_mixerGroup;
            }
        }
        return null;
    }
}

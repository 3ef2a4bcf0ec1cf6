using Kerbside.Engine;
using Kerbside.Engine.Audio;
using KV;

/// <summary>
/// The game's mixer: the effects and music volumes (0..1, set on the mixer in dB), the snapshot blends and the
/// mixer groups handed out by id, among them the car groups "engine", "vehicle_fx" and "skid". The last
/// volumes set are kept in the device's stored settings, so the boot screens play at the player's volume
/// before anyone has logged in.
/// </summary>
public partial class AudioMixerManager : SingletonBehaviour<AudioMixerManager>
{
    public const string k_sfxVolumeParameter = "SFXVolume";
    public const string k_musicVolumeParameter = "MusicVolume";
    public const string k_bootSFXVolumeKey = "AudioMixerManager_BootSFXVolume";
    public const string k_bootMusicVolumeKey = "AudioMixerManager_BootMusicVolume";

    public AudioMixer? m_mixer;
    public List<MixerGroups> m_mixerGroups = new();

    /// <summary>The blend target of <see cref="TransitionToSnapshot"/> and its weight.</summary>
    public AudioMixerSnapshot?[] m_snapshots = new AudioMixerSnapshot?[1];
    public float[] m_weights = { 1f };

    /// <summary>The effects volume last set, 0..1.</summary>
    public float SFXVolume { get; private set; } = 1f;

    /// <summary>The music volume last set, 0..1.</summary>
    public float MusicVolume { get; private set; } = 1f;

    protected override void OnCreated()
    {
        base.OnCreated();
        SFXVolume = Volume(StoredSettings.GetFloat(k_bootSFXVolumeKey, 1f), k_sfxVolumeParameter) ?? 1f;
        MusicVolume = Volume(StoredSettings.GetFloat(k_bootMusicVolumeKey, 1f), k_musicVolumeParameter) ?? 1f;
        ApplyVolume(k_sfxVolumeParameter, SFXVolume);
        ApplyVolume(k_musicVolumeParameter, MusicVolume);
    }

    protected override void OnStart()
    {
        // A mixer given after creation (a scene built in code on an active object) still gets the volumes.
        ApplyVolume(k_sfxVolumeParameter, SFXVolume);
        ApplyVolume(k_musicVolumeParameter, MusicVolume);
    }

    public void SetSFXVolume(float normalisedVolume)
    {
        if (Volume(normalisedVolume, k_sfxVolumeParameter) is not float volume)
        {
            return;
        }
        SFXVolume = volume;
        ApplyVolume(k_sfxVolumeParameter, volume);
        StoredSettings.SetFloat(k_bootSFXVolumeKey, volume);
    }

    public void SetMusicVolume(float normalisedVolume)
    {
        if (Volume(normalisedVolume, k_musicVolumeParameter) is not float volume)
        {
            return;
        }
        MusicVolume = volume;
        ApplyVolume(k_musicVolumeParameter, volume);
        StoredSettings.SetFloat(k_bootMusicVolumeKey, volume);
    }

    /// <summary>Blends the mixer to the named snapshot alone over the time in seconds.</summary>
    public void TransitionToSnapshot(string snapshotName, float time)
    {
        AudioMixerSnapshot? snapshot = m_mixer?.FindSnapshot(snapshotName);
        if (snapshot == null)
        {
            Debug.LogError("AudioMixerManager: no snapshot " + snapshotName);
            return;
        }
        m_snapshots[0] = snapshot;
        m_weights[0] = 1f;
        m_mixer!.TransitionToSnapshots(new[] { snapshot }, m_weights, time);
    }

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

    private void ApplyVolume(string parameter, float normalisedVolume)
    {
        m_mixer?.SetFloat(parameter, AudioUtils.NormalisedToDB(normalisedVolume));
    }

    /// <summary>The volume clamped to 0..1; none, logged, when it is not a number (a damaged stored value must not silence a group).</summary>
    private static float? Volume(float value, string parameter)
    {
        if (float.IsFinite(value))
        {
            return Math.Clamp(value, 0f, 1f);
        }
        Debug.LogError("AudioMixerManager: " + parameter + " of " + value + " ignored");
        return null;
    }
}

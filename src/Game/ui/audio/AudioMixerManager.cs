using KV;

/// <summary>The game's mixer volumes, 0..1. So far it only holds the volumes the profile hands it.</summary>
[StandIn("audio")]
public class AudioMixerManager : SingletonBehaviour<AudioMixerManager>
{
    public float MusicVolume { get; private set; } = 1f;

    public float SFXVolume { get; private set; } = 1f;

    public void SetMusicVolume(float volume) => MusicVolume = Math.Clamp(volume, 0f, 1f);

    public void SetSFXVolume(float volume) => SFXVolume = Math.Clamp(volume, 0f, 1f);
}

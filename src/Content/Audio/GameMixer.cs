using Kerbside.Engine.Audio;

namespace Kerbside.Content.Audio;

/// <summary>
/// The game's mixer: effects and music under the master, the car groups under the effects so the effects
/// volume turns the cars down too, and the snapshot "default".
/// </summary>
public static class GameMixer
{
    public static readonly string[] CarGroups = ["engine", "vehicle_fx", "skid"];

    /// <summary>Gives the manager its mixer and the groups it hands out by id.</summary>
    public static void Setup(AudioMixerManager manager)
    {
        var mixer = new AudioMixer("Game");
        var sfx = mixer.AddGroup("SFX");
        var music = mixer.AddGroup("Music");
        mixer.ExposeVolume("SFXVolume", sfx);
        mixer.ExposeVolume("MusicVolume", music);
        mixer.AddSnapshot("default");
        manager.m_mixer = mixer;
        foreach (string id in CarGroups)
        {
            manager.m_mixerGroups.Add(new AudioMixerManager.MixerGroups { m_id = id, m_mixerGroup = mixer.AddGroup(id, sfx) });
        }
    }
}

/*
 * Assembles the audio object tree in code: a root carrying the mixer, with one child for music and
 * one for interface sounds. Build switches the root off before adding components and on again as
 * its last step, so the managers wake with their mixer, albums and sound groups already filled in.
 * The mixer has to come first, because the music sources and the "ui" group are routed to groups
 * looked up in it. UiSound makes each interface sound and loads its clip.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;

namespace Kerbside.Content.Audio;

/// <summary>
/// The game's audio managers on one object that lives for the run: the mixer with its volumes and groups, the
/// music with the albums "menu" and "city" (the menu theme starts by itself), and the interface sounds
/// "click", "back", "confirm" and "reward" on a pool of sources.
/// </summary>
public static class GameAudio
{
    public const string MenuAlbum = "menu";
    public const string CityAlbum = "city";
    public const int SoundSources = 8;

    public sealed record Parts(SceneObject Root, AudioMixerManager Mixer, MusicManager Music, SoundManager2D Sounds);

    /// <summary>Builds the managers (under the parent when one is given); their creation calls run once all is set.</summary>
    public static Parts Build(SceneObject? parent = null)
    {
        var root = new SceneObject("Audio");
        root.SetActive(false);
        if (parent != null)
        {
            root.Transform.SetParent(parent.Transform, false);
        }
        var mixer = root.AddComponent<AudioMixerManager>();
        // Setup assigns m_mixer and adds the groups "SFX" and "Music"; the lookups below rely on
        // both, and on those exact names.
        GameMixer.Setup(mixer);
        AudioMixer game = mixer.m_mixer!;
        AudioMixerGroup musicGroup = game.FindGroup("Music")!;
        AudioMixerGroup sfxGroup = game.FindGroup("SFX")!;

        var musicObject = new SceneObject("Music");
        musicObject.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < 2; i++)
        {
            var source = musicObject.AddComponent<AudioSource>();
            // Both sources feed the "Music" group, so its exposed "MusicVolume" governs whichever
            // one is playing.
            source.Output = musicGroup;
            source.SpatialBlend = 0f;
            source.Priority = 0;
        }
        var music = musicObject.AddComponent<MusicManager>();
        music.m_albums =
        [
            new MusicManager.Album { m_id = MenuAlbum, m_tracks = [MusicSynthesis.MenuTrack], m_volume = 0.8f },
            new MusicManager.Album { m_id = CityAlbum, m_tracks = [MusicSynthesis.CityTrack], m_volume = 0.7f },
        ];
        // The out curve falls from 1 at time 0 to 0 at 2, and the in curve rises from 0 at 2 to 1
        // at 2.5, so the old album is down before the new one comes up.
        music.m_transitions.Add(new MusicManager.Transition
        {
            m_id = "default",
            m_out = KeyframeCurve.Linear(0f, 1f, 2f, 0f),
            m_in = KeyframeCurve.Linear(2f, 0f, 2.5f, 1f),
        });
        music.m_startAlbum = MenuAlbum;

        var soundObject = new SceneObject("Sounds");
        soundObject.Transform.SetParent(root.Transform, false);
        for (int i = 0; i < SoundSources; i++)
        {
            soundObject.AddComponent<AudioSource>();
        }
        var sounds = soundObject.AddComponent<SoundManager2D>();
        var ui = new SoundManager2D.SoundGroup { m_id = "ui", m_mixerGroup = sfxGroup };
        // Only the click varies in pitch, by up to 3 percent either way (0.97 to 1.03); the others
        // stay at 1.
        ui.m_sounds.Add(UiSound("click", 0.8f, 0.04f, 0.97f, 1.03f));
        ui.m_sounds.Add(UiSound("back", 0.75f, 0.08f, 1f, 1f));
        ui.m_sounds.Add(UiSound("confirm", 0.85f, 0.08f, 1f, 1f));
        ui.m_sounds.Add(UiSound("reward", 0.9f, 0.25f, 1f, 1f));
        sounds.m_groups = [ui];

        root.SetActive(true);
        return new Parts(root, mixer, music, sounds);
    }

    /// <summary>
    /// The id doubles as the clip's file name: "click" loads "Audio/UI/click". A missing clip is
    /// logged and the sound returned with an empty clip list, so Build still completes.
    /// </summary>
    private static SoundManager2D.Sound UiSound(string id, float volume, float debounce, float minPitch, float maxPitch)
    {
        var sound = new SoundManager2D.Sound
        {
            m_id = id,
            m_volume = volume,
            m_debounceTime = debounce,
            m_minPitch = minPitch,
            m_maxPitch = maxPitch,
        };
        AudioClip? clip = AudioClips.Load(UiSoundSynthesis.Folder + id);
        if (clip == null)
        {
            Log.Error("GameAudio: the interface sound " + UiSoundSynthesis.Folder + id + " is missing");
        }
        else
        {
            sound.m_clips.Add(clip);
        }
        return sound;
    }
}

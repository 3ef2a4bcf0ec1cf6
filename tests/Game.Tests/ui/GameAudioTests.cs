/*
 * Plays the audio object from GameAudio.Build as the game would: through the interface, across a
 * restart and from a state machine. Each test opens a HeadlessHost before it builds the audio.
 * Tests that measure loudness also add an AudioListener and step the host, then read the voice's
 * state from the null output through Heard. The flow test sends events and checks the music,
 * sounds and mixer after the frames that follow.
 */
using System.Numerics;
using Kerbside.Content.Audio;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Ui;

namespace Kerbside.Game.Tests.Ui;

/// <summary>The game's own audio object on the null output: its music, its button sounds, its stored volumes and the flow's audio actions.</summary>
public sealed class GameAudioTests
{
    private static AudioVoiceState Heard(AudioSource source)
    {
        var state = AudioSystem.NullOutput!.Find(source.Voice);
        // The pattern is false for null too, so a source without a voice fails with its clip's
        // name before Value is read.
        Assert.True(state is { Audible: true }, $"{source.Clip?.Name} is not heard");
        return state!.Value;
    }

    [Fact]
    public void The_menu_music_starts_by_itself_and_a_button_click_plays_the_click()
    {
        using var host = new HeadlessHost();
        var audio = GameAudio.Build();
        new SceneObject("Listener").AddComponent<AudioListener>();
        var input = new ScriptedUiInput();
        UiInput.Source = input;
        var canvas = UiObjects.CreateCanvas("Canvas");
        UiObjects.CreateEventSystem();
        // Stretched over the whole canvas, so the pointer position used below falls on the button.
        var button = UiObjects.Create("Button", canvas.Transform).Stretch();
        button.SceneObject.AddComponent<Image>();
        button.SceneObject.AddComponent<PlaySoundOnClick>().m_soundId = "click";
        host.Step(2);

        var music = audio.Music.m_musicSource!;
        Assert.Equal(("menu", MusicSynthesis.MenuTrack), (audio.Music.GetAlbumName(), music.Clip!.Name));
        Assert.True(music.IsPlaying && music.Loop);
        var heard = Heard(music);
        Assert.Equal("Music", heard.Group);
        // No volume is stored, so the music group is at full and the gain is the album's own 0.8.
        Assert.Equal(0.8f, heard.Gain, 3);

        input.MousePosition = new Vector2(640f, 360f);
        // Press and release fall in separate frames, so the interface sees the button go down and
        // come up, which makes a click.
        input.Press();
        host.Step();
        input.Release();
        host.Step();
        // Single fails on none and on two, so the click must have started exactly one source.
        var click = Assert.Single(audio.Sounds.m_sources, s => s.IsPlaying);
        Assert.Equal("click", click.Clip!.Name);
        Assert.Equal("SFX", Heard(click).Group);
        Assert.True(audio.Sounds.IsPlaying("click"));
    }

    [Fact]
    public void Every_interface_sound_has_its_clip_and_plays_on_the_effects_group()
    {
        using var host = new HeadlessHost();
        var sounds = GameAudio.Build().Sounds;
        foreach (string id in UiSoundSynthesis.Ids)
        {
            var source = sounds.PlaySound(id, true);
            // A null source gives a null name and fails here, so the next line can dereference it.
            Assert.Equal(id, source?.Clip?.Name);
            Assert.Equal("SFX", source!.Output!.Name);
        }
        // Playing every id has left the pool at its built size.
        Assert.Equal(GameAudio.SoundSources, sounds.m_sources.Length);
    }

    [Fact]
    public void The_volumes_set_before_a_restart_are_the_volumes_after_it()
    {
        string folder = Path.Combine(Path.GetTempPath(), "kerbside-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, after a frame and a quit, so
            // the volumes must be on disk before the second host opens the folder.
            using (var first = new HeadlessHost(new HeadlessOptions { DataFolder = folder }))
            {
                var mixer = GameAudio.Build().Mixer;
                mixer.SetMusicVolume(0.5f);
                mixer.SetSFXVolume(0.2f);
                first.Step();
                first.Runtime.DeliverQuit();
            }
            using var second = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
            var audio = GameAudio.Build();
            new SceneObject("Listener").AddComponent<AudioListener>();
            second.Step(2);
            Assert.Equal((0.5f, 0.2f), (audio.Mixer.MusicVolume, audio.Mixer.SFXVolume));
            // The menu music plays at the album's volume under the stored music volume.
            Assert.Equal(0.8f * 0.5f, Heard(audio.Music.m_musicSource!).Gain, 3);
            // The skid group has no volume of its own set here; its effective gain follows the
            // effects volume. The trip through decibels shifts 0.2 only slightly, to about
            // 0.20008, which three places hide.
            Assert.Equal(0.2f, audio.Mixer.GetMixerGroup("skid")!.EffectiveGain, 3);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_flows_audio_actions_change_the_album_play_sounds_and_move_the_mixer()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.125f });
        var audio = GameAudio.Build();
        // Each state runs its actions on entry: MENU starts the menu album, CITY changes
        // everything at once, and QUIET stops it again. TransitionToSnapshot takes the snapshot's
        // name in m_soundId, just as PlaySound takes a sound's.
        var definition = new StateMachineBuilder("AudioFlow")
            .State("MENU", s => s
                .Action<KVAudio.PlayMusicAlbum>(a => a.Set("m_albumName", "menu"))
                .Transition("ON_DRIVE", "CITY"))
            .State("CITY", s => s
                .Action<KVAudio.PlaySound>(a => a.Set("m_soundId", "confirm"))
                .Action<KVAudio.PlayMusicAlbum>(a => a.Set("m_albumName", "city").Set("m_transition", "default"))
                .Action<KVAudio.TransitionToSnapshot>(a => a.Set("m_soundId", "default").Set("m_time", 1f))
                .Transition("ON_QUIET", "QUIET"))
            .State("QUIET", s => s
                .Action<KVAudio.StopSound>(a => a.Set("m_soundId", "confirm"))
                .Action<KVAudio.StopMusic>(a => a.Set("m_transition", "default")))
            .Build();
        var flow = StateMachineTemplate.Create("Flow", definition).GetComponent<StateMachine>()!;
        host.Step();
        Assert.Equal("menu", audio.Music.GetAlbumName());

        flow.SendEvent("ON_DRIVE");
        host.Step();
        Assert.True(audio.Sounds.IsPlaying("confirm"));
        // Only one 1/8 s frame of the 1 s transition has passed, so the mixer must still be
        // moving.
        Assert.True(audio.Mixer.m_mixer!.IsTransitioning);
        host.StepSeconds(2.5f);
        Assert.Equal(("city", MusicSynthesis.CityTrack), (audio.Music.GetAlbumName(), audio.Music.GetTrackName()));
        // After 2.5 s the change of album is over and the source rests at 0.7, the city album's
        // level, against 0.8 for the menu.
        Assert.Equal(0.7f, audio.Music.m_musicSource!.Volume, 3);

        flow.SendEvent("ON_QUIET");
        host.Step();
        // The sound is gone within one frame, while the music gets a further 2.25 s for its
        // transition before it is checked.
        Assert.False(audio.Sounds.IsPlaying("confirm"));
        host.StepSeconds(2.25f);
        Assert.False(audio.Music.m_musicSource.IsPlaying);
        // With no album playing the name is an empty string, not null.
        Assert.Equal(string.Empty, audio.Music.GetAlbumName());
    }
}

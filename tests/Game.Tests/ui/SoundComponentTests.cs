/*
 * Checks the small components, timeline clips and state machine actions that start, stop or fade
 * sounds. Sounds sets up a manager with one generated tone for each id, and a test then triggers a
 * component by enabling it, sending it a message or calling it, and asks the manager whether that
 * id is playing. The fade and listener tests do without the manager and work on a scene object's
 * own source or transform. Delays and fades move only when the test steps the scene, while the
 * timeline test advances its playback by hand.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Audio;
using Kerbside.Engine.Fsm;
using Kerbside.Engine.Timeline;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

/// <summary>The components and actions that play sounds: on enable, on screen transitions, from a timeline, and the fades of the flow.</summary>
public sealed class SoundComponentTests
{
    /// <summary>
    /// Gives each id a 1 s tone and a sound holding just that clip, over a pool of four sources.
    /// Since the id is also the clip's name, a test can tell by name which clip a source plays.
    /// </summary>
    private static SoundManager2D Sounds(AudioScene scene, params string[] ids)
    {
        var sounds = new List<SoundManager2D.Sound>();
        foreach (string id in ids)
        {
            scene.Tone("Audio/" + id, 1f);
            var sound = new SoundManager2D.Sound { m_id = id };
            sound.m_clips.Add(scene.Clip("Audio/" + id));
            sounds.Add(sound);
        }
        return scene.Sounds(4, [.. sounds]);
    }

    [Fact]
    public void A_looping_sound_on_enable_plays_until_its_object_is_disabled()
    {
        using var scene = new AudioScene();
        var manager = Sounds(scene, "engine_idle");
        var o = new SceneObject("Panel");
        // Inactive while the fields are filled in: the component acts when it is enabled, and on
        // an active object that would come before it had an id.
        o.SetActive(false);
        var player = o.AddComponent<PlaySoundOnEnable>();
        (player.m_soundId, player.m_loop) = ("engine_idle", true);
        o.SetActive(true);
        var source = player.GetAudioSource()!;
        Assert.True(source.IsPlaying && source.Loop);
        // Twenty frames outlast the 1 s tone, so only looping can keep the sound playing to the
        // next check.
        scene.Step(20);
        Assert.True(manager.IsPlaying("engine_idle"));
        o.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Null(player.GetAudioSource());
    }

    [Fact]
    public void Delayed_sounds_wait_their_game_time()
    {
        using var scene = new AudioScene();
        var manager = Sounds(scene, "whoosh", "ding");
        var o = new SceneObject("Panel");
        o.SetActive(false);
        var onEnable = o.AddComponent<PlaySoundOnEnable>();
        (onEnable.m_soundId, onEnable.m_delay) = ("ding", 0.5f);
        var transition = o.AddComponent<PlaySoundOnTransitionIn>();
        transition.m_soundId = "whoosh";
        o.SetActive(true);
        // A screen sends its messages to its own components, the argument being the layer when a layer sends it.
        o.SendMessage("OnTransitionInStarted", o);
        // This one has no delay set, so it plays during the message itself. The other has been
        // waiting since the object was activated.
        Assert.True(manager.IsPlaying("whoosh"));
        Assert.False(manager.IsPlaying("ding"));
        // The 0.5 s delay ends on the fourth frame, so three frames must leave the sound silent
        // and one more must start it.
        scene.Step(3);
        Assert.False(manager.IsPlaying("ding"));
        scene.Step(1);
        Assert.True(manager.IsPlaying("ding"));
        // The component hands out no source for this one-shot even though it is sounding, unlike
        // the looping sound in the test above.
        Assert.Null(onEnable.GetAudioSource());

        // Can be added to an active object and set up afterwards, because it does nothing until
        // the message arrives.
        var outward = o.AddComponent<PlaySoundOnTransitionOut>();
        (outward.m_soundId, outward.m_delay) = ("whoosh", 0.25f);
        // The 1 s tone from the transition in is still sounding. Left alone, it would hide whether
        // the outward sound waits for its own delay.
        manager.StopSound("whoosh");
        o.SendMessage("OnTransitionOutStarted");
        Assert.False(manager.IsPlaying("whoosh"));
        scene.Step(2);
        Assert.True(manager.IsPlaying("whoosh"));
    }

    [Fact]
    public void Hover_play_and_animation_events_play_their_sounds()
    {
        using var scene = new AudioScene();
        var manager = Sounds(scene, "hover", "play", "step");
        var o = new SceneObject("Control");
        var hover = o.AddComponent<PlaySoundOnHover>();
        hover.m_soundId = "hover";
        // Hover messages come for both entering and leaving; only entering, true, may play the
        // sound.
        hover.OnHover(false);
        Assert.False(manager.IsPlaying("hover"));
        hover.OnHover(true);
        Assert.True(manager.IsPlaying("hover"));
        var play = o.AddComponent<PlaySoundOnPlay>();
        play.m_soundId = "play";
        play.OnPlay();
        // Takes the id from the call, where the other components keep it in a field.
        o.AddComponent<AnimationEventSoundPlayer>().PlaySound("step");
        Assert.True(manager.IsPlaying("play") && manager.IsPlaying("step"));
    }

    [Fact]
    public void A_timeline_sound_clip_plays_when_the_playhead_enters_it()
    {
        using var scene = new AudioScene();
        var manager = Sounds(scene, "horn", "other");
        var track = new Sound.PlaySoundTrack();
        track.AddClip(new Sound.PlaySound { m_soundId = "horn" }, 0.5, 0.5);
        // Names the horn sound but brings its own clip, so that the clip heard can be told apart
        // from the sound whose settings are used.
        track.AddClip(new Sound.PlaySound { m_soundId = "horn", m_clip = scene.Clip("Audio/other") }, 1.5, 0.5);
        var timeline = new TimelineDefinition("Intro");
        timeline.AddTrack(track);
        var playback = new TimelinePlayback(timeline, new SimpleTimelineHost());
        playback.Begin();
        // The playhead goes to 0.25, then 0.75, then 1.75: before both clips, inside the first
        // (0.5 to 1.0), and inside the second (1.5 to 2.0).
        playback.Advance(0.25);
        Assert.False(manager.IsPlaying("horn"));
        playback.Advance(0.5);
        Assert.True(manager.IsPlaying("horn"));
        // Silences the first clip's sound, so that whatever plays after the next advance was
        // started by the second clip.
        manager.StopSound("horn");
        playback.Advance(1);
        // The clip's own sound, with the sound's settings.
        Assert.Contains(manager.m_sources, s => s.IsPlaying && s.Clip!.Name == "other");
    }

    [Fact]
    public void The_flows_fade_actions_fade_an_objects_source_and_wait_for_it()
    {
        using var scene = new AudioScene();
        // At 5 s the tone is longer than the whole test, so the silence at the end comes from the
        // stop action and not from the clip running out.
        scene.Tone("Audio/hum", 5f);
        var radio = new SceneObject("Radio");
        var source = radio.AddComponent<AudioSource>();
        source.Clip = scene.Clip("Audio/hum");
        source.Play();
        var definition = new StateMachineBuilder("Fades")
            .State("FADE", s => s
                .Action<KVAudio.FadeAudioSourceVolume>(a => a.Set("m_source", radio).Set("m_volume", 0.2f).Set("m_time", 0.5f).Configure(f => f.m_transitionType = CurveUtils.CurveType.kNone))
                .Action<KVAudio.FadeAudioSourcePitch>(a => a.Set("m_source", radio).Set("m_pitch", 1.5f).Set("m_time", 0f))
                .Transition("DONE", "STOP"))
            .State("STOP", s => s.Action<KVAudio.StopControlledAudioSource>(a => a.Set("m_source", radio)))
            .Build();
        var machine = StateMachineTemplate.Create("Flow", definition).GetComponent<StateMachine>()!;
        scene.Step();
        // A fade time of 0 sets the pitch at once, while the 0.5 s volume fade beside it in the
        // same state is still running.
        Assert.Equal(1.5f, source.Pitch);
        var fade = (KVAudio.FadeAudioSourceVolume)machine.Instance!.ActiveState!.Actions[0];
        Assert.True(fade.IsRunning);
        scene.Step(5);
        Assert.Equal(0.2f, source.Volume, 4);
        Assert.False(fade.IsRunning);
        // The state has no transition for its actions finishing, so the machine stays in FADE
        // until it gets this event.
        machine.SendEvent("DONE");
        scene.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_fade_of_an_object_without_a_source_does_nothing_and_finishes()
    {
        using var scene = new AudioScene();
        var empty = new SceneObject("Empty");
        var definition = new StateMachineBuilder("Fades")
            .State("FADE", s => s.Action<KVAudio.FadeAudioSourceVolume>(a => a.Set("m_source", empty).Set("m_volume", 0.2f).Set("m_time", 0f)))
            .Build();
        var machine = StateMachineTemplate.Create("Flow", definition).GetComponent<StateMachine>()!;
        scene.Step();
        // The fade has to end even with nothing to act on; an action left running would hold up a
        // flow that waits for its state to finish.
        Assert.False(((StateMachineAction)machine.Instance!.ActiveState!.Actions[0]).IsRunning);
    }

    [Fact]
    public void The_listener_follows_its_target_after_the_frame()
    {
        using var scene = new AudioScene();
        var car = new SceneObject("Car");
        var listener = new SceneObject("Ears").AddComponent<SceneAudioListener>();
        // The target is set before the car moves, so the listener has to read the transform each
        // frame and not keep the position it had here.
        listener.SetTarget(car.Transform);
        Assert.Same(listener, SceneAudioListener.Instance);
        car.Transform.Position = new Vector3(4f, 0f, 9f);
        scene.Step();
        Assert.Equal(new Vector3(4f, 0f, 9f), listener.Transform.Position);
        car.Transform.Position = new Vector3(1f, 2f, 3f);
        // Copies the target's position straight away; no frame is stepped between the move and the
        // check.
        listener.ForceUpdate();
        Assert.Equal(new Vector3(1f, 2f, 3f), listener.Transform.Position);
    }
}

/*
 * Checks how SoundManager2D picks a clip, picks a source from its pool and applies a sound's
 * settings. Sound builds a definition from an id and clips, and scene.Sounds puts such definitions
 * in a manager with a pool of the given size. PlaySound returns the source it used, or null when
 * nothing was played, so tests read the outcome from that source. FindFreeSource is also called
 * directly, on pools whose sources were started and positioned by hand.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Tests.Ui;

public sealed class SoundManager2DTests
{
    /// <summary>
    /// Keeps the clips in the order given, which matters because the choice of the next clip
    /// depends on that order. With no clips it makes a sound that exists but cannot play.
    /// </summary>
    private static SoundManager2D.Sound Sound(string id, params AudioClip[] clips)
    {
        var sound = new SoundManager2D.Sound { m_id = id };
        sound.m_clips.AddRange(clips);
        return sound;
    }

    /// <summary>
    /// The wait is measured from the last accepted play, not the last attempt: with 0.2 s, a play
    /// at 1.125 is dropped and one at 1.25 goes through, though it comes only 0.125 s after the
    /// dropped one. A gap equal to the debounce is enough, as 0.5 after 0 shows. Zero or less turns
    /// it off, so two plays at the same time both sound.
    /// </summary>
    [Theory]
    [InlineData(0.2f, new[] { 1.0f, 1.125f, 1.25f }, new[] { true, false, true })]
    [InlineData(0.2f, new[] { 1.0f, 1.125f, 1.375f }, new[] { true, false, true })]
    [InlineData(-1f, new[] { 1.0f, 1.0f, 1.125f }, new[] { true, true, true })]
    [InlineData(0f, new[] { 1.0f, 1.0f, 1.125f }, new[] { true, true, true })]
    // Nothing has played before the first play, even at the start of the game.
    [InlineData(0.5f, new[] { 0f, 0.25f, 0.5f }, new[] { true, false, true })]
    public void Debounce_drops_plays_within_its_game_time_of_the_last_accepted_one(float debounce, float[] times, bool[] played)
    {
        using var scene = new AudioScene();
        scene.Tone("Audio/tick", 0.1f);
        var sound = Sound("tick", scene.Clip("Audio/tick"));
        sound.m_debounceTime = debounce;
        var sounds = scene.Sounds(4, sound);
        for (int i = 0; i < times.Length; i++)
        {
            scene.StepTo(times[i]);
            Assert.Equal(played[i], sounds.PlaySound("tick", true) != null);
        }
    }

    [Fact]
    public void Clips_rotate_so_the_last_played_is_never_chosen_next()
    {
        using var scene = new AudioScene();
        foreach (string name in new[] { "a", "b", "c" }) scene.Tone("Audio/" + name, 0.1f);
        var (a, b, c) = (scene.Clip("Audio/a"), scene.Clip("Audio/b"), scene.Clip("Audio/c"));
        var sound = Sound("hit", a, b, c);
        var sounds = scene.Sounds(4, sound);
        var seen = new HashSet<AudioClip>();
        AudioClip? previous = null;
        // No frame passes between the plays, so the pool of four fills up and later plays have to
        // cut a one-shot; each must still return a source.
        for (int i = 0; i < 60; i++)
        {
            // Copied before the play, which reorders the list. From a, b, c the choice is a or b;
            // playing a leaves b, c, a, so a cannot come next.
            var before = sound.m_clips.ToArray();
            AudioClip played = sounds.PlaySound("hit", true)!.Clip!;
            // Chosen from all but the last of the list, then moved to its end.
            Assert.NotSame(before[^1], played);
            Assert.Same(played, sound.m_clips[^1]);
            // The two clips that were not played keep their order, so a play moves one clip and
            // does not reshuffle the list.
            Assert.Equal(before.Where(x => x != played).ToArray(), sound.m_clips.Take(2).ToArray());
            Assert.NotSame(previous, played);
            previous = played;
            seen.Add(played);
        }
        // A clip at the front can be passed over several times running, since the second may be
        // picked instead. The many plays give each clip its turn.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_play_sets_the_sounds_settings_on_the_source()
    {
        using var scene = new AudioScene();
        scene.Tone("Audio/tick", 0.5f);
        var mixer = new AudioMixer("Test");
        var group = mixer.AddGroup("SFX");
        var sound = Sound("tick", scene.Clip("Audio/tick"));
        (sound.m_volume, sound.m_minPitch, sound.m_maxPitch, sound.m_bypassEffects) = (0.6f, 0.9f, 1.1f, true);
        var o = new SceneObject("Sounds");
        o.SetActive(false);
        // A source already on the object becomes the manager's pool. It gets values unlike those
        // expected later, so that the check after activation shows them being reset.
        var pooled = o.AddComponent<AudioSource>();
        (pooled.SpatialBlend, pooled.Priority, pooled.BypassReverbZones) = (1f, 200, true);
        var sounds = o.AddComponent<SoundManager2D>();
        // The mixer group and the reverb bypass belong to the group, while volume, pitch range and
        // effects bypass belong to the sound. The source has to end up with both sets.
        sounds.m_groups = [new SoundManager2D.SoundGroup { m_id = "ui", m_mixerGroup = group, m_bypassReverbZones = true, m_sounds = [sound] }];
        o.SetActive(true);
        // The pool is made two-dimensional and top priority when created.
        Assert.Equal((0f, 0, false), (pooled.SpatialBlend, pooled.Priority, pooled.BypassReverbZones));

        var source = sounds.PlaySound("tick", true)!;
        Assert.Same(pooled, source);
        Assert.Equal((0.6f, false, true, true), (source.Volume, source.Loop, source.BypassEffects, source.BypassReverbZones));
        Assert.Same(group, source.Output);
        Assert.InRange(source.Pitch, 0.9f, 1.1f);
        Assert.True(sounds.IsPlaying("tick"));
        sounds.StopSound("tick");
        Assert.False(sounds.IsPlaying("tick"));
    }

    [Fact]
    public void A_full_pool_cuts_the_one_shot_furthest_into_its_clip()
    {
        using var scene = new AudioScene();
        scene.Tone("Audio/long", 3f);
        var sounds = scene.Sounds(3, Sound("long", scene.Clip("Audio/long")));
        var pool = sounds.m_sources;
        Assert.Same(pool[0], sounds.FindFreeSource());
        foreach (var source in pool)
        {
            source.Clip = scene.Clip("Audio/long");
            source.Play();
        }
        (pool[0].Time, pool[1].Time, pool[2].Time) = (0.3f, 1.2f, 1.2f);
        // Ties keep the earlier source.
        Assert.Same(pool[1], sounds.FindFreeSource());
        // A looping source is kept while a one-shot can be cut, however far it is.
        (pool[1].Loop, pool[2].Loop) = (true, true);
        // The source at 0.3 s is chosen over two looping ones at 1.2 s. It also shows that picking
        // does not stop a source, or pool[1] would now be idle and come first.
        Assert.Same(pool[0], sounds.FindFreeSource());
        pool[1].Stop();
        // An idle source comes before any playing one, even with its loop flag still set.
        Assert.Same(pool[1], sounds.FindFreeSource());
    }

    [Fact]
    [ExpectsLog("Out of audio sources")]
    public void When_every_source_loops_the_furthest_is_cut_and_logged()
    {
        using var scene = new AudioScene();
        scene.Tone("Audio/loop", 2f);
        var sounds = scene.Sounds(2, Sound("loop", scene.Clip("Audio/loop")));
        foreach (var source in sounds.m_sources)
        {
            source.Clip = scene.Clip("Audio/loop");
            source.Loop = true;
            source.Play();
        }
        (sounds.m_sources[0].Time, sounds.m_sources[1].Time) = (1.5f, 0.5f);
        // Looping sources are cut only as a last resort. Position decides again, 1.5 s over 0.5 s,
        // and the log tells that a loop was lost.
        Assert.Same(sounds.m_sources[0], sounds.FindFreeSource());
    }

    [Fact]
    [ExpectsLog("Sound not found nope")]
    public void An_unknown_id_is_logged_on_play_and_is_silent_elsewhere()
    {
        using var scene = new AudioScene();
        var sounds = scene.Sounds(1, Sound("empty"));
        // Only playing an unknown id logs; asking about it or stopping it has to be quiet, so
        // callers may do so without checking first.
        Assert.Null(sounds.PlaySound("nope", true));
        Assert.False(sounds.IsPlaying("nope"));
        sounds.StopSound("nope");
        Assert.False(sounds.DoesSoundExist("nope"));
        // A sound without clips plays nothing, quietly.
        Assert.Null(sounds.PlaySound("empty", true));
    }

    [Fact]
    public void Tidying_drops_sounds_without_ids_and_missing_clips()
    {
        using var scene = new AudioScene();
        scene.Tone("Audio/tick", 0.1f);
        var kept = Sound("tick", scene.Clip("Audio/tick"));
        kept.m_clips.Add(null);
        // One sound to keep, with a real clip and a null one, and one to drop for its empty id.
        // Both calls edit the manager's lists in place, so kept itself loses its null clip.
        var sounds = scene.Sounds(1, kept, Sound(""));
        sounds.ClearEmptyIds();
        sounds.ClearNullClips();
        Assert.Equal([kept], sounds.m_groups[0].m_sounds);
        Assert.Single(kept.m_clips);
    }
}

/*
 * Exercises MusicManager against generated clips and a clock that the tests step by hand. Scene
 * registers short tones as tracks, and scene.Music builds a manager with one source or two and the
 * given albums. A test starts an album, steps frames, and reads the track name, album name and
 * source volume back. Fade tests read Time.GameTime just before asking for the transition and then
 * step to fixed offsets from it, so no frame may pass between the two.
 */
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Tests.Ui;

public sealed class MusicManagerTests
{
    /// <summary>
    /// The tones last 0.5 s, so an album reaches its next track within a few frames. A track that
    /// an album names but this call leaves out has no clip, which is how the tests get tracks that
    /// fail to load.
    /// </summary>
    private static AudioScene Scene(params string[] tracks)
    {
        var scene = new AudioScene();
        foreach (string track in tracks) scene.Tone("Music/" + track, 0.5f);
        return scene;
    }

    /// <summary>The tracks heard over the frames: one entry each time a clip starts playing.</summary>
    private static List<string> Listen(AudioScene scene, MusicManager music, int frames)
    {
        var heard = new List<string>();
        string last = string.Empty;
        bool wasPlaying = false;
        float time = 0f;
        for (int i = 0; i < frames; i++)
        {
            scene.Step();
            // Read again each frame, because a transition with two sources swaps which one is
            // m_musicSource.
            var source = music.m_musicSource!;
            string name = music.GetTrackName();
            // The first frame counts a track already playing, since wasPlaying starts false. After
            // that a start shows as a new name or as a position that went back: the same track at
            // 0.4 s and then at 0.1 s has restarted, which the name alone would miss.
            if (source.IsPlaying && (!wasPlaying || name != last || source.Time < time)) heard.Add(name);
            (last, wasPlaying, time) = (name, source.IsPlaying, source.Time);
        }
        return heard;
    }

    [Fact]
    [ExpectsLog("Music manager is missing a default transition, creating one")]
    public void A_missing_default_transition_is_made_with_the_built_in_curves()
    {
        using var scene = Scene();
        var o = new SceneObject("Music");
        // The object stays inactive while it is put together, so the manager starts up with its
        // audio source already in place.
        o.SetActive(false);
        o.AddComponent<AudioSource>();
        var music = o.AddComponent<MusicManager>();
        o.SetActive(true);
        var made = Assert.Single(music.m_transitions);
        Assert.Equal("default", made.m_id);
        // Both curves are read on one clock that starts with the transition. Out falls from 1 to 0
        // over the first 2 s; in only begins at 2 s, so 2.25 s is halfway up its 0.5 s rise.
        Assert.Equal((1f, 0.5f, 0f), (made.m_out.Evaluate(0f), made.m_out.Evaluate(1f), made.m_out.Evaluate(2f)));
        Assert.Equal((0f, 0.5f, 1f), (made.m_in.Evaluate(2f), made.m_in.Evaluate(2.25f), made.m_in.Evaluate(2.5f)));
        Assert.Null(music.m_altMusicSource);
    }

    [Fact]
    public void A_single_track_album_loops_its_track()
    {
        using var scene = Scene("solo");
        var music = scene.Music(false, AudioScene.Album("one", "solo"));
        music.PlayMusic("one");
        var clip = music.m_musicSource!.Clip;
        Assert.Equal(("solo", true, 0), (music.GetTrackName(), music.m_musicSource.Loop, music.GetTrackIndex()));
        // Forty frames run well past the end of the 0.5 s tone, so the music can still be playing
        // here only because the source loops.
        scene.Step(40);
        Assert.Same(clip, music.m_musicSource.Clip);
        Assert.True(music.IsPlaying("one"));
        Assert.Equal("one", music.GetAlbumName());
    }

    [Fact]
    public void Tracks_shuffle_without_repeats_in_a_cycle_and_the_track_playing_at_the_start_sits_out_the_first()
    {
        using var scene = Scene("a", "b", "c");
        var music = scene.Music(false, AudioScene.Album("a only", "a"), AudioScene.Album("abc", "a", "b", "c"));
        music.PlayMusic("a only");
        music.PlayMusic("abc");
        string first = music.GetTrackName();
        // Listen reports the track already playing as its first entry, so heard[0] has to match
        // the name read before any frame ran.
        var heard = Listen(scene, music, 200);
        Assert.Equal(first, heard[0]);
        // "a" was playing when the album started: the first cycle is b and c.
        Assert.Equal(["b", "c"], heard.Take(2).Order());
        // Skips the two-track first cycle, cuts the rest into threes and leaves out a cycle the
        // run ended in: 12 tracks heard give 10 after the skip, so three full cycles and one track
        // ignored. Sorting each cycle checks its contents without fixing the shuffled order.
        var cycles = heard.Skip(2).Chunk(3).Where(chunk => chunk.Length == 3).ToList();
        // Eight full cycles take at least 2 + 8 * 3 = 26 starts. Without this the check on all
        // cycles would also pass on an empty list.
        Assert.True(cycles.Count >= 8, "about 0.5 s a track");
        Assert.All(cycles, cycle => Assert.Equal(["a", "b", "c"], cycle.Order()));
        Assert.All(music.m_albums[1].m_tracks, _ => Assert.False(music.m_musicSource!.Loop));
    }

    [Fact]
    public void Playing_the_playing_album_changes_nothing()
    {
        using var scene = Scene("solo");
        var music = scene.Music(false, AudioScene.Album("one", "solo"));
        music.PlayMusic("one");
        scene.Step(2);
        float position = music.m_musicSource!.Time;
        music.PlayMusic("one");
        music.TransitionMusic("one", "default", ignoreIfAlbumPlaying: true);
        scene.Step();
        // The position must have moved on by exactly the one frame just stepped. A restart would
        // have set it back, and a fade would have taken the volume below 1 on its first frame.
        Assert.Equal(position + AudioScene.k_frame, music.m_musicSource.Time, 3);
        Assert.Equal(1f, music.m_musicSource.Volume);
    }

    [Fact]
    public void Without_a_second_source_the_old_music_fades_out_over_2_s_then_the_new_fades_in_by_2_5_s()
    {
        using var scene = Scene("menu", "city");
        var music = scene.Music(false, AudioScene.Album("menu", "menu"), AudioScene.Album("city", "city"));
        music.PlayMusic("menu");
        scene.Step();
        float start = Time.GameTime;
        music.TransitionMusic("city", "nonexistent uses the default", false);
        var source = music.m_musicSource!;
        // One source has to do both halves, so the track changes at 2 s, where the volume is 0.
        // The fade-out is linear: at 1.875 s it gives 1 - 1.875 / 2 = 0.0625, still on the old
        // track.
        foreach (var (t, volume, track) in new[] { (0f, 1f, "menu"), (1f, 0.5f, "menu"), (1.875f, 0.0625f, "menu"), (2f, 0f, "city"), (2.25f, 0.5f, "city"), (2.5f, 1f, "city") })
        {
            scene.StepTo(start + t);
            Assert.Equal((volume, track), (MathF.Round(source.Volume, 4), music.GetTrackName()));
        }
        Assert.Equal("city", music.GetAlbumName());
        // The fade ended on the frame that reached 2.5 s: nothing drives the volume after it.
        source.Volume = 0.3f;
        scene.Step(3);
        Assert.Equal(0.3f, source.Volume);
    }

    [Fact]
    public void With_a_second_source_the_albums_cross_fade_and_the_old_one_plays_on_silent()
    {
        using var scene = Scene("menu", "city");
        var music = scene.Music(true, AudioScene.Album("menu", "menu"), AudioScene.Album("city", "city"));
        // The transition swaps the two fields, so the tests hold the source objects themselves to
        // follow old and new by identity.
        var first = music.m_musicSource!;
        var second = music.m_altMusicSource!;
        Assert.NotSame(first, second);
        music.PlayMusic("menu");
        scene.Step();
        float start = Time.GameTime;
        music.TransitionMusic("city", "default", true);
        // The swap and the new clip are in place as soon as the call returns, before a frame runs;
        // the new source just stays silent until its curve rises.
        Assert.Same(second, music.m_musicSource);
        Assert.Same(first, music.m_altMusicSource);
        Assert.Equal("city", second.Clip!.Name);
        // Both sources follow the same clock, so the fades meet but do not overlap: at 1 s the old
        // one is at 0.5 with the new one at 0, and at 2 s both are silent.
        foreach (var (t, oldVolume, newVolume) in new[] { (0f, 1f, 0f), (1f, 0.5f, 0f), (2f, 0f, 0f), (2.25f, 0f, 0.5f), (2.5f, 0f, 1f) })
        {
            scene.StepTo(start + t);
            Assert.Equal((oldVolume, newVolume), (MathF.Round(first.Volume, 4), MathF.Round(second.Volume, 4)));
        }
        Assert.True(first.IsPlaying, "the old source is not stopped");
        Assert.Equal("menu", first.Clip!.Name);
        second.Volume = 0.3f;
        scene.Step(2);
        Assert.Equal(0.3f, second.Volume);
    }

    [Fact]
    public void A_transition_to_the_playing_album_fades_it_out_and_in_again()
    {
        using var scene = Scene("solo");
        var music = scene.Music(false, AudioScene.Album("one", "solo"));
        music.PlayMusic("one");
        scene.Step();
        float start = Time.GameTime;
        // With the flag false the album is not exempt for already playing, so its volume goes down
        // to 0 and back up to 1 over 2.5 s.
        music.TransitionMusic("one", "default", ignoreIfAlbumPlaying: false);
        scene.StepTo(start + 1f);
        Assert.Equal(0.5f, music.m_musicSource!.Volume, 4);
        scene.StepTo(start + 2.5f);
        Assert.Equal((1f, "one"), (music.m_musicSource.Volume, music.GetAlbumName()));
    }

    [Fact]
    public void Fades_run_on_game_time_and_hold_while_the_game_is_paused()
    {
        using var scene = Scene("solo");
        var music = scene.Music(false, AudioScene.Album("one", "solo"));
        music.PlayMusic("one");
        scene.Step();
        float start = Time.GameTime;
        music.StopMusic("default");
        scene.StepTo(start + 1f);
        Time.TimeScale = 0f;
        // With a time scale of 0 these frames add no game time, so the fade must stay at its 1 s
        // value of 0.5.
        scene.Step(20);
        Assert.Equal(0.5f, music.m_musicSource!.Volume, 4);
        Assert.True(music.m_musicSource.IsPlaying);
        Time.TimeScale = 1f;
        // Game time still stands at start + 1 after the pause, so one more second completes the 2
        // s fade-out. The source stops there and the album name is cleared.
        scene.StepTo(start + 2f);
        Assert.False(music.m_musicSource.IsPlaying);
        Assert.Equal(string.Empty, music.GetAlbumName());
        Assert.False(music.IsPlaying("one"));
    }

    [Fact]
    public void Skipping_plays_the_next_track_and_wraps_to_the_first_after_the_last()
    {
        using var scene = Scene("a", "b", "c");
        // Registers the tracks again at 30 s, so that none ends by itself during the steps and
        // moves the index without a skip.
        foreach (string track in new[] { "a", "b", "c" }) scene.Tone("Music/" + track, 30f);
        var music = scene.Music(false, AudioScene.Album("abc", "a", "b", "c"));
        music.PlayMusic("abc");
        // Skipping follows the album's order, not the shuffle. Seven skips over three tracks pass
        // the wrap at least twice whichever index the shuffle began on.
        for (int i = 0; i < 7; i++)
        {
            int index = music.GetTrackIndex();
            // Moves the position off 0, so that the 0 read after the skip shows the next clip
            // starting from its beginning.
            scene.Step();
            music.SkipTrack();
            Assert.Equal((index + 1) % 3, music.GetTrackIndex());
            Assert.Equal(0f, music.m_musicSource!.Time);
            Assert.Null(music.m_preloadedClip);
        }
    }

    [Fact]
    public void A_preloaded_track_is_played_next_when_the_cycle_still_has_it()
    {
        using var scene = Scene("a", "b", "c");
        var music = scene.Music(false, AudioScene.Album("abc", "a", "b", "c"));
        music.PreloadNextTrack("abc");
        // The preloaded track is picked by the manager, so the test reads the choice instead of
        // assuming one. Starting the album uses it up and empties the id.
        string preloaded = music.m_preloadedTrackId;
        Assert.Contains(preloaded, music.m_albums[0].m_tracks);
        music.PlayMusic("abc");
        Assert.Equal(preloaded, music.GetTrackName());
        Assert.Equal(string.Empty, music.m_preloadedTrackId);
    }

    [Fact]
    public void A_track_that_does_not_load_is_passed_over()
    {
        using var scene = Scene("good");
        var music = scene.Music(false, AudioScene.Album("mixed", "missing", "good"));
        music.PlayMusic("mixed");
        // The shuffle may pick either track first; both orders have to end on the one that loads,
        // with the album still counted as playing.
        scene.Step(3);
        Assert.Equal("good", music.GetTrackName());
        Assert.True(music.IsPlaying("mixed"));
    }

    [Fact]
    [ExpectsLog("MusicManager: no track of album broken loads; its music stops")]
    public void An_album_none_of_whose_tracks_load_stops_instead_of_spinning()
    {
        using var scene = Scene();
        var music = scene.Music(false, AudioScene.Album("broken", "gone", "lost"), AudioScene.Album("empty"));
        music.PlayMusic("broken");
        scene.Step(30);
        Assert.False(music.IsPlaying("broken"));
        Assert.Null(music.m_musicSource!.Clip);
        using (ExpectLog.Error("MusicManager: no track of album empty loads; its music stops"))
        {
            // No frame is stepped inside the scope, so an album without tracks must log its error
            // during the call itself.
            music.PlayMusic("empty");
        }
    }

    [Fact]
    public void An_unknown_album_is_logged_and_leaves_the_music_as_it_was()
    {
        using var scene = Scene("solo");
        var music = scene.Music(false, AudioScene.Album("one", "solo"));
        music.PlayMusic("one");
        using (ExpectLog.Error("COUNLDNT FIND ALBUM jazz"))
        {
            music.PlayMusic("jazz");
        }
        using (ExpectLog.Error("COUNLDNT FIND ALBUM jazz"))
        {
            Assert.False(music.IsPlaying("jazz"));
        }
        using (ExpectLog.Error("COUNLDNT FIND ALBUM jazz"))
        {
            music.TransitionMusic("jazz", "default", false);
        }
        // Three frames would show a fade that the refused transition had started by mistake, as
        // the volume would already be below 1.
        scene.Step(3);
        Assert.True(music.IsPlaying("one"));
        Assert.Equal(1f, music.m_musicSource!.Volume);
    }

    [Fact]
    public void The_master_volume_scales_the_album_volume()
    {
        using var scene = Scene("solo");
        var album = AudioScene.Album("one", "solo");
        album.m_volume = 0.8f;
        var music = scene.Music(false, album);
        music.PlayMusic("one");
        Assert.Equal(0.8f, music.m_musicSource!.Volume, 4);
        music.SetMasterVolume(0.5f);
        // The two volumes multiply, 0.8 * 0.5 = 0.4, and the source gets the result at once,
        // without a frame.
        Assert.Equal(0.4f, music.m_musicSource.Volume, 4);
    }
}

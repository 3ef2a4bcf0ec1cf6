/*
 * Music runs in routines that share the music source, the playing album and one preloaded clip.
 * PlayMusic, TransitionMusic, StopMusic and SkipTrack end the running routines and then start new
 * ones. Playing an album means StartTrack sets m_playingAlbum and starts TrackLoop, which picks
 * clips and waits for them to end. During a transition ChangeAlbum runs beside that loop and
 * writes the volume every frame, while the loop sets clips. OnCreated has to run first, because it
 * finds the sources and makes sure the fallback transition exists.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Audio;
using KV;

/// <summary>
/// Plays the game's music: albums of tracks shuffled without repeats in a cycle, moved between through named
/// transitions (a cross-fade when a second source sits beside the music source, else out, then in). Fades
/// run on game time. Every call that changes the music first stops what the manager was doing, which freezes
/// the volume and leaves the source playing.
/// </summary>
public partial class MusicManager : Component
{
    public const string k_musicFolder = "Music/";

    protected static MusicManager? g_instance;

    public AudioSource? m_musicSource;
    /// <summary>
    /// Decides the kind of transition: with it ChangeAlbum cross-fades, without it the fades run
    /// one after the other. Every cross-fade swaps it with m_musicSource, so neither field stands
    /// for a fixed component.
    /// </summary>
    public AudioSource? m_altMusicSource;
    public string m_startAlbum = string.Empty;
    public Album[] m_albums = Array.Empty<Album>();
    /// <summary>
    /// Set by StartTrack and cleared once FadeOutAndStop has finished, so it is still set while the
    /// music fades out. IsPlaying therefore asks the source as well.
    /// </summary>
    public Album? m_playingAlbum;
    public float m_masterVolume = 1f;
    public List<Transition> m_transitions = new();
    public string m_defaultTransition = "default";
    /// <summary>
    /// Goes together with m_preloadedTrackId: both are set by a successful load and both are
    /// cleared when TrackLoop takes the clip.
    /// </summary>
    public AudioClip? m_preloadedClip;
    public string m_preloadedTrackId = string.Empty;

    public static MusicManager? Instance => g_instance.IsAlive() ? g_instance : null;

    protected override void OnCreated()
    {
        g_instance = this;
        // GetTransition falls back to this entry and relies on finding it, so it has to exist
        // before the first transition. In the pair made here the out curve falls from 1 to 0 over
        // seconds 0 to 2 and the in curve rises from second 2 to 2.5, both counted from the start
        // of the transition.
        if (FindTransition(m_defaultTransition) == null)
        {
            Debug.LogError("Music manager is missing a default transition, creating one");
            m_transitions.Add(new Transition
            {
                m_id = m_defaultTransition,
                m_out = KeyframeCurve.Linear(0f, 1f, 2f, 0f),
                m_in = KeyframeCurve.Linear(2f, 0f, 2.5f, 1f),
            });
        }
        m_musicSource ??= GetComponent<AudioSource>();
        if (m_musicSource != null)
        {
            // Searched for anew, so a value set beforehand is replaced. The first other source on
            // the same object with the same output is taken; one routed elsewhere is passed over,
            // since music swapped onto it would leave the music's mixer group.
            m_altMusicSource = null;
            foreach (AudioSource source in m_musicSource.SceneObject.GetComponents<AudioSource>())
            {
                if (source != m_musicSource && source.Output == m_musicSource.Output)
                {
                    m_altMusicSource = source;
                    break;
                }
            }
        }
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(m_startAlbum))
        {
            PlayMusic(m_startAlbum);
        }
    }

    protected override void OnDestroyed()
    {
        // Another manager may have registered itself since, and its registration must survive this
        // one's end.
        if (g_instance == this)
        {
            g_instance = null;
        }
    }

    /// <summary>Starts the album at once, without a fade; nothing when it is already playing.</summary>
    public void PlayMusic(string albumId)
    {
        if (m_playingAlbum != null && m_playingAlbum.m_id == albumId)
        {
            return;
        }
        StopAllRoutines();
        StartTrack(albumId);
    }

    /// <summary>Moves to the album through the named transition (the default one when it does not exist).</summary>
    public void TransitionMusic(string albumId, string transitionName, bool ignoreIfAlbumPlaying)
    {
        if (ignoreIfAlbumPlaying && m_playingAlbum != null && m_playingAlbum.m_id == albumId)
        {
            return;
        }
        StopAllRoutines();
        StartRoutine(ChangeAlbum(albumId, GetTransition(transitionName)));
    }

    /// <summary>Fades the music out with the transition's out curve, then stops it.</summary>
    public void StopMusic(string transitionName)
    {
        StopAllRoutines();
        StartRoutine(FadeOutAndStop(GetTransition(transitionName)));
    }

    /// <summary>Plays the album's next track (the first after the last) now.</summary>
    public void SkipTrack()
    {
        Album? album = m_playingAlbum;
        if (album == null || album.m_tracks.Length == 0)
        {
            Debug.LogWarning("MusicManager: nothing to skip, no album with tracks is playing");
            return;
        }
        // The index is -1 when the current clip's name matches no track, and the first track is
        // then chosen. In an album of three, index 2 gives (2 + 1) % 3 = 0, which wraps to the
        // start.
        int index = GetTrackIndex();
        string next = album.m_tracks[index < 0 ? 0 : (index + 1) % album.m_tracks.Length];
        // The choice reaches the new TrackLoop through the preload fields, so they are filled
        // before StartTrack. If the load fails, the id is left empty and the loop picks at random
        // instead.
        m_preloadedClip = LoadTrack(next);
        m_preloadedTrackId = m_preloadedClip != null ? next : string.Empty;
        StopAllRoutines();
        StartTrack(album.m_id);
    }

    public void SetMasterVolume(float volume)
    {
        m_masterVolume = volume;
        // With no album playing the value is just stored, and TrackLoop applies it to the next
        // track. A running fade reads m_masterVolume every frame, so it replaces the volume
        // written here with one that includes its curve.
        if (m_playingAlbum != null && m_musicSource != null)
        {
            m_musicSource.Volume = m_playingAlbum.m_volume * m_masterVolume;
        }
    }

    public bool IsPlaying(string albumId)
    {
        Album? album = FindAlbum(albumId);
        Assert.Test(album != null, "NO CLIP OF TYPE" + albumId, this);
        return m_playingAlbum != null && m_playingAlbum.m_id == albumId && m_musicSource != null && m_musicSource.IsPlaying;
    }

    public Album? FindAlbum(string id)
    {
        foreach (Album album in m_albums)
        {
            if (album.m_id == id)
            {
                return album;
            }
        }
        Debug.LogError("COUNLDNT FIND ALBUM " + id);
        return null;
    }

    public string GetAlbumName() => m_playingAlbum?.m_id ?? string.Empty;

    public string GetTrackName() => m_musicSource?.Clip?.Name ?? string.Empty;

    public int GetTrackIndex()
    {
        if (m_playingAlbum == null)
        {
            return -1;
        }
        // Compares the whole track id with the clip's name and gives -1 when none is equal; a
        // track listed twice gives its first position.
        return Array.IndexOf(m_playingAlbum.m_tracks, GetTrackName());
    }

    /// <summary>Makes the album the playing album and starts its track loop.</summary>
    public void StartTrack(string albumId)
    {
        // Does not stop a loop that is already running. Callers end the old routines first,
        // otherwise two loops would set clips on the same source. An unknown id is logged by
        // FindAlbum and leaves the playing album as it was.
        Album? album = FindAlbum(albumId);
        if (album == null)
        {
            return;
        }
        m_playingAlbum = album;
        StartRoutine(TrackLoop(album));
    }

    /// <summary>Loads a random track of the album ahead, to be played next.</summary>
    public void PreloadNextTrack(string albumId)
    {
        Album? album = FindAlbum(albumId);
        if (album == null || album.m_tracks.Length == 0)
        {
            return;
        }
        string id = album.m_tracks[EngineRandom.Range(0, album.m_tracks.Length)];
        m_preloadedClip = LoadTrack(id);
        m_preloadedTrackId = m_preloadedClip != null ? id : string.Empty;
    }

    private Transition GetTransition(string name) => FindTransition(name) ?? FindTransition(m_defaultTransition)!;

    private Transition? FindTransition(string name)
    {
        foreach (Transition transition in m_transitions)
        {
            if (transition.m_id == name)
            {
                return transition;
            }
        }
        return null;
    }

    /// <summary>The clip of a track, its data loaded unless it streams; a failure is reported and gives none.</summary>
    private static AudioClip? LoadTrack(string trackId)
    {
        AudioClip? clip = AudioClips.Load(k_musicFolder + trackId, streamed: true);
        if (clip == null || (!clip.IsStreamed && !clip.LoadAudioData()))
        {
            Assert.LogError("Failed to load music clip " + trackId);
            return null;
        }
        return clip;
    }

    private IEnumerator TrackLoop(Album album)
    {
        // The tracks still to be played in this cycle. A pick leaves the list whether or not it
        // loads, and the whole album goes back in when the list is empty.
        var candidates = new List<string>(album.m_tracks);
        string? current = m_musicSource?.Clip?.Name;
        if (candidates.Count > 1 && current != null)
        {
            for (int i = candidates.Count - 1; i >= 0; i--)
            {
                // Keeps a restarted album from opening with the clip already on the source.
                // Comparing the end of the id lets a track "city/night" match a clip named
                // "night". An album of one track skips this step, so its track stays available.
                if (candidates[i].EndsWith(current, StringComparison.Ordinal))
                {
                    candidates.RemoveAt(i);
                }
            }
        }
        // Picks that failed since the last track that played: a whole album of them means nothing will play.
        int failures = 0;
        while (true)
        {
            AudioClip? clip = null;
            while (clip == null)
            {
                if (candidates.Count == 0)
                {
                    // With three tracks that all fail, the list empties at failures = 3 and the
                    // loop ends. If the current track was left out at first, two failures are too
                    // few, so the full list gets one more round. An empty album ends here at once,
                    // as 0 >= 0, before a random pick from nothing.
                    if (failures >= album.m_tracks.Length)
                    {
                        Debug.LogError("MusicManager: no track of album " + album.m_id + " loads; its music stops");
                        yield break;
                    }
                    candidates.AddRange(album.m_tracks);
                }
                // A preloaded clip is used if its track is still due in this cycle. Otherwise it
                // stays held while a random track plays, and is looked for again at the next pick.
                int preloaded = m_preloadedClip != null ? candidates.IndexOf(m_preloadedTrackId) : -1;
                if (preloaded >= 0)
                {
                    candidates.RemoveAt(preloaded);
                    clip = m_preloadedClip;
                    m_preloadedClip = null;
                    m_preloadedTrackId = string.Empty;
                }
                else
                {
                    int pick = EngineRandom.Range(0, candidates.Count);
                    string id = candidates[pick];
                    candidates.RemoveAt(pick);
                    clip = LoadTrack(id);
                }
                if (clip == null)
                {
                    failures++;
                    // Waits a frame after a failed load, so an album of broken tracks does not try
                    // them all within one frame.
                    yield return null;
                }
            }
            failures = 0;
            if (m_musicSource == null)
            {
                Debug.LogError("MusicManager: no music source to play " + clip.Name + " on");
                yield break;
            }
            m_musicSource.Clip = clip;
            m_musicSource.Volume = m_masterVolume * album.m_volume;
            // A single track repeats on the source itself, so IsPlaying stays true and the wait
            // below goes on without loading the clip again.
            m_musicSource.Loop = album.m_tracks.Length == 1;
            m_musicSource.Play();
            while (m_musicSource.IsPlaying && m_playingAlbum == album && m_musicSource.Clip == clip)
            {
                yield return null;
            }
            // The track that just ended is put back too, so the last track of one cycle can also
            // open the next.
            if (candidates.Count == 0)
            {
                candidates.AddRange(album.m_tracks);
            }
            yield return null;
        }
    }

    private IEnumerator ChangeAlbum(string albumId, Transition transition)
    {
        float inLength = Transition.Length(transition.m_in);
        float outLength = Transition.Length(transition.m_out);
        // One clock serves both curves, so an in curve is keyed from the start of the transition
        // and not from the end of the fade-out.
        float start = Time.GameTime;
        if (FindAlbum(albumId) == null)
        {
            yield break;
        }
        if (m_altMusicSource != null)
        {
            AudioSource? oldSource = m_musicSource;
            // Swapped before StartTrack, because TrackLoop plays on m_musicSource; the old album
            // keeps sounding on the other source while it fades. The old volume is likewise read
            // before StartTrack replaces m_playingAlbum.
            m_musicSource = m_altMusicSource;
            m_altMusicSource = oldSource;
            float oldVolume = m_playingAlbum?.m_volume ?? 1f;
            StartTrack(albumId);
            float newVolume = m_playingAlbum?.m_volume ?? 1f;
            AudioSource newSource = m_musicSource;
            while (true)
            {
                float t = Time.GameTime - start;
                if (oldSource != null)
                {
                    oldSource.Volume = transition.m_out.Evaluate(t) * oldVolume * m_masterVolume;
                }
                newSource.Volume = transition.m_in.Evaluate(t) * newVolume * m_masterVolume;
                // Tested after the volumes are written, so the last frame sets both from a time at
                // or past the end of the longer curve.
                if (t >= inLength && t >= outLength)
                {
                    yield break;
                }
                yield return null;
            }
        }
        if (m_playingAlbum != null)
        {
            // Stepped by hand inside this routine, so the new album starts after the last frame of
            // the fade-out.
            IEnumerator fadeOut = Fade(transition.m_out, outLength, start);
            while (fadeOut.MoveNext())
            {
                yield return fadeOut.Current;
            }
        }
        StartTrack(albumId);
        // Keeps the original start time: with the default curves about 2 s have passed and the
        // rise begins now. When nothing was playing the fade-out is skipped, yet the rise still
        // waits for second 2.
        IEnumerator fadeIn = Fade(transition.m_in, inLength, start);
        while (fadeIn.MoveNext())
        {
            yield return fadeIn.Current;
        }
    }

    private IEnumerator FadeOutAndStop(Transition transition)
    {
        IEnumerator fade = Fade(transition.m_out, Transition.Length(transition.m_out), Time.GameTime);
        while (fade.MoveNext())
        {
            yield return fade.Current;
        }
        // TrackLoop was ended by StopMusic, so it cannot take this stop for the end of a track and
        // start another.
        m_musicSource?.Stop();
        // Lets PlayMusic start the same album again, which it refuses while that album counts as
        // playing.
        m_playingAlbum = null;
    }

    /// <summary>Sets the music source's volume from the curve every frame; the last frame is the first at which the length is reached.</summary>
    private IEnumerator Fade(KeyframeCurve curve, float length, float start)
    {
        while (true)
        {
            float t = Time.GameTime - start;
            if (m_musicSource != null)
            {
                // Album and master volume are read anew every frame, so changes during a fade take
                // effect. Master 0.8, curve 0.5 and album 0.5 give 0.2.
                m_musicSource.Volume = m_masterVolume * curve.Evaluate(t) * (m_playingAlbum?.m_volume ?? 1f);
            }
            if (t >= length)
            {
                yield break;
            }
            yield return null;
        }
    }
}

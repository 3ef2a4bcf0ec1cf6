using Kerbside.Content.Audio;
using Kerbside.Engine;
using Kerbside.Engine.Audio;

namespace Kerbside.Game.Tests.Ui;

/// <summary>
/// A headless run for the audio managers: frames of 1/8 s (exact in binary, so game time lands on the
/// seconds the fades are written in), the null audio output, and a resource folder of short tones under
/// "Music/" and "Audio/" named by the test.
/// </summary>
public sealed class AudioScene : IDisposable
{
    public const float k_frame = 0.125f;

    private readonly string m_resources = Path.Combine(Path.GetTempPath(), "kerbside-audio-" + Guid.NewGuid().ToString("N"));

    public AudioScene(string? dataFolder = null, int seed = 12345)
    {
        Host = new HeadlessHost(new HeadlessOptions { FrameTime = k_frame, DataFolder = dataFolder });
        EngineRandom.Seed = seed;
        Directory.CreateDirectory(m_resources);
        Resources.Root = m_resources;
    }

    public HeadlessHost Host { get; }

    /// <summary>Writes a tone of the given length as the resource (path without extension).</summary>
    public void Tone(string path, float seconds = 1f, float frequency = 440f)
    {
        const int rate = 8000;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.25f * MathF.Sin(MathF.Tau * frequency * i / rate);
        Write(path, WavFile.Encode(samples, rate));
    }

    public void Write(string path, byte[] bytes)
    {
        string file = Path.Combine(m_resources, path + ".wav");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public AudioClip Clip(string path) => AudioClips.Load(path) ?? throw new InvalidOperationException(path + " did not load");

    /// <summary>A music manager on an object with one music source, or two (a cross-fading pair) on one group.</summary>
    public MusicManager Music(bool alternativeSource, params MusicManager.Album[] albums)
    {
        var mixer = new AudioMixer("Test");
        var group = mixer.AddGroup("Music");
        var o = new SceneObject("Music");
        o.SetActive(false);
        o.AddComponent<AudioSource>().Output = group;
        if (alternativeSource) o.AddComponent<AudioSource>().Output = group;
        var music = o.AddComponent<MusicManager>();
        music.m_albums = albums;
        music.m_transitions.Add(new MusicManager.Transition { m_id = "default" });
        o.SetActive(true);
        return music;
    }

    public static MusicManager.Album Album(string id, params string[] tracks) => new() { m_id = id, m_tracks = tracks };

    /// <summary>A sound manager with a pool of sources and one group of the given sounds.</summary>
    public SoundManager2D Sounds(int sources, params SoundManager2D.Sound[] sounds)
    {
        var o = new SceneObject("Sounds");
        o.SetActive(false);
        for (int i = 0; i < sources; i++) o.AddComponent<AudioSource>();
        var manager = o.AddComponent<SoundManager2D>();
        var group = new SoundManager2D.SoundGroup { m_id = "ui" };
        group.m_sounds.AddRange(sounds);
        manager.m_groups = [group];
        o.SetActive(true);
        return manager;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until game time reaches the seconds (frames are exact, so this lands on them).</summary>
    public void StepTo(float gameTime)
    {
        while (Time.GameTime < gameTime - 1e-4f) Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(m_resources, recursive: true);
        }
        catch (IOException)
        {
            // A file still open elsewhere only leaves a temporary folder behind.
        }
    }
}

using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>
/// The process-wide mixer: every playing voice is attenuated and panned against the listener,
/// scaled by its mixer groups, and either mixed into the output's stream or (with nobody to hear
/// it) only advanced in time. Voices beyond <see cref="MaxAudibleVoices"/> go silent by priority
/// but keep their place in time. Runs on the main thread, once per frame, on real time: a paused
/// game clock does not stop the sound.
/// </summary>
public static class AudioSystem
{
    private static readonly List<AudioVoice> s_voices = new();
    private static readonly List<WeakReference<AudioMixer>> s_mixers = new();
    private static readonly List<AudioVoiceState> s_states = new();
    private static readonly List<(AudioVoice Voice, AudioVoiceState State)> s_playing = new();
    private static float[] s_mix = Array.Empty<float>();
    private static double s_pendingFrames;
    private static IAudioOutput s_output = new NullAudioOutput();

    static AudioSystem()
    {
        // A new runtime (a new headless run, a new window) starts with a silent, empty mixer.
        EngineRuntime.Installed += _ => Reset();
    }

    /// <summary>When set, read before each mix for <see cref="Listener"/> (the listener component).</summary>
    public static Func<AudioListenerPose>? ListenerFollow { get; set; }

    /// <summary>How many voices are mixed at once; quieter-priority voices beyond it go silent.</summary>
    public static int MaxAudibleVoices { get; set; } = 32;

    /// <summary>The listener's pose; the listener component writes it every frame.</summary>
    public static AudioListenerPose Listener { get; set; } = AudioListenerPose.Origin;

    /// <summary>Global volume 0..1 over everything.</summary>
    public static float MasterVolume { get; set; } = 1f;

    /// <summary>While true nothing advances or sounds (the application is paused).</summary>
    public static bool Paused { get; set; }

    /// <summary>The output; a null output until a window host installs a device.</summary>
    public static IAudioOutput Output
    {
        get => s_output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, s_output)) return;
            s_output.Dispose();
            s_output = value;
        }
    }

    /// <summary>The null output in use, or null when a device output is installed.</summary>
    public static NullAudioOutput? NullOutput => s_output as NullAudioOutput;

    public static IReadOnlyList<AudioVoice> Voices => s_voices;

    /// <summary>The frame this system last mixed (so several callers can ask for one mix per frame).</summary>
    public static long LastMixedFrame { get; private set; } = -1;

    public static void Register(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!s_voices.Contains(voice)) s_voices.Add(voice);
        EnsureDriver();
    }

    private static AudioDriver? s_driver;

    /// <summary>Makes sure something mixes every frame of the running engine.</summary>
    internal static void EnsureDriver()
    {
        if (s_driver.IsAlive()) return;
        var host = new SceneObject(AudioDriver.k_objectName);
        host.MarkSurvivesSceneLoads();
        s_driver = host.AddComponent<AudioDriver>();
    }

    public static void Unregister(AudioVoice voice) => s_voices.Remove(voice);

    internal static void RegisterMixer(AudioMixer mixer)
    {
        s_mixers.Add(new WeakReference<AudioMixer>(mixer));
    }

    /// <summary>Forgets every voice and mixer and goes back to a fresh null output (a new headless run).</summary>
    public static void Reset()
    {
        s_voices.Clear();
        s_mixers.Clear();
        s_states.Clear();
        s_pendingFrames = 0;
        Listener = AudioListenerPose.Origin;
        ListenerFollow = null;
        MasterVolume = 1f;
        Paused = false;
        MaxAudibleVoices = 32;
        LastMixedFrame = -1;
        s_driver = null;
        Output = new NullAudioOutput();
    }

    /// <summary>Mixes once for the given frame number; later calls for the same frame do nothing.</summary>
    public static void MixFrame(long frame, float deltaSeconds)
    {
        if (frame == LastMixedFrame) return;
        LastMixedFrame = frame;
        Mix(deltaSeconds);
    }

    /// <summary>Advances mixer blends and every voice by the seconds, and hands the result to the output.</summary>
    public static void Mix(float deltaSeconds)
    {
        if (Paused) return;
        var dt = MathF.Max(0f, deltaSeconds);
        for (var i = s_mixers.Count - 1; i >= 0; i--)
        {
            if (s_mixers[i].TryGetTarget(out var mixer)) mixer.Advance(dt);
            else s_mixers.RemoveAt(i);
        }

        var rate = s_output.SampleRate;
        s_pendingFrames += dt * rate;
        var frames = (int)s_pendingFrames;
        s_pendingFrames -= frames;

        if (ListenerFollow is not null) Listener = ListenerFollow();
        var listener = Listener;
        s_playing.Clear();
        for (var v = 0; v < s_voices.Count; v++)
        {
            var voice = s_voices[v];
            if (!voice.IsPlaying) continue;
            if (voice.Follow is not null) voice.Position = voice.Follow();
            var distance = Vector3.Distance(voice.Position, listener.Position);
            var attenuation = AudioSpatial.Attenuation(distance, voice.MinDistance, voice.MaxDistance, voice.Rolloff);
            var blend = voice.SpatialBlend;
            var gain = voice.Mute ? 0f : voice.Volume * (1f - blend + blend * attenuation) * (voice.Output?.EffectiveGain ?? 1f) * MasterVolume;
            var pan = voice.StereoPan * (1f - blend) + AudioSpatial.Pan(voice.Position, listener.Position, listener.Rotation) * blend;
            s_playing.Add((voice, new AudioVoiceState(voice, voice.Position, gain, pan, voice.Pitch, attenuation, voice.Output?.Name, true)));
        }

        // Most important first, then the loudest: those are the ones that stay audible.
        s_playing.Sort((a, b) => a.Voice.Priority != b.Voice.Priority
            ? a.Voice.Priority.CompareTo(b.Voice.Priority)
            : b.State.Gain.CompareTo(a.State.Gain));

        var wants = s_output.WantsSamples && frames > 0;
        if (wants)
        {
            if (s_mix.Length < frames * 2) s_mix = new float[frames * 2];
            Array.Clear(s_mix, 0, frames * 2);
        }
        s_states.Clear();
        for (var i = 0; i < s_playing.Count; i++)
        {
            var (voice, state) = s_playing[i];
            var audible = i < MaxAudibleVoices;
            if (!audible) state = state with { Audible = false };
            var (l, r) = AudioSpatial.PanGains(state.Pan);
            // Equal-power gains are √½ at the centre; scale so a centred voice plays at its own gain.
            const float centre = 1.41421356f;
            voice.Process(wants && audible ? s_mix : null, frames, rate, state.Gain * l * centre, state.Gain * r * centre);
            s_states.Add(state);
        }
        if (wants)
        {
            for (var i = 0; i < frames * 2; i++) s_mix[i] = Math.Clamp(s_mix[i], -1f, 1f);
            s_output.Submit(s_mix.AsSpan(0, frames * 2));
        }
        s_output.Report(s_states);
    }
}

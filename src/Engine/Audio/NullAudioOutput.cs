namespace Kerbside.Engine.Audio;

/// <summary>
/// The output without a device (headless, CI): it plays nothing but keeps what the mixer made of
/// each voice in the last frame, so tests can check volumes and positions.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<AudioVoiceState> m_voices = new();

    public int SampleRate { get; init; } = 44100;

    public bool WantsSamples => false;

    /// <summary>The voices that played in the last mixed frame.</summary>
    public IReadOnlyList<AudioVoiceState> Voices => m_voices;

    /// <summary>Frames the mixer has been stepped.</summary>
    public int FramesMixed { get; private set; }

    /// <summary>The state of a voice in the last frame, or null when it did not play.</summary>
    public AudioVoiceState? Find(AudioVoice voice)
    {
        foreach (var state in m_voices)
            if (ReferenceEquals(state.Voice, voice)) return state;
        return null;
    }

    public void Submit(ReadOnlySpan<float> stereo) { }

    public void Report(IReadOnlyList<AudioVoiceState> voices)
    {
        m_voices.Clear();
        m_voices.AddRange(voices);
        FramesMixed++;
    }

    public void Dispose() { }
}

namespace Kerbside.Engine.Audio;

/// <summary>Where the mixed sound goes: a device, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Sample rate of the mixed stereo stream the output takes.</summary>
    int SampleRate { get; }

    /// <summary>False for an output that plays nothing: the mixer then only advances voices instead of making samples.</summary>
    bool WantsSamples { get; }

    /// <summary>One frame's interleaved stereo samples (only when <see cref="WantsSamples"/>).</summary>
    void Submit(ReadOnlySpan<float> stereo);

    /// <summary>Every frame: the state of every voice that played.</summary>
    void Report(IReadOnlyList<AudioVoiceState> voices);
}

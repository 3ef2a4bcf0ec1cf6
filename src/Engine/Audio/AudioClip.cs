namespace Kerbside.Engine.Audio;

/// <summary>
/// A sound's samples: interleaved floats in −1..1. A streamed clip keeps its encoded bytes and
/// decodes on first play (or <see cref="LoadAudioData"/>), so that long music costs nothing
/// until it is heard; a preloaded clip decodes when it is created.
/// </summary>
public sealed class AudioClip
{
    private float[]? m_samples;
    private Func<float[]?>? m_decode;

    private AudioClip(string name, int channels, int frequency, int frames, bool streamed)
    {
        Name = name;
        Channels = channels;
        Frequency = frequency;
        Frames = frames;
        IsStreamed = streamed;
    }

    public string Name { get; set; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one sample per channel).</summary>
    public int Frames { get; private set; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? Frames / (float)Frequency : 0f;

    /// <summary>True when the clip decodes on demand instead of at creation.</summary>
    public bool IsStreamed { get; }

    public AudioClipLoadState LoadState { get; private set; } = AudioClipLoadState.Unloaded;

    /// <summary>The decoded samples, or null while unloaded or after a failed decode.</summary>
    public ReadOnlySpan<float> Samples => m_samples;

    internal float[]? SampleArray => m_samples;

    /// <summary>Decodes a streamed clip now; returns false when decoding failed (already logged).</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioClipLoadState.Loaded) return true;
        if (LoadState == AudioClipLoadState.Failed || m_decode is null) return false;
        var samples = m_decode();
        m_decode = null;
        if (samples is null)
        {
            LoadState = AudioClipLoadState.Failed;
            return false;
        }
        m_samples = samples;
        Frames = samples.Length / Channels;
        LoadState = AudioClipLoadState.Loaded;
        return true;
    }

    /// <summary>Drops the decoded samples of a streamed clip; it decodes again when next played.</summary>
    public void UnloadAudioData()
    {
        if (!IsStreamed || m_samples is null) return;
        var samples = m_samples;
        m_samples = null;
        m_decode = () => samples;
        LoadState = AudioClipLoadState.Unloaded;
    }

    /// <summary>A clip from samples made in code (interleaved, −1..1).</summary>
    public static AudioClip Create(string name, int channels, int frequency, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "Audio clips are mono or stereo.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "The sample rate must be positive.");
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count must be a whole number of frames.", nameof(samples));
        return new AudioClip(name, channels, frequency, samples.Length / channels, false)
        {
            m_samples = samples,
            LoadState = AudioClipLoadState.Loaded,
        };
    }

    /// <summary>
    /// Decodes a WAV or Ogg Vorbis file by its signature. Damaged data is logged with the
    /// clip's name and gives null.
    /// </summary>
    public static AudioClip? Decode(string name, byte[] bytes, bool streamed = false)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            if (bytes.Length >= 12 && bytes[0] == 'R' && bytes[1] == 'I' && bytes[2] == 'F' && bytes[3] == 'F')
            {
                var wav = WavDecoder.Decode(bytes);
                return Create(name, wav.Channels, wav.Frequency, wav.Samples);
            }
            if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            {
                var info = OggDecoder.ReadInfo(bytes);
                var clip = new AudioClip(name, info.Channels, info.Frequency, info.Frames, streamed);
                clip.m_decode = () => OggDecoder.TryDecode(name, bytes);
                if (!streamed && !clip.LoadAudioData()) return null;
                return clip;
            }
            Log.Error($"AudioClip: '{name}' is neither WAV nor Ogg Vorbis");
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or NotSupportedException or IndexOutOfRangeException)
        {
            Log.Error($"AudioClip: '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }
}

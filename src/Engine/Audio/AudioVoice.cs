using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>
/// Something the audio system mixes: a clip being played or a generated tone. It carries the
/// playback settings shared by every kind of sound; the source components own one each.
/// </summary>
public abstract class AudioVoice
{
    private float m_spatialBlend;
    private int m_priority = 128;

    public string Name { get; set; } = "Voice";

    /// <summary>0..1 gain before attenuation and mixer groups.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback rate; 1 is as recorded, 2 an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>0 is fully two-dimensional (no attenuation or panning by position), 1 fully positional.</summary>
    public float SpatialBlend
    {
        get => m_spatialBlend;
        set => m_spatialBlend = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Left (−1) to right (+1) placement of the two-dimensional part of the sound.</summary>
    public float StereoPan { get; set; }

    public float MinDistance { get; set; } = 1f;

    public float MaxDistance { get; set; } = 500f;

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Logarithmic;

    /// <summary>0 (most important) to 256; when more voices play than can be heard, the highest numbers go silent first.</summary>
    public int Priority
    {
        get => m_priority;
        set => m_priority = Math.Clamp(value, 0, 256);
    }

    public bool Mute { get; set; }

    public bool BypassEffects { get; set; }

    public bool BypassListenerEffects { get; set; }

    public bool BypassReverbZones { get; set; }

    /// <summary>The mixer group the voice plays through; none plays straight to the output.</summary>
    public AudioMixerGroup? Output { get; set; }

    /// <summary>World position used for the positional part of the sound.</summary>
    public Vector3 Position { get; set; }

    /// <summary>When set, read before each mix for <see cref="Position"/> (a source following its object).</summary>
    public Func<Vector3>? Follow { get; set; }

    /// <summary>Takes over another voice's playback settings (not what it is playing).</summary>
    internal void CopySettingsFrom(AudioVoice other)
    {
        Name = other.Name;
        Volume = other.Volume;
        Pitch = other.Pitch;
        SpatialBlend = other.SpatialBlend;
        StereoPan = other.StereoPan;
        MinDistance = other.MinDistance;
        MaxDistance = other.MaxDistance;
        Rolloff = other.Rolloff;
        Priority = other.Priority;
        Mute = other.Mute;
        BypassEffects = other.BypassEffects;
        BypassListenerEffects = other.BypassListenerEffects;
        BypassReverbZones = other.BypassReverbZones;
        Output = other.Output;
        Position = other.Position;
    }

    /// <summary>True while the voice wants to be mixed.</summary>
    public abstract bool IsPlaying { get; }

    /// <summary>
    /// Advances the voice by <paramref name="frames"/> output frames, adding its samples into the
    /// interleaved stereo <paramref name="mix"/> with the given gains when a mix is given (null only
    /// advances, for voices nobody can hear).
    /// </summary>
    internal abstract void Process(float[]? mix, int frames, int outputRate, float gainLeft, float gainRight);
}

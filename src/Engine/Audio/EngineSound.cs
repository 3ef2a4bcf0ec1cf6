namespace Kerbside.Engine.Audio;

/// <summary>
/// A car's engine note: a component over an <see cref="EngineSoundVoice"/>, fed every frame with
/// the engine speed and the gas, reverse and limiter flags. Engine templates configure the rev
/// range once; callers read <see cref="MaxRpm"/> back to scale their rev fraction. Disabling it
/// silences the note (a parked car).
/// </summary>
public sealed class EngineSound : Component
{
    private EngineSoundVoice m_voice = new();
    private AudioMixerGroup? m_output;
    private float m_volume = 1f;

    /// <summary>The voice the mixer sees.</summary>
    public EngineSoundVoice Voice => m_voice;

    /// <summary>Sets the rev range and cylinder count (an engine template does this once).</summary>
    public void Configure(float maxRpm, float idleRpm = 900f, int cylinders = 4)
    {
        var registered = AudioSystem.Voices.Contains(m_voice);
        if (registered) AudioSystem.Unregister(m_voice);
        m_voice = new EngineSoundVoice(maxRpm, idleRpm, cylinders);
        ApplySettings();
        if (registered) AudioSystem.Register(m_voice);
    }

    public float MaxRpm => m_voice.MaxRpm;

    public float IdleRpm => m_voice.IdleRpm;

    public float Rpm { get => m_voice.Rpm; set => m_voice.Rpm = value; }

    public bool Gas { get => m_voice.Gas; set => m_voice.Gas = value; }

    public bool Reversing { get => m_voice.Reversing; set => m_voice.Reversing = value; }

    public bool ReverseGearSound { get => m_voice.ReverseGearSound; set => m_voice.ReverseGearSound = value; }

    public bool RpmLimiter { get => m_voice.RpmLimiter; set => m_voice.RpmLimiter = value; }

    public float Volume
    {
        get => m_volume;
        set { m_volume = Math.Clamp(value, 0f, 1f); m_voice.Volume = m_volume; }
    }

    public AudioMixerGroup? Output
    {
        get => m_output;
        set { m_output = value; m_voice.Output = value; }
    }

    /// <summary>The camera whose listener hears it; kept for callers that hand it over, the mix uses the active listener.</summary>
    public SceneObject? ListenerCamera { get; set; }

    private void ApplySettings()
    {
        m_voice.Output = m_output;
        m_voice.Volume = m_volume;
        m_voice.SpatialBlend = 1f;
        m_voice.MinDistance = 3f;
        m_voice.MaxDistance = 200f;
        m_voice.Priority = 64;
        m_voice.Follow = () => IsDestroyed ? m_voice.Position : Transform.Position;
    }

    internal override void DetachSharedState()
    {
        var original = m_voice;
        m_voice = new EngineSoundVoice(original.MaxRpm, original.IdleRpm, original.Cylinders)
        {
            Rpm = original.Rpm,
            Gas = original.Gas,
            Reversing = original.Reversing,
            ReverseGearSound = original.ReverseGearSound,
            RpmLimiter = original.RpmLimiter,
        };
        ApplySettings();
    }

    protected override void OnCreated() => ApplySettings();

    protected override void OnEnabled()
    {
        m_voice.Running = true;
        AudioSystem.Register(m_voice);
    }

    protected override void OnDisabled()
    {
        m_voice.Running = false;
        AudioSystem.Unregister(m_voice);
    }

    protected override void OnDestroyed() => AudioSystem.Unregister(m_voice);
}

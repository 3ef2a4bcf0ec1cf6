namespace Kerbside.Engine.Audio;

/// <summary>
/// A continuous engine note made of waves: the firing frequency of the engine follows the rpm,
/// a rumbling low layer and a bright high layer cross-fade as the revs rise, the gas pedal adds
/// body, reverse gear adds a gear whine, and at the limiter (when switched on) the note is cut
/// in rapid pulses. Rpm changes are smoothed over a few milliseconds so a jump in the input does
/// not click.
/// </summary>
public sealed class EngineSoundVoice : AudioVoice
{
    private const float k_smoothingSeconds = 0.04f;
    private double m_phase;
    private double m_whinePhase;
    private double m_limiterPhase;
    private float m_smoothedRpm;
    private bool m_started;
    private uint m_noise = 0x9E3779B9u;

    public EngineSoundVoice(float maxRpm = 7000f, float idleRpm = 900f, int cylinders = 4)
    {
        if (maxRpm <= idleRpm) throw new ArgumentException("The maximum rpm must be above the idle rpm.", nameof(maxRpm));
        if (cylinders < 1) throw new ArgumentOutOfRangeException(nameof(cylinders), "An engine has at least one cylinder.");
        MaxRpm = maxRpm;
        IdleRpm = idleRpm;
        Cylinders = cylinders;
        Name = "EngineSound";
    }

    /// <summary>The top of this engine's rev range: callers scale their rev fraction by it.</summary>
    public float MaxRpm { get; }

    public float IdleRpm { get; }

    public int Cylinders { get; }

    /// <summary>Engine speed to sound (clamped to 0..<see cref="MaxRpm"/>).</summary>
    public float Rpm { get; set; }

    /// <summary>The accelerator is pressed: a fuller, louder note.</summary>
    public bool Gas { get; set; }

    public bool Reversing { get; set; }

    /// <summary>With <see cref="Reversing"/>: add the whine of the reverse gear.</summary>
    public bool ReverseGearSound { get; set; }

    /// <summary>When on, the note is cut in pulses once the rpm reaches the top of the range.</summary>
    public bool RpmLimiter { get; set; }

    /// <summary>False silences the voice (a parked car) while keeping its settings.</summary>
    public bool Running { get; set; } = true;

    public override bool IsPlaying => Running;

    /// <summary>The fundamental (firing) frequency in Hz at an engine speed: one firing per cylinder every two turns.</summary>
    public float FrequencyAt(float rpm) => Math.Clamp(rpm, 0f, MaxRpm) / 60f * Cylinders / 2f;

    /// <summary>The frequency now sounding, after smoothing.</summary>
    public float CurrentFrequency => FrequencyAt(m_smoothedRpm);

    /// <summary>The note's pitch as a playback rate relative to idle (1 at idle, 2 an octave above).</summary>
    public float PitchAt(float rpm) => FrequencyAt(MathF.Max(rpm, 1f)) / FrequencyAt(IdleRpm);

    /// <summary>0 at idle to 1 at the top of the range: how far the bright layer has taken over.</summary>
    public float HighLayerWeight(float rpm) => Math.Clamp((rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f);

    /// <summary>True while the limiter cuts the note.</summary>
    public bool IsLimiting => RpmLimiter && Rpm >= MaxRpm * 0.98f;

    internal override void Process(float[]? mix, int frames, int outputRate, float gainLeft, float gainRight)
    {
        var target = Math.Clamp(Rpm, 0f, MaxRpm);
        if (!m_started)
        {
            m_smoothedRpm = target;
            m_started = true;
        }
        var dt = 1.0 / outputRate;
        var smoothing = (float)(1.0 - Math.Exp(-dt / k_smoothingSeconds));
        if (mix is null)
        {
            // Nobody hears it: move the smoothing on as a whole without making samples.
            var seconds = frames * dt;
            m_smoothedRpm += (target - m_smoothedRpm) * (float)(1.0 - Math.Exp(-seconds / k_smoothingSeconds));
            m_phase = (m_phase + FrequencyAt(m_smoothedRpm) * MathF.Max(0f, Pitch) * seconds) % 1.0;
            return;
        }

        var gasBody = Gas ? 1f : 0.55f;
        var whine = Reversing && ReverseGearSound ? 0.18f : 0f;
        var limiting = IsLimiting;
        for (var f = 0; f < frames; f++)
        {
            m_smoothedRpm += (target - m_smoothedRpm) * smoothing;
            var freq = FrequencyAt(m_smoothedRpm) * MathF.Max(0f, Pitch);
            var high = HighLayerWeight(m_smoothedRpm);
            m_phase = (m_phase + freq * dt) % 1.0;
            var p = (float)(m_phase * 2.0 * Math.PI);

            // Low layer: strong fundamental with a half-order rumble; high layer: more upper harmonics.
            var low = MathF.Sin(p) + 0.5f * MathF.Sin(p * 0.5f) + 0.25f * MathF.Sin(p * 2f);
            var bright = 0.6f * MathF.Sin(p) + 0.45f * MathF.Sin(p * 2f) + 0.35f * MathF.Sin(p * 3f) + 0.2f * MathF.Sin(p * 4f);
            m_noise = m_noise * 1664525u + 1013904223u;
            var grit = ((m_noise >> 9) / 8388608f - 1f) * 0.04f * (0.3f + gasBody);
            var sample = ((1f - high) * low + high * bright) * 0.35f * gasBody + grit;

            if (whine > 0f)
            {
                m_whinePhase = (m_whinePhase + freq * 6.0 * dt) % 1.0;
                sample += whine * MathF.Sin((float)(m_whinePhase * 2.0 * Math.PI));
            }
            if (limiting)
            {
                m_limiterPhase = (m_limiterPhase + 18.0 * dt) % 1.0;
                if (m_limiterPhase < 0.4) sample *= 0.15f;
            }
            mix[f * 2] += sample * gainLeft;
            mix[f * 2 + 1] += sample * gainRight;
        }
    }
}

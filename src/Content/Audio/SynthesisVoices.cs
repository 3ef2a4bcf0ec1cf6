namespace Kerbside.Content.Audio;

/// <summary>
/// The instruments of the synthesised music and interface sounds: each returns one note as samples, with an
/// attack and a release so that no note starts or ends with a click. Partials stay well below the Nyquist
/// frequency, so nothing aliases.
/// </summary>
public static class SynthesisVoices
{
    public static float MidiToFrequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>A soft string pad: two slightly detuned band-limited saws, slow in and out.</summary>
    public static float[] Pad(int rate, float frequency, float seconds, float attack = 0.45f, float release = 0.8f)
    {
        int n = (int)((seconds + release) * rate);
        var s = new float[n];
        int partials = Math.Max(1, Math.Min(7, (int)(rate * 0.25f / frequency)));
        foreach (float detune in new[] { 0.9985f, 1.0015f })
        {
            float f = frequency * detune;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                float phase = MathF.Tau * f * t;
                float v = 0f;
                for (int k = 1; k <= partials; k++)
                {
                    v += MathF.Sin(k * phase) / (k * k * 0.6f + 0.4f);
                }
                s[i] += v * 0.5f;
            }
        }
        ApplyEnvelope(s, rate, attack, seconds, release);
        return s;
    }

    /// <summary>A round bass: sine and a little second harmonic, softly saturated, plucked.</summary>
    public static float[] Bass(int rate, float frequency, float seconds)
    {
        float release = 0.04f;
        int n = (int)((seconds + release) * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float phase = MathF.Tau * frequency * t;
            float body = 0.65f + 0.35f * MathF.Exp(-t * 7f);
            float v = MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) * MathF.Exp(-t * 10f);
            s[i] = MathF.Tanh(v * 1.3f) * body;
        }
        ApplyEnvelope(s, rate, 0.006f, seconds, release);
        return s;
    }

    /// <summary>A plucked bell-ish note: a few harmonics decaying at different rates.</summary>
    public static float[] Pluck(int rate, float frequency, float decay = 4f)
    {
        float seconds = 5f / decay;
        int n = (int)(seconds * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float phase = MathF.Tau * frequency * t;
            float v = MathF.Sin(phase) * MathF.Exp(-t * decay)
                + 0.45f * MathF.Sin(2f * phase) * MathF.Exp(-t * decay * 1.8f)
                + 0.2f * MathF.Sin(3f * phase) * MathF.Exp(-t * decay * 2.6f);
            s[i] = v;
        }
        ApplyEnvelope(s, rate, 0.003f, seconds - 0.05f, 0.05f);
        return s;
    }

    /// <summary>An electric piano: two-operator FM whose brightness fades faster than the note, and a faint tine.</summary>
    public static float[] ElectricPiano(int rate, float frequency, float seconds)
    {
        float release = 0.3f;
        int n = (int)((seconds + release) * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float index = 1.6f * MathF.Exp(-t * 2.5f) + 0.25f;
            float modulator = MathF.Sin(MathF.Tau * frequency * t);
            float carrier = MathF.Sin(MathF.Tau * frequency * t + index * modulator);
            float tine = frequency * 7f < rate * 0.4f ? 0.08f * MathF.Sin(MathF.Tau * frequency * 7f * t) * MathF.Exp(-t * 18f) : 0f;
            s[i] = (carrier + tine) * (0.35f + 0.65f * MathF.Exp(-t * 1.4f));
        }
        ApplyEnvelope(s, rate, 0.004f, seconds, release);
        return s;
    }

    /// <summary>A kick drum: a sine swept down from about 135 Hz, with a short click.</summary>
    public static float[] Kick(int rate, float depth = 1f)
    {
        int n = (int)(0.45f * rate);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float f = 46f + 90f * depth * MathF.Exp(-t * 28f);
            phase += MathF.Tau * f / rate;
            s[i] = MathF.Sin(phase) * MathF.Exp(-t * 7f);
        }
        ApplyEnvelope(s, rate, 0.002f, 0.4f, 0.05f);
        return s;
    }

    /// <summary>A snare or clap: band-limited noise with a short tone under it.</summary>
    public static float[] Snare(int rate, SynthesisNoise noise, float tone = 185f, float decay = 16f)
    {
        int n = (int)(0.3f * rate);
        var s = new float[n];
        float low = 0f;
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float white = noise.Next();
            low += (white - low) * 0.45f;
            float band = low - last * 0.7f;
            last = low;
            s[i] = band * MathF.Exp(-t * decay) * 0.9f + MathF.Sin(MathF.Tau * tone * t) * MathF.Exp(-t * 30f) * 0.5f;
        }
        ApplyEnvelope(s, rate, 0.001f, 0.26f, 0.04f);
        return s;
    }

    /// <summary>A closed hi-hat or shaker: high-passed noise, very short.</summary>
    public static float[] Hat(int rate, SynthesisNoise noise, float decay = 70f, float attack = 0.001f)
    {
        int n = (int)(0.12f * rate);
        var s = new float[n];
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float white = noise.Next();
            float high = white - last;
            last = white;
            s[i] = high * 0.5f * MathF.Exp(-t * decay);
        }
        ApplyEnvelope(s, rate, attack, 0.1f, 0.02f);
        return s;
    }

    /// <summary>Rises over the attack, holds until the note's end and falls to silence over the release.</summary>
    public static void ApplyEnvelope(float[] s, int rate, float attack, float hold, float release)
    {
        int a = Math.Max(1, (int)(attack * rate));
        int end = (int)(hold * rate);
        int r = Math.Max(1, (int)(release * rate));
        for (int i = 0; i < s.Length; i++)
        {
            float g = 1f;
            if (i < a)
            {
                g = i / (float)a;
            }
            if (i >= end)
            {
                g *= MathF.Max(0f, 1f - (i - end) / (float)r);
            }
            // Cosine-shaped ends sound smoother than straight ramps.
            s[i] *= g < 1f ? 0.5f - 0.5f * MathF.Cos(MathF.PI * g) : 1f;
        }
    }
}

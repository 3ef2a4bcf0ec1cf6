namespace Kerbside.Content.Audio;

/// <summary>
/// The interface sounds: a soft tick for a button, a falling pair of notes for back, a rising pair for
/// confirm and a bright arpeggio with shimmer for a reward. The shipped WAV files under "Resources/Audio/UI"
/// are these samples; a test keeps the two the same.
/// </summary>
public static class UiSoundSynthesis
{
    public const int Frequency = 44100;
    public const string Folder = "Audio/UI/";
    public static readonly string[] Ids = ["click", "back", "confirm", "reward"];

    /// <summary>Every shipped sound: its resource path (without extension) and its samples.</summary>
    public static IEnumerable<(string Path, float[] Samples)> All()
    {
        yield return (Folder + "click", Click());
        yield return (Folder + "back", Back());
        yield return (Folder + "confirm", Confirm());
        yield return (Folder + "reward", Reward());
    }

    /// <summary>A short, rounded tick: a high blip that drops in pitch as it fades, over a breath of noise.</summary>
    public static float[] Click()
    {
        var s = new SynthesisBuffer(Frequency, 0.07f, loop: false);
        var noise = new SynthesisNoise(7);
        int n = s.Samples.Length;
        float phase = 0f;
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frequency;
            float f = 1500f + 900f * MathF.Exp(-t * 90f);
            phase += MathF.Tau * f / Frequency;
            float white = noise.Next();
            float high = white - last;
            last = white;
            s.Samples[i] = MathF.Sin(phase) * MathF.Exp(-t * 75f) + high * 0.2f * MathF.Exp(-t * 400f);
        }
        SynthesisVoices.ApplyEnvelope(s.Samples, Frequency, 0.0015f, 0.055f, 0.015f);
        return s.Normalised(0.7f);
    }

    /// <summary>Two soft notes falling a fourth (E6 to B5).</summary>
    public static float[] Back()
    {
        var s = new SynthesisBuffer(Frequency, 0.32f, loop: false);
        s.Add(0f, Blip(SynthesisVoices.MidiToFrequency(88), 0.1f), 0.8f);
        s.Add(0.075f, Blip(SynthesisVoices.MidiToFrequency(83), 0.2f), 0.9f);
        return s.Normalised(0.7f);
    }

    /// <summary>Two brighter notes rising a fifth (C6 to G6).</summary>
    public static float[] Confirm()
    {
        var s = new SynthesisBuffer(Frequency, 0.36f, loop: false);
        s.Add(0f, Blip(SynthesisVoices.MidiToFrequency(84), 0.1f, 0.35f), 0.8f);
        s.Add(0.07f, Blip(SynthesisVoices.MidiToFrequency(91), 0.26f, 0.35f), 0.95f);
        return s.Normalised(0.72f);
    }

    /// <summary>A rising C major arpeggio of bells ending on a held chord with a sparkle on top.</summary>
    public static float[] Reward()
    {
        var s = new SynthesisBuffer(Frequency, 1.3f, loop: false);
        int[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            float at = i * 0.085f;
            s.Add(at, Bell(SynthesisVoices.MidiToFrequency(notes[i]), i == notes.Length - 1 ? 1f : 0.5f), 0.55f);
        }
        s.Add(0.34f, Bell(SynthesisVoices.MidiToFrequency(88), 0.9f), 0.3f);
        s.Add(0.34f, Bell(SynthesisVoices.MidiToFrequency(91), 0.9f), 0.25f);
        var noise = new SynthesisNoise(31);
        var sparkle = new float[(int)(0.8f * Frequency)];
        float last = 0f;
        for (int i = 0; i < sparkle.Length; i++)
        {
            float t = i / (float)Frequency;
            float white = noise.Next();
            float high = white - last;
            last = white;
            float flutter = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 23f * t);
            sparkle[i] = high * flutter * MathF.Exp(-t * 5f) * 0.12f;
        }
        SynthesisVoices.ApplyEnvelope(sparkle, Frequency, 0.05f, 0.7f, 0.1f);
        s.Add(0.3f, sparkle);
        SynthesisVoices.ApplyEnvelope(s.Samples, Frequency, 0.001f, 1.2f, 0.1f);
        return s.Normalised(0.75f);
    }

    /// <summary>A short sine note with a touch of its octave.</summary>
    private static float[] Blip(float frequency, float seconds, float octave = 0.2f)
    {
        int n = (int)((seconds + 0.03f) * Frequency);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frequency;
            float phase = MathF.Tau * frequency * t;
            s[i] = (MathF.Sin(phase) + octave * MathF.Sin(2f * phase) * MathF.Exp(-t * 30f)) * MathF.Exp(-t * 14f);
        }
        SynthesisVoices.ApplyEnvelope(s, Frequency, 0.003f, seconds, 0.03f);
        return s;
    }

    /// <summary>A bell: inharmonic partials decaying at their own rates.</summary>
    private static float[] Bell(float frequency, float seconds)
    {
        int n = (int)((seconds + 0.05f) * Frequency);
        var s = new float[n];
        (float Ratio, float Gain, float Decay)[] partials = [(1f, 1f, 4f), (2.01f, 0.45f, 7f), (3.02f, 0.2f, 11f), (4.17f, 0.1f, 16f)];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frequency;
            float v = 0f;
            foreach (var (ratio, gain, decay) in partials)
            {
                v += gain * MathF.Sin(MathF.Tau * frequency * ratio * t) * MathF.Exp(-t * decay);
            }
            s[i] = v;
        }
        SynthesisVoices.ApplyEnvelope(s, Frequency, 0.002f, seconds, 0.05f);
        return s;
    }
}

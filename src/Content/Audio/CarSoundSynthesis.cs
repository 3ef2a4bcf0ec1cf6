namespace Kerbside.Content.Audio;

/// <summary>
/// Makes the car's short sounds from noise and tones, the same samples on every machine: the gearbox click of
/// a gear change and the looping tyre sounds of each ground. The shipped WAV files under
/// "Resources/Audio/Vehicles" are these samples; a test keeps the two the same.
/// </summary>
public static class CarSoundSynthesis
{
    public const int Frequency = 22050;

    /// <summary>Every shipped file: its resource path (without extension) and its samples.</summary>
    public static IEnumerable<(string Path, float[] Samples)> All()
    {
        for (int i = 1; i <= 3; i++)
        {
            yield return ("Audio/Vehicles/GearChanges/gear_change_" + i, GearChange(i));
        }
        foreach (string ground in new[] { "road", "pavement", "grass", "kerb" })
        {
            yield return ("Audio/Vehicles/Skids/skid_" + ground, Skid(ground));
        }
    }

    /// <summary>A gearbox click: the dog teeth's metallic tick, a short ring and the driveline's low clunk.</summary>
    public static float[] GearChange(int variant)
    {
        var noise = new SynthesisNoise(101u * (uint)variant);
        int n = (int)(0.2f * Frequency);
        var s = new float[n];
        float clunk = 95f + 18f * variant;
        float ring = 2100f + 260f * variant;
        float second = 0.035f + 0.012f * variant;
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Frequency;
            float white = noise.Next();
            float high = white - last;
            last = white;
            float tick = high * MathF.Exp(-t * 420f) * 0.8f;
            float tick2 = t >= second ? high * MathF.Exp(-(t - second) * 520f) * 0.45f : 0f;
            float tone = MathF.Sin(MathF.Tau * ring * t) * MathF.Exp(-t * 70f) * 0.16f;
            float body = MathF.Sin(MathF.Tau * clunk * t) * MathF.Exp(-t * 28f) * (1f - MathF.Exp(-t * 900f)) * 0.55f;
            s[i] = tick + tick2 + tone + body;
        }
        FadeOut(s, 0.02f);
        return Normalise(s, 0.8f);
    }

    /// <summary>A seamless 1.5 s loop of tyres sliding on the named ground.</summary>
    public static float[] Skid(string ground)
    {
        int n = (int)(1.5f * Frequency);
        int fade = (int)(0.15f * Frequency);
        var raw = new float[n + fade];
        var noise = new SynthesisNoise((uint)ground.Length * 7919u + (uint)ground[0]);
        switch (ground)
        {
            case "road":
                Squeal(raw, noise, 1040f, 0.12f);
                break;
            case "pavement":
                Squeal(raw, noise, 860f, 0.28f);
                break;
            case "kerb":
                Rumble(raw, noise, 13f);
                break;
            default:
                Rustle(raw, noise);
                break;
        }
        var loop = new float[n];
        for (int i = 0; i < n; i++)
        {
            loop[i] = raw[i];
        }
        // The loop's head is blended with what follows its end, so the seam has no click.
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            loop[i] = raw[i] * w + raw[n + i] * (1f - w);
        }
        return Normalise(loop, 0.7f);
    }

    /// <summary>A rubber squeal: a tone that wanders and flutters, its overtone, and hiss.</summary>
    private static void Squeal(float[] s, SynthesisNoise noise, float pitch, float hiss)
    {
        float wander = 0f;
        float phase = 0f;
        float band = 0f;
        float bandLast = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Frequency;
            wander += (noise.Next() * 60f - wander) * 0.0015f;
            float freq = pitch + wander + 25f * MathF.Sin(MathF.Tau * 3.1f * t);
            phase += freq / Frequency;
            phase -= MathF.Floor(phase);
            float flutter = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 17f * t + 2f * MathF.Sin(MathF.Tau * 1.3f * t));
            float tone = MathF.Sin(MathF.Tau * phase) + 0.35f * MathF.Sin(2f * MathF.Tau * phase) + 0.12f * MathF.Sin(3f * MathF.Tau * phase);
            float white = noise.Next();
            band += (white - band) * 0.35f;
            float hissSample = band - bandLast * 0.6f;
            bandLast = band;
            s[i] = tone * flutter * 0.6f + hissSample * hiss;
        }
    }

    /// <summary>Tyres slipping over grass and dirt: low, crackling noise with no tone.</summary>
    private static void Rustle(float[] s, SynthesisNoise noise)
    {
        float low = 0f;
        float lower = 0f;
        float crackle = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float white = noise.Next();
            low += (white - low) * 0.12f;
            lower += (low - lower) * 0.2f;
            if (noise.Next() > 0.9985f) crackle = 1f;
            crackle *= 0.995f;
            s[i] = lower * 1.6f + white * crackle * 0.25f + low * 0.3f;
        }
    }

    /// <summary>A tyre drumming over the kerb's ridges: thumps at a steady rate over a low roar.</summary>
    private static void Rumble(float[] s, SynthesisNoise noise, float rate)
    {
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Frequency;
            float white = noise.Next();
            low += (white - low) * 0.05f;
            float beat = t * rate - MathF.Floor(t * rate);
            float thump = MathF.Exp(-beat * 9f) * MathF.Sin(MathF.Tau * 70f * t);
            s[i] = low * 1.2f + thump * 0.7f;
        }
    }

    private static void FadeOut(float[] s, float seconds)
    {
        int n = Math.Min(s.Length, (int)(seconds * Frequency));
        for (int i = 0; i < n; i++)
        {
            s[s.Length - 1 - i] *= i / (float)n;
        }
    }

    private static float[] Normalise(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        return s;
    }
}

namespace Kerbside.Content.Audio;

/// <summary>
/// A mono buffer that sounds are added into by time. A looping buffer wraps what runs past its end back onto
/// its start, so that a note ringing over the loop point is heard at the start of the next pass and the seam
/// has no click.
/// </summary>
public sealed class SynthesisBuffer
{
    public SynthesisBuffer(int frequency, float seconds, bool loop)
    {
        Frequency = frequency;
        Loop = loop;
        Samples = new float[(int)MathF.Round(seconds * frequency)];
    }

    public int Frequency { get; }

    public bool Loop { get; }

    public float[] Samples { get; }

    /// <summary>Adds a sound starting at the given second, scaled by the gain.</summary>
    public void Add(float atSeconds, float[] sound, float gain = 1f)
    {
        int start = (int)MathF.Round(atSeconds * Frequency);
        int n = Samples.Length;
        for (int i = 0; i < sound.Length; i++)
        {
            int at = start + i;
            if (Loop)
            {
                at %= n;
            }
            else if (at >= n)
            {
                break;
            }
            Samples[at] += sound[i] * gain;
        }
    }

    /// <summary>Adds another buffer of the same length, delayed (wrapping when looping) and scaled: an echo tap.</summary>
    public void AddDelayed(SynthesisBuffer other, float delaySeconds, float gain) => Add(delaySeconds, other.Samples, gain);

    /// <summary>Scales the buffer so that its loudest sample has the given level.</summary>
    public float[] Normalised(float peak)
    {
        float max = 0f;
        foreach (float v in Samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        var result = new float[Samples.Length];
        float k = max > 0f ? peak / max : 0f;
        for (int i = 0; i < Samples.Length; i++)
        {
            result[i] = Samples[i] * k;
        }
        return result;
    }
}

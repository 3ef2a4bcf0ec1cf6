namespace Kerbside.Engine.Audio;

/// <summary>Conversions between linear gain and decibels as the mixer uses them.</summary>
public static class AudioDecibels
{
    /// <summary>The quietest level the mixer distinguishes; anything at or below it is silent.</summary>
    public const float Floor = -80f;

    /// <summary>The loudest level a mixer fader reaches (unity gain).</summary>
    public const float Ceiling = 0f;

    /// <summary>20·log10(linear); zero and below give <see cref="Floor"/>.</summary>
    public static float LinearToDb(float linear)
        => linear <= 0f ? Floor : MathF.Max(Floor, 20f * MathF.Log10(linear));

    /// <summary>10^(dB/20); the floor and below give 0 so that a faded-out group is truly silent.</summary>
    public static float DbToLinear(float db)
        => db <= Floor ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A 0..1 setting (a volume slider) to −80..0 dB: 0 is silent, 1 is unity.</summary>
    public static float NormalisedToDb(float normalised)
    {
        const float minLinear = 0.0001f;
        var n = Math.Clamp(normalised, 0f, 1f);
        return 20f * MathF.Log10(minLinear + (1f - minLinear) * n);
    }
}

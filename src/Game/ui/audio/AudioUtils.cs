/// <summary>Conversions between linear gain and decibels; a 0..1 volume setting maps to −80..0 dB.</summary>
public static class AudioUtils
{
    /// <summary>The linear value a normalised 0 becomes: 20·log10(0.0001) is −80 dB.</summary>
    public const float k_minLinearValue = 0.0001f;
    public const float k_maxLinearValue = 1f;
    public const float k_minDBValue = -80f;
    public const float k_maxDBValue = 0f;

    /// <summary>1 / ln 10.</summary>
    public const float k_oneOverLn10 = 0.43429446f;

    /// <summary>20·log10(linear); 0 gives negative infinity, so callers map settings through <see cref="NormalisedToDB"/>.</summary>
    public static float LinearToDB(float linear) => MathF.Log(linear) * k_oneOverLn10 * 20f;

    public static float DBToLinear(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>A 0..1 setting (clamped) to −80..0 dB.</summary>
    public static float NormalisedToDB(float normalised) =>
        LinearToDB(k_minLinearValue + (k_maxLinearValue - k_minLinearValue) * Math.Clamp(normalised, 0f, 1f));
}

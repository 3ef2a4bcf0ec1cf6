namespace Kerbside.Engine.Audio;

/// <summary>How a positional sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloff
{
    /// <summary>Inverse distance: full volume up to the minimum distance, min/d beyond it, held from the maximum on.</summary>
    Logarithmic,

    /// <summary>Straight fall from full volume at the minimum distance to silence at the maximum.</summary>
    Linear,
}

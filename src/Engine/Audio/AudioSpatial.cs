using System.Numerics;

namespace Kerbside.Engine.Audio;

/// <summary>Distance attenuation and stereo panning of a positional sound against the listener.</summary>
public static class AudioSpatial
{
    /// <summary>Gain 0..1 of a sound at the distance.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloff rolloff)
    {
        var min = MathF.Max(0.0001f, minDistance);
        var max = MathF.Max(min, maxDistance);
        var d = MathF.Max(0f, distance);
        return rolloff switch
        {
            AudioRolloff.Linear => d <= min ? 1f : d >= max ? 0f : 1f - (d - min) / (max - min),
            _ => min / Math.Clamp(d, min, max),
        };
    }

    /// <summary>
    /// Where the sound sits left (−1) to right (+1) of a listener with the given pose. A sound at the
    /// listener's own position is centred.
    /// </summary>
    public static float Pan(Vector3 source, Vector3 listenerPosition, Quaternion listenerRotation)
    {
        var to = source - listenerPosition;
        var length = to.Length();
        if (length < 1e-5f) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, listenerRotation);
        return Math.Clamp(Vector3.Dot(to / length, right), -1f, 1f);
    }

    /// <summary>Equal-power left and right gains of a pan position (−1..1).</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        var angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        return (MathF.Cos(angle), MathF.Sin(angle));
    }
}

using System.Collections;
using Kerbside.Engine;

namespace KV;

/// <summary>A wait in unscaled real time for frame-resumed routines; it keeps running while the game's time scale is zero.</summary>
public static class WaitForRealtimeSeconds
{
    /// <summary>A routine that ends once <paramref name="seconds"/> of real time have passed since its first step; 0 or less ends at once.</summary>
    public static IEnumerator Run(float seconds)
    {
        double end = Time.RealTimeSinceStartup + (double)seconds;
        while (Time.RealTimeSinceStartup < end) yield return null;
    }
}

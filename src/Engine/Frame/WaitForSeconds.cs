namespace Kerbside.Engine;

/// <summary>Resume once this much game time (scaled) has passed, at the earliest next frame.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

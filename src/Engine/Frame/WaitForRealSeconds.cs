namespace Kerbside.Engine;

/// <summary>Resume once this much real time has passed, whatever the time scale, at the earliest next frame.</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

namespace Kerbside.Engine;

/// <summary>Ready-made waits for routines.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame's routine phase (the same as yielding null).</summary>
    public static readonly object? NextFrame;

    /// <summary>Resume at the end of this frame, after rendering.</summary>
    public static readonly WaitForEndOfFrame EndOfFrame = new();

    public static WaitForSeconds Seconds(float seconds) => new(seconds);

    public static WaitForRealSeconds RealSeconds(float seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitWhile While(Func<bool> condition) => new(condition);
}

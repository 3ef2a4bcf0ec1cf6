namespace Kerbside.Engine;

/// <summary>Resume at the end of the current frame, after rendering (use <see cref="Wait.EndOfFrame"/>).</summary>
public sealed class WaitForEndOfFrame
{
}

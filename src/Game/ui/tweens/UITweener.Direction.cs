/*
 * Numbers the play directions by sign, so Forward and Reverse are each other's negative and Toggle
 * is zero.
 */
namespace KV;

public abstract partial class UITweener
{
#pragma warning disable IDE1006 // the tween engine's own name, as the system spells it
    public enum Direction
#pragma warning restore IDE1006
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }
}

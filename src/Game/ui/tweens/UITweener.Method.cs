namespace KV;

public abstract partial class UITweener
{
    /// <summary>Easing of the factor; the values are stored in screen data.</summary>
#pragma warning disable IDE1006 // the tween engine's own name, as the system spells it
    public enum Method
#pragma warning restore IDE1006
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }
}

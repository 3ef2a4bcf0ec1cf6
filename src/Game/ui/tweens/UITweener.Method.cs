namespace KV;

public abstract partial class UITweener
{
    /// <summary>Easing of the factor; the values are stored in screen data.</summary>
    public enum Method
    {
        Linear = 0,
        EaseIn = 1,
        EaseOut = 2,
        EaseInOut = 3,
        BounceIn = 4,
        BounceOut = 5,
    }
}

namespace KV;

public abstract partial class UITweener
{
    public enum Direction
    {
        Reverse = -1,
        Toggle = 0,
        Forward = 1,
    }
}

namespace Kerbside.Engine.Rendering;

/// <summary>A rectangle by its lower-left corner and size: fractions of the target for viewports, pixels for draws.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    /// <summary>The whole target.</summary>
    public static ViewportRect Full => new(0f, 0f, 1f, 1f);

    public float XMax => X + Width;

    public float YMax => Y + Height;
}

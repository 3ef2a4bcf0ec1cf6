using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Text drawn over the 3D view at a pixel position (top-left of the text, y down).</summary>
public class ScreenText : Component
{
    public string Text { get; set; } = string.Empty;

    public Vector2 Position { get; set; } = new(10, 10);

    /// <summary>Height of the letters in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public Colour Colour { get; set; } = Colour.White;

    protected override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current.Remove(this);
}

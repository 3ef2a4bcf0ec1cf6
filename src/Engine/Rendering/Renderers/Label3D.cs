namespace Kerbside.Engine;

/// <summary>Text drawn facing the screen, centred on its transform's position as the main camera sees it.</summary>
public class Label3D : Component
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of the letters in pixels.</summary>
    public int FontSize { get; set; } = 20;

    public Colour Colour { get; set; } = Colour.White;

    protected override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current.Remove(this);
}

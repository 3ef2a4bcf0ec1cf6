namespace Kerbside.Engine;

/// <summary>Draws a primitive mesh in one colour at its transform.</summary>
public class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Colour Colour { get; set; } = Colour.White;

    protected override void OnEnabled() => RenderRegistry.Current.Add(this);

    protected override void OnDisabled() => RenderRegistry.Current.Remove(this);
}

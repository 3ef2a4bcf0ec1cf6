namespace Kerbside.Engine.Ui;

/// <summary>
/// How a graphic is drawn beyond its colour and texture. Screens swap materials (a cut-out mask,
/// a darkened masked look) by name; <see cref="StencilRole"/> makes the cut-out work, and
/// <see cref="IgnoreDepth"/> marks the variants meant for world-space canvases that must not be
/// hidden by the 3D scene (the UI draws after the scene, so it never is).
/// </summary>
public sealed class UiMaterial
{
    public string Name { get; }
    public Colour Tint { get; set; } = Colour.White;
    public bool IgnoreDepth { get; set; }
    public UiStencilRole StencilRole { get; set; }

    public UiMaterial(string name) => Name = name;

    public override string ToString() => $"UiMaterial '{Name}'";
}

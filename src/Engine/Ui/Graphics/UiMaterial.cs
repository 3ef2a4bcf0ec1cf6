namespace Kerbside.Engine.Ui;

/// <summary>
/// How a graphic is drawn beyond its colour and texture. Screens swap materials (a cut-out mask,
/// a darkened masked look) by name; <see cref="IgnoreDepth"/> marks the variants meant for
/// world-space canvases that must not be hidden by the 3D scene.
/// </summary>
public sealed class UiMaterial
{
    public string Name { get; }
    public Colour Tint { get; set; } = Colour.White;
    public bool IgnoreDepth { get; set; }

    public UiMaterial(string name) => Name = name;

    public override string ToString() => $"UiMaterial '{Name}'";
}

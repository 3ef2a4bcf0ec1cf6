namespace Kerbside.Engine.Ui;

/// <summary>An invisible graphic: draws nothing, but catches the pointer over its rectangle.</summary>
public sealed class RaycastArea : Graphic
{
    protected override void OnPopulateMesh(UiMesh mesh) { }
}

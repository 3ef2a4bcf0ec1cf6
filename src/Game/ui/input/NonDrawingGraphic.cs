using Kerbside.Engine.Ui;

namespace KV;

/// <summary>An invisible target for UI ray casts: its mesh is always empty and never rebuilt.</summary>
public class NonDrawingGraphic : Graphic
{
    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }

    protected override void OnPopulateMesh(UiMesh mesh) => mesh.Clear();
}

namespace Kerbside.Engine.Ui;

/// <summary>Changes the mesh of the graphic on the same object each time it is built.</summary>
public abstract class MeshEffect : Component
{
    public Graphic? Graphic => SceneObject.GetComponent<Graphic>();

    protected override void OnEnabled() => Graphic?.SetVerticesDirty();

    protected override void OnDisabled() => Graphic?.SetVerticesDirty();

    /// <summary>Called after the graphic filled the mesh (only while the effect is enabled).</summary>
    public abstract void ModifyMesh(UiMesh mesh);
}

using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>When first started, gives its mesh renderer a copy of the packaged material at <see cref="m_materialPath"/>; a missing one changes nothing.</summary>
public class LoadMaterialFromResources : Component
{
    public string m_materialPath = "Materials/";

    protected override void OnStart()
    {
        MeshRenderer? renderer = SceneObject.GetComponent<MeshRenderer>();
        Material? material = renderer == null || !Materials.Exists(m_materialPath) ? null : Materials.Load(m_materialPath);
        if (material != null)
        {
            renderer!.SharedMaterial = new Material(material);
        }
    }
}

/*
 * Walks the transform tree depth first from OnStart, writing each mesh's position into one shared
 * property block and handing that block to its renderer.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>Gives every vegetation mesh below it its own world position as the shader value "_Position", once, when it starts.</summary>
public class VegetationSystem : Component
{
    private static readonly string g_positionId = "_Position";

    private MaterialPropertyBlock? m_props;

    protected override void OnStart()
    {
        m_props = new MaterialPropertyBlock();
        SetProperties(Transform);
    }

    public void SetProperties(Transform parent)
    {
        // The method is public, so it may run before OnStart has made the block.
        m_props ??= new MaterialPropertyBlock();
        foreach (Transform child in parent.Children)
        {
            MeshRenderer? renderer = child.SceneObject.GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                Vector3 p = child.Position;
                m_props.SetVector(g_positionId, new Vector4(p, 0f));
                renderer.SetPropertyBlock(m_props);
            }
            // Descends whether or not the child has a renderer, so meshes under plain grouping
            // objects are reached too.
            if (child.ChildCount > 0)
            {
                SetProperties(child);
            }
        }
    }
}

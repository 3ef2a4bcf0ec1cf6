/*
 * Each enable raises a flag; the first frame that finds a map in force sets it on the child
 * renderers' matching materials and lowers the flag.
 */
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>Hands the map in force to the car's reflecting materials, once per enable.</summary>
public class UsePlayerEnvmap : Component
{
    public List<Material> m_materials = new();
    public bool m_updateEnvmap;

    protected override void OnEnabled() => m_updateEnvmap = true;

    protected override void OnFrame()
    {
        // Without a manager or a map the flag stays up, so the next frame tries again.
        if (!m_updateEnvmap || EnvmapManager.Instance is not { ActiveEnvmap: { } map } manager)
        {
            return;
        }
        // Every state but DynamicSphere, None included, uses the cube property.
        string property = manager.State == EnvmapManager.eState.DynamicSphere ? "_SphereMap" : "_Cube";
        m_materials.Clear();
        foreach (MeshRenderer renderer in GetComponentsInChildren<MeshRenderer>())
        {
            foreach (Material material in renderer.SharedMaterials)
            {
                if (material.HasProperty(property))
                {
                    m_materials.Add(material);
                    // One matching material turns probes off for the whole renderer.
                    renderer.UseReflectionProbes = false;
                }
            }
        }
        foreach (Material material in m_materials)
        {
            material.SetTexture(property, map);
        }
        m_updateEnvmap = false;
    }
}

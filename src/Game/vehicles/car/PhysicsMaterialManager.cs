using Kerbside.Engine.Physics;
using KV;

/// <summary>
/// The ground material table: for each physics material of the world, how a car's wheels take it (drag,
/// grip, tyre marks, smoke, skid sound) and whether touching it sends the car back to a safe place.
/// </summary>
public partial class PhysicsMaterialManager : SingletonBehaviour<PhysicsMaterialManager>
{
    public List<MaterialDefinition> m_materials = new();

    /// <summary>The first entry for this material, or none. An entry without a material stands for colliders that have none.</summary>
    public MaterialDefinition? GetDefinition(PhysicsMaterial? material)
    {
        foreach (MaterialDefinition definition in m_materials)
        {
            if (ReferenceEquals(definition.m_material, material))
            {
                return definition;
            }
        }
        return null;
    }
}

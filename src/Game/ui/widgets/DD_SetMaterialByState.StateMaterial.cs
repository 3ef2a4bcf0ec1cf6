/*
 * Pairs a state name with a material, which is assigned even when null.
 */
using Kerbside.Engine.Rendering;

public partial class DD_SetMaterialByState
{
    [Serializable]
    public class StateMaterial
    {
        public string m_name = string.Empty;
        public Material? m_material;
    }
}

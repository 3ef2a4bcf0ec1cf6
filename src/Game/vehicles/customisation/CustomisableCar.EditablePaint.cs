using Kerbside.Engine;
using Kerbside.Engine.Rendering;

public partial class CustomisableCar
{
    /// <summary>One paint material of the car: the renderer it is on and the car's own instance of it.</summary>
    public class EditablePaint
    {
        public MeshRenderer m_meshRenderer;
        public Material m_mat;

        public EditablePaint(MeshRenderer renderer, Material material)
        {
            m_meshRenderer = renderer;
            m_mat = material;
        }
    }
}

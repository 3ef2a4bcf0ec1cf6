using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>Marks a renderer of a character that shows the skin: it takes the skin tone's material.</summary>
public class CharacterSkin : Component
{
    public void SetMaterial(Material? material)
    {
        // A skinned renderer is a mesh renderer too; either way the one on this object takes it.
        if (material != null && GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.SharedMaterial = material;
        }
    }
}

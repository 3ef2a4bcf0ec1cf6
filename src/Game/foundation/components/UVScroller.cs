using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

/// <summary>Scrolls a texture of one of its renderer's materials at a steady rate of game time (water, belts, signs).</summary>
public class UVScroller : Component
{
    public int materialIndex;
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = Material.MainTextureProperty;
    public Vector2 uvOffset = Vector2.Zero;

    private MeshRenderer? m_renderer;

    protected override void OnCreated() => m_renderer = SceneObject.GetComponent<MeshRenderer>();

    protected override void OnAfterFrame()
    {
        // The offset runs on while the renderer is off, so it does not jump back when it shows again.
        uvOffset += uvAnimationRate * Time.DeltaTime;
        if (m_renderer == null || !m_renderer.Enabled)
        {
            return;
        }
        Material[] materials = m_renderer.Materials;
        if (materialIndex >= 0 && materialIndex < materials.Length)
        {
            materials[materialIndex].SetTextureOffset(textureName, uvOffset);
        }
    }
}

using System.Numerics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Engine;

/// <summary>
/// Draws a mesh (its object's <see cref="MeshFilter"/>, its own <see cref="Mesh"/>, or a built-in
/// shape) with one material per sub-mesh. Without materials it draws lit in <see cref="Colour"/>.
/// Shared materials are the asset's; <see cref="Materials"/> gives this renderer its own copies.
/// Tells its object when it comes into and goes out of every camera's view ("OnBecameVisible",
/// "OnBecameInvisible").
/// </summary>
public class MeshRenderer : Component, IDrawSource
{
    private Material[] m_materials = Array.Empty<Material>();
    private bool m_ownMaterials;
    private Material? m_default;
    private MaterialPropertyBlock? m_block;
    private MeshFilter? m_filter;
    private bool m_filterLooked;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Colour Colour { get; set; } = Colour.White;

    /// <summary>A mesh to draw when the object has no mesh filter; null draws <see cref="Shape"/>.</summary>
    public Mesh? Mesh { get; set; }

    public ShadowCasting ShadowCasting { get; set; } = ShadowCasting.On;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Kept for callers that switch it; reflections come from the materials' maps.</summary>
    public bool UseReflectionProbes { get; set; } = true;

    /// <summary>True while some camera sees it (updated after each frame's cameras).</summary>
    public bool IsVisible { get; private set; }

    /// <summary>Hidden by its level-of-detail group this frame.</summary>
    internal bool LodHidden { get; set; }

    public event Action<MeshRenderer>? BecameVisible;

    public event Action<MeshRenderer>? BecameInvisible;

    /// <summary>The materials as assets: changing one changes every renderer sharing it.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])m_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Any(m => m is null)) throw new ArgumentException("A material slot is empty; give every slot a material.", nameof(value));
            m_materials = (Material[])value.Clone();
            m_ownMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : m_materials.Length > 1 ? m_materials.Skip(1).Prepend(value).ToArray() : new[] { value };
    }

    /// <summary>This renderer's own materials: copies of the shared ones made on first use.</summary>
    public Material[] Materials
    {
        get
        {
            if (!m_ownMaterials)
            {
                m_materials = m_materials.Select(m => new Material(m) { Name = m.Name + " (Instance)" }).ToArray();
                m_ownMaterials = true;
            }
            return (Material[])m_materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            m_ownMaterials = true;
        }
    }

    public Material? Material
    {
        get => m_materials.Length > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>Per-renderer property overrides applied over every material (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            m_block = null;
            return;
        }
        m_block ??= new MaterialPropertyBlock();
        m_block.CopyFrom(block);
    }

    /// <summary>Fills the block with this renderer's overrides.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (m_block is null) block.Clear();
        else block.CopyFrom(m_block);
    }

    /// <summary>The mesh that is drawn.</summary>
    public Mesh DrawnMesh
    {
        get
        {
            if (!m_filterLooked)
            {
                m_filter = GetComponent<MeshFilter>();
                m_filterLooked = true;
            }
            if (m_filter.IsAlive() && m_filter.SharedMesh is { } shared) return shared;
            return Mesh ?? PrimitiveMeshes.Get(Shape);
        }
    }

    /// <summary>World-space box around what is drawn.</summary>
    public Bounds Bounds => DrawnMesh.Bounds.Transformed(Transform.LocalToWorld);

    bool IDrawSource.Draws => !LodHidden && IsActiveAndEnabled;

    /// <summary>The mesh to draw this frame and where: the drawn mesh at the object's pose (skinning overrides it).</summary>
    protected virtual Mesh MeshForDraw(in CameraView view, out Matrix4x4 world)
    {
        world = Transform.LocalToWorld;
        return DrawnMesh;
    }

    void IDrawSource.Collect(in CameraView view, List<DrawItem> items)
    {
        var mesh = MeshForDraw(view, out var world);
        if (mesh.VertexCount == 0) return;
        var layer = SceneObject.Layer;
        if (m_materials.Length == 0)
        {
            m_default ??= new Material(Shader.Get(BuiltinShaders.Lit)) { Name = "Default" };
            if (m_default.Colour != Colour) m_default.Colour = Colour;
            for (var s = 0; s < mesh.SubMeshCount; s++)
                items.Add(new DrawItem(mesh, s, m_default, world, m_block, layer, ShadowCasting, ReceiveShadows));
            return;
        }
        var count = Math.Min(mesh.SubMeshCount, m_materials.Length);
        for (var s = 0; s < count; s++)
            items.Add(new DrawItem(mesh, s, m_materials[s], world, m_block, layer, ShadowCasting, ReceiveShadows));
        // More materials than sub-meshes: the extra ones draw the last sub-mesh again (overlays).
        for (var s = count; s < m_materials.Length; s++)
            items.Add(new DrawItem(mesh, mesh.SubMeshCount - 1, m_materials[s], world, m_block, layer, ShadowCasting, ReceiveShadows));
    }

    private int m_seenFrame;

    int IDrawSource.SeenFrame
    {
        get => m_seenFrame;
        set => m_seenFrame = value;
    }

    void IDrawSource.SetVisible(bool visible)
    {
        if (visible == IsVisible) return;
        IsVisible = visible;
        if (visible)
        {
            BecameVisible?.Invoke(this);
            SceneObject.SendMessage("OnBecameVisible");
        }
        else
        {
            BecameInvisible?.Invoke(this);
            SceneObject.SendMessage("OnBecameInvisible");
        }
    }

    protected override void OnEnabled() => RenderRegistry.Current.Add(this);

    // A clone starts with the same materials but makes its own instances on first use, so
    // repainting one car never repaints the car it was copied from; nobody has seen it yet.
    internal override void DetachSharedState()
    {
        m_ownMaterials = false;
        IsVisible = false;
        m_seenFrame = 0;
    }

    protected override void OnDisabled()
    {
        RenderRegistry.Current.Remove(this);
        ((IDrawSource)this).SetVisible(false);
    }
}

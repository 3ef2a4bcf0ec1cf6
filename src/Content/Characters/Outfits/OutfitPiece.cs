using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Characters.Outfits;

/// <summary>
/// The template of one outfit piece: an object with up to two skinned meshes (the cloth, coloured per vertex,
/// and the bare skin, which takes the wearer's skin tone) and its own copy of the skeleton they are bound to.
/// The kit rebinds the meshes to the wearer's skeleton by joint name and drops this copy.
/// </summary>
public sealed class OutfitPiece
{
    public const string ClothMaterialPath = "Characters/Materials/Cloth";
    public const string DefaultSkinPath = "Characters/Materials/Skin_01";

    private readonly Func<CharacterSkeleton, (PieceMesh Cloth, PieceMesh Skin)> m_shape;
    private readonly RunLocal<(Mesh? Cloth, Mesh? Skin)?> m_meshes;

    public OutfitPiece(string name, CharacterSkeleton skeleton, Func<CharacterSkeleton, (PieceMesh Cloth, PieceMesh Skin)> shape)
    {
        Name = name;
        Skeleton = skeleton;
        m_shape = shape;
        m_meshes = new RunLocal<(Mesh?, Mesh?)?>(() => null);
    }

    public string Name { get; }

    public CharacterSkeleton Skeleton { get; }

    /// <summary>The piece's template path: "Characters/Outfits/Male/Top_Tee".</summary>
    public string Path => PathOf(Skeleton, Name);

    public static string PathOf(CharacterSkeleton skeleton, string name)
        => "Characters/Outfits/" + (skeleton == CharacterSkeleton.Female ? "Female" : "Male") + "/" + name;

    public SceneObject Build()
    {
        (Mesh? cloth, Mesh? skin) = m_meshes.Value ??= MakeMeshes();
        var root = new SceneObject(Name);
        Transform[] bones = Skeleton.Build(root.Transform);
        if (cloth != null)
        {
            Renderer(root, "Cloth", cloth, bones, Materials.Load(ClothMaterialPath));
        }
        if (skin != null)
        {
            Renderer(root, "Skin", skin, bones, Materials.Load(DefaultSkinPath)).SceneObject.AddComponent<CharacterSkin>();
        }
        return root;
    }

    private (Mesh?, Mesh?) MakeMeshes()
    {
        (PieceMesh cloth, PieceMesh skin) = m_shape(Skeleton);
        return (cloth.IsEmpty ? null : cloth.ToMesh(Name + " Cloth"), skin.IsEmpty ? null : skin.ToMesh(Name + " Skin"));
    }

    private static SkinnedMeshRenderer Renderer(SceneObject root, string name, Mesh mesh, Transform[] bones, Material? material)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(root.Transform, keepWorldPose: false);
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        if (material != null) renderer.SharedMaterial = material;
        return renderer;
    }
}

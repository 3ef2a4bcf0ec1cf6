using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Brelwyn.CharacterCustomization;

/// <summary>
/// The root of a dressable character: it makes the character's <see cref="OutfitController"/> when created and
/// wears the controller's pieces on its own skeleton, rebinding each piece's skinned meshes by bone name so
/// one animated skeleton drives every piece.
/// </summary>
public partial class CharacterBuilder : Component
{
    public const string k_controllerObjectName = "OutfitController";

    public CharacterType characterType = CharacterType.MALE;

    /// <summary>The piece objects currently attached.</summary>
    public List<SceneObject> piecesList = new();

    /// <summary>Counts every change of the worn pieces, so what dresses them (the skin tone) can follow.</summary>
    public int piecesVersion;

    private OutfitController? m_outfitController;

    public OutfitController? outfitController => m_outfitController.IsAlive() ? m_outfitController : null;

    protected override void OnCreated() => EnsureController();

    /// <summary>Makes the controller on a child "OutfitController" and dresses the defaults, once.</summary>
    public OutfitController EnsureController()
    {
        if (outfitController is { } existing)
        {
            return existing;
        }
        var child = new SceneObject(k_controllerObjectName);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        m_outfitController = child.AddComponent<OutfitController>();
        m_outfitController.Initialize(this);
        return m_outfitController;
    }

    /// <summary>Wears a piece: its skinned meshes move onto this skeleton, then it sits at the builder's origin.</summary>
    public void AddOutfitPiece(SceneObject? piece)
    {
        if (piece == null)
        {
            return;
        }
        foreach (SkinnedMeshRenderer renderer in piece.GetComponentsInChildren<SkinnedMeshRenderer>(true))
        {
            ChangeBones(renderer);
        }
        piece.Transform.SetParent(Transform, keepWorldPose: false);
        piece.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        piece.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        piecesList.Add(piece);
        piecesVersion++;
    }

    public void RemoveOutfitPiece(SceneObject? piece)
    {
        if (piece != null && piecesList.Remove(piece))
        {
            SceneObject.Destroy(piece);
            piecesVersion++;
        }
    }

    /// <summary>
    /// Points each bone of the renderer at the first transform of the same name under the builder (itself
    /// included, in hierarchy order; a name with no match leaves the bone empty), then destroys the piece's own
    /// skeleton, the object of its former root bone.
    /// </summary>
    public void ChangeBones(SkinnedMeshRenderer renderer)
    {
        Transform? oldRoot = renderer.RootBone;
        if (oldRoot == null || !oldRoot.IsAlive())
        {
            return;
        }
        string[] names = renderer.BoneNames;
        var firstByName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(Transform, firstByName);
        var bones = new Transform[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            bones[i] = firstByName.TryGetValue(names[i], out Transform? match) ? match : null!;
        }
        renderer.Bones = bones;
        renderer.RootBone = firstByName.TryGetValue(oldRoot.SceneObject.Name, out Transform? root) ? root : null;
        SceneObject.Destroy(oldRoot.SceneObject);
    }

    private static void Collect(Transform t, Dictionary<string, Transform> firstByName)
    {
        if (!t.SceneObject.IsAlive())
        {
            return;
        }
        firstByName.TryAdd(t.SceneObject.Name, t);
        foreach (Transform child in t.Children)
        {
            Collect(child, firstByName);
        }
    }
}

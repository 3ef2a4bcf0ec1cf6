using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;

namespace Kerbside.Content.Characters.Outfits;

/// <summary>
/// The skeleton of a character type: the joints the character's clips turn, with their rest positions. Both
/// types share the joint names (the clips key them by path); the female skeleton has narrower shoulders and
/// wider hips and her whole character stands at <see cref="Scale"/> of the male height (1.65 m to 1.75 m).
/// </summary>
public sealed class CharacterSkeleton
{
    public const string Hips = "Hips";
    public const string Spine = "Spine";
    public const string Head = "Head";
    public const string ShoulderL = "ShoulderL";
    public const string ElbowL = "ElbowL";
    public const string ShoulderR = "ShoulderR";
    public const string ElbowR = "ElbowR";
    public const string HipL = "HipL";
    public const string KneeL = "KneeL";
    public const string HipR = "HipR";
    public const string KneeR = "KneeR";

    public sealed record Joint(string Name, string? Parent, Vector3 Local);

    public IReadOnlyList<Joint> Joints { get; }

    public float Scale { get; }

    public CharacterBuilder.CharacterType Type { get; }

    /// <summary>Half the width between the shoulder joints, m (before the scale).</summary>
    public float ShoulderHalf { get; }

    /// <summary>Half the width between the hip joints, m (before the scale).</summary>
    public float HipHalf { get; }

    private readonly Dictionary<string, Matrix4x4> m_rest = new(StringComparer.Ordinal);

    public static readonly CharacterSkeleton Male = new(CharacterBuilder.CharacterType.MALE, 1f, 0.2f, 0.095f);
    public static readonly CharacterSkeleton Female = new(CharacterBuilder.CharacterType.FEMALE, 1.65f / 1.75f, 0.178f, 0.105f);

    public static CharacterSkeleton Of(CharacterBuilder.CharacterType type) => type == CharacterBuilder.CharacterType.FEMALE ? Female : Male;

    private CharacterSkeleton(CharacterBuilder.CharacterType type, float scale, float shoulderHalf, float hipHalf)
    {
        Type = type;
        Scale = scale;
        ShoulderHalf = shoulderHalf;
        HipHalf = hipHalf;
        Joints =
        [
            new(Hips, null, new Vector3(0f, CharacterAnimations.HipHeight, 0f)),
            new(Spine, Hips, new Vector3(0f, 0.05f, 0f)),
            new(Head, Spine, new Vector3(0f, 0.52f, 0f)),
            new(ShoulderL, Spine, new Vector3(-shoulderHalf, 0.42f, 0f)),
            new(ElbowL, ShoulderL, new Vector3(0f, -0.29f, 0f)),
            new(ShoulderR, Spine, new Vector3(shoulderHalf, 0.42f, 0f)),
            new(ElbowR, ShoulderR, new Vector3(0f, -0.29f, 0f)),
            new(HipL, Hips, new Vector3(-hipHalf, -0.04f, 0f)),
            new(KneeL, HipL, new Vector3(0f, -0.44f, 0f)),
            new(HipR, Hips, new Vector3(hipHalf, -0.04f, 0f)),
            new(KneeR, HipR, new Vector3(0f, -0.44f, 0f)),
        ];
        foreach (Joint joint in Joints)
        {
            Matrix4x4 parent = joint.Parent is null ? Matrix4x4.Identity : m_rest[joint.Parent];
            m_rest[joint.Name] = Matrix4x4.CreateTranslation(joint.Local) * parent;
        }
    }

    public int IndexOf(string joint)
    {
        for (int i = 0; i < Joints.Count; i++)
        {
            if (Joints[i].Name == joint) return i;
        }
        throw new ArgumentException("No joint " + joint, nameof(joint));
    }

    /// <summary>A joint's rest pose in the character's own space (unscaled).</summary>
    public Matrix4x4 Rest(string joint) => m_rest[joint];

    /// <summary>Builds the joints under a parent; returns them in <see cref="Joints"/> order.</summary>
    public Transform[] Build(Transform parent)
    {
        var made = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var list = new Transform[Joints.Count];
        for (int i = 0; i < Joints.Count; i++)
        {
            Joint joint = Joints[i];
            var o = new SceneObject(joint.Name);
            o.Transform.SetParent(joint.Parent is null ? parent : made[joint.Parent], keepWorldPose: false);
            o.Transform.LocalPosition = joint.Local;
            made[joint.Name] = o.Transform;
            list[i] = o.Transform;
        }
        return list;
    }
}

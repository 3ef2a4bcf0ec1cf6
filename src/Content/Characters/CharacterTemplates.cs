using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;

namespace Kerbside.Content.Characters;

/// <summary>
/// Registers the on-foot character template "Characters/PlayerRoot": a walking capsule with the movement on
/// its root and the jointed body, animated by the shared character animator, below it.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerRoot = "Characters/PlayerRoot";

    /// <summary>Capsule of the walking body: 1.75 m tall, 0.3 m radius, feet at the object's position.</summary>
    public const float Height = 1.75f;
    public const float Radius = 0.3f;

    public static RegistrationGroup Register()
    {
        var group = new RegistrationGroup();
        group.Add(Templates.Register(PlayerRoot, () => Build(PersonBody.Default)));
        return group;
    }

    public static SceneObject Build(PersonBody.Outfit outfit)
    {
        var root = new SceneObject("PlayerRoot");
        var capsule = root.AddComponent<CharacterController>();
        capsule.Height = Height;
        capsule.Radius = Radius;
        capsule.Centre = new System.Numerics.Vector3(0f, Height / 2f, 0f);
        capsule.StepOffset = 0.3f;
        capsule.SlopeLimit = 45f;
        var body = PersonBody.Build(root.Transform, outfit);
        body.AddComponent<ClipAnimator>();
        body.AddComponent<ParameterAnimator>().Controller = CharacterAnimations.Controller;
        var movement = root.AddComponent<ThirdPersonController>();
        movement.GroundLayers = LayerMask("DrivableCollision", "WorldCollision", "Environments");
        World.MapMarkers.Add(root, World.MapMarkers.PlayerSortOrder);
        return root;
    }

    private static int LayerMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = Layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}

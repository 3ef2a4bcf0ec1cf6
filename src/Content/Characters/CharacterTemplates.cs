using Brelwyn.CharacterCustomization;
using Kerbside.Content.Characters.Outfits;
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Characters;

/// <summary>
/// Registers the on-foot character templates: "Characters/PlayerRoot", a walking capsule with the movement on
/// its root and a dressed body below it, and the dressable characters "Characters/PlayerMALE" and
/// "Characters/PlayerFEMALE" (a skeleton the shared animator moves, the outfit kit's builder and the
/// character's outfit), with every outfit piece and the cloth and skin materials.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerRoot = "Characters/PlayerRoot";
    public const string PlayerPrefix = "Characters/Player";

    /// <summary>Capsule of the walking body: 1.75 m tall, 0.3 m radius, feet at the object's position.</summary>
    public const float Height = 1.75f;
    public const float Radius = 0.3f;

    public static RegistrationGroup Register()
    {
        var group = new RegistrationGroup();
        group.Add(Templates.Register(PlayerRoot, BuildDressed));
        group.Add(Templates.Register(NetPlayer.k_envMapsTemplate, Vehicles.CarAppearanceManagers.BuildEnvMaps));
        group.Add(Materials.Register(OutfitPiece.ClothMaterialPath,
            () => new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = "Cloth", Colour = Colour.White }));
        foreach (CharacterBuilder.CharacterType type in Enum.GetValues<CharacterBuilder.CharacterType>())
        {
            group.Add(Templates.Register(PlayerPrefix + type, () => BuildCharacter(type)));
        }
        OutfitCatalogue.Register(group);
        CharacterCustomiseContent.Register(group);
        return group;
    }

    /// <summary>The walking capsule wearing a dressable male character (the game builds each player's own in its place).</summary>
    public static SceneObject BuildDressed()
    {
        var root = Capsule();
        Templates.Instantiate(PlayerPrefix + CharacterBuilder.CharacterType.MALE, parent: root.Transform);
        var movement = root.AddComponent<ThirdPersonController>();
        movement.GroundLayers = LayerMask("DrivableCollision", "WorldCollision", "Environments");
        return root;
    }

    /// <summary>
    /// A dressable character of a type: its skeleton, the animator, the kit's builder (which puts on the
    /// category defaults) and the outfit the player's string or a random one dresses.
    /// </summary>
    public static SceneObject BuildCharacter(CharacterBuilder.CharacterType type)
    {
        CharacterSkeleton skeleton = CharacterSkeleton.Of(type);
        var root = new SceneObject("Player" + type);
        root.Transform.LocalScale = new System.Numerics.Vector3(skeleton.Scale);
        skeleton.Build(root.Transform);
        root.AddComponent<ClipAnimator>();
        root.AddComponent<ParameterAnimator>().Controller = CharacterAnimations.Controller;
        root.AddComponent<CharacterBuilder>().characterType = type;
        root.AddComponent<CustomOutfit>();
        return root;
    }

    private static SceneObject Capsule()
    {
        var root = new SceneObject("PlayerRoot");
        var capsule = root.AddComponent<CharacterController>();
        capsule.Height = Height;
        capsule.Radius = Radius;
        capsule.Centre = new System.Numerics.Vector3(0f, Height / 2f, 0f);
        capsule.StepOffset = 0.3f;
        capsule.SlopeLimit = 45f;
        return root;
    }

    /// <summary>The walking capsule with a body of plain coloured parts (no outfit kit).</summary>
    public static SceneObject Build(PersonBody.Outfit outfit)
    {
        var root = Capsule();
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

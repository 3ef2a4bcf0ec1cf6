using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.World;

/// <summary>
/// The clothes shop's way in: a lit doorway in the shop's front wall with a mat on the pavement before it and a
/// glowing shirt sign floating over the mat; walking onto the mat on foot opens the wardrobe.
/// </summary>
public static class ClothesShopDoor
{
    public const string Name = "ClothesShopDoor";

    /// <summary>The walk-in volume: wide as the door, from the wall to a little past the mat.</summary>
    public static readonly Vector3 TriggerSize = new(2.6f, 2.4f, 2.2f);

    public static SceneObject Build(CityLayout.Building shop, Transform parent)
    {
        float cx = (shop.Min.X + shop.Max.X) / 2f;
        // The shop front faces the street to the south: the door's forward points out of the shop.
        var door = new SceneObject(Name);
        door.Transform.SetParent(parent, keepWorldPose: false);
        door.Transform.SetPositionAndRotation(new Vector3(cx, CityLayout.KerbHeight, shop.Min.Z), Rotations.LookRotation(-Vector3.UnitZ, Vector3.UnitY));

        var frame = new Colour(0.12f, 0.26f, 0.55f);
        Box(door, "PostLeft", new Vector3(-1.25f, 1.35f, 0.12f), new Vector3(0.25f, 2.7f, 0.3f), frame);
        Box(door, "PostRight", new Vector3(1.25f, 1.35f, 0.12f), new Vector3(0.25f, 2.7f, 0.3f), frame);
        Box(door, "Lintel", new Vector3(0f, 2.8f, 0.12f), new Vector3(2.75f, 0.3f, 0.3f), frame);
        Box(door, "Doorway", new Vector3(0f, 1.3f, 0.03f), new Vector3(2.25f, 2.6f, 0.06f), new Colour(0.95f, 0.86f, 0.62f), glow: true);
        Box(door, "Mat", new Vector3(0f, 0.012f, 1.1f), new Vector3(2.2f, 0.025f, 1.5f), new Colour(0.75f, 0.16f, 0.22f));

        var sign = new SceneObject("Indicator");
        sign.Transform.SetParent(door.Transform, keepWorldPose: false);
        sign.Transform.LocalPosition = new Vector3(0f, 2.1f, 1.1f);
        var shirt = sign.AddComponent<MeshRenderer>();
        shirt.Mesh = ShirtMesh();
        shirt.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "Clothes Shop Sign", Colour = new Colour(1f, 0.85f, 0.25f) };
        sign.AddComponent<KV.Spin>().rotationsPerSecond = new Vector3(0f, 0.25f, 0f);

        var trigger = new SceneObject("Trigger");
        trigger.Transform.SetParent(door.Transform, keepWorldPose: false);
        trigger.Transform.LocalPosition = new Vector3(0f, 0f, TriggerSize.Z / 2f + 0.1f);
        var volume = trigger.AddComponent<BoxCollider>();
        volume.Size = TriggerSize;
        volume.Centre = new Vector3(0f, TriggerSize.Y / 2f, 0f);
        volume.IsTrigger = true;
        trigger.AddComponent<global::ClothesShop>().m_shopIndicatorToDisable = shirt;
        return door;
    }

    /// <summary>A flat T-shirt outline (body and two sleeves), 0.7 m across.</summary>
    private static Mesh ShirtMesh()
    {
        var mesh = new Mesh { Name = "Shirt Sign" };
        mesh.CombineMeshes(
        [
            new CombineInstance(MeshShapes.Box(new Vector3(0.4f, 0.5f, 0.06f)), Matrix4x4.Identity),
            new CombineInstance(MeshShapes.Box(new Vector3(0.2f, 0.16f, 0.06f)), Matrix4x4.CreateRotationZ(0.5f) * Matrix4x4.CreateTranslation(-0.26f, 0.17f, 0f)),
            new CombineInstance(MeshShapes.Box(new Vector3(0.2f, 0.16f, 0.06f)), Matrix4x4.CreateRotationZ(-0.5f) * Matrix4x4.CreateTranslation(0.26f, 0.17f, 0f)),
        ]);
        return mesh;
    }

    private static void Box(SceneObject owner, string name, Vector3 at, Vector3 size, Colour colour, bool glow = false)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(owner.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = at;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshShapes.Box(size);
        renderer.SharedMaterial = new Material(Shader.Find(glow ? BuiltinShaders.Unlit : BuiltinShaders.Lit)!) { Name = name, Colour = colour };
    }
}

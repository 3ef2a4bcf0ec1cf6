/*
 * Builds a person as a tree of scene objects instead of one skinned mesh. Build makes the joints
 * from the hips outwards with Joint, which are empty pivots, and hangs rigid shapes on them with
 * Part; turning a joint carries all that is below it. Positions are relative to the parent, so a
 * parent has to exist before its children, and moving one joint shifts the limb beyond it. The
 * meshes and materials are made anew on each call.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;

namespace Kerbside.Content.Characters;

/// <summary>
/// A stylised person 1.75 m tall with 0.45 m shoulders, built of rounded parts on joints the character's clips
/// turn: hips, spine, head, shoulders, elbows, hips and knees. Colours make the outfit: skin, hair, top,
/// trousers and shoes.
/// </summary>
public static class PersonBody
{
    public sealed record Outfit(Colour Skin, Colour Hair, Colour Top, Colour Trousers, Colour Shoes);

    /// <summary>
    /// One shared instance is enough, as a record with init-only properties can be handed to
    /// several bodies; use a "with" expression to vary it.
    /// </summary>
    public static readonly Outfit Default = new(
        new Colour(0.86f, 0.66f, 0.52f),
        new Colour(0.22f, 0.14f, 0.08f),
        new Colour(0.16f, 0.45f, 0.78f),
        new Colour(0.2f, 0.22f, 0.28f),
        new Colour(0.92f, 0.92f, 0.9f));

    /// <summary>Builds the body under <paramref name="parent"/>: an object "Body" whose descendants are the joints and parts.</summary>
    public static SceneObject Build(Transform parent, Outfit outfit)
    {
        var body = Joint("Body", parent, Vector3.Zero);
        // The soles are 0.04 + 0.44 + 0.42 + 0.045 = 0.945 below this joint, so HipHeight and the
        // leg lengths below together decide whether the feet meet the floor.
        var hips = Joint("Hips", body.Transform, new Vector3(0f, CharacterAnimations.HipHeight, 0f));
        Part(hips, "Pelvis", MeshShapes.RoundedBox(new Vector3(0.34f, 0.18f, 0.21f), 0.06f), outfit.Trousers, new Vector3(0f, -0.02f, 0f));

        var spine = Joint("Spine", hips.Transform, new Vector3(0f, 0.05f, 0f));
        Part(spine, "Torso", MeshShapes.RoundedBox(new Vector3(0.38f, 0.46f, 0.22f), 0.08f), outfit.Top, new Vector3(0f, 0.24f, 0f));
        Part(spine, "Chest", MeshShapes.RoundedBox(new Vector3(0.42f, 0.16f, 0.23f), 0.07f), outfit.Top, new Vector3(0f, 0.39f, 0f));
        // The neck belongs to the spine, so it does not turn with the head.
        Part(spine, "Neck", MeshShapes.Cylinder(0.05f, 0.1f, 12), outfit.Skin, new Vector3(0f, 0.5f, 0f));

        var head = Joint("Head", spine.Transform, new Vector3(0f, 0.52f, 0f));
        Part(head, "Face", MeshShapes.RoundedBox(new Vector3(0.19f, 0.23f, 0.21f), 0.08f), outfit.Skin, new Vector3(0f, 0.12f, 0.005f));
        Part(head, "Hair", MeshShapes.RoundedBox(new Vector3(0.205f, 0.1f, 0.22f), 0.05f), outfit.Hair, new Vector3(0f, 0.205f, -0.005f));
        Part(head, "Hair Back", MeshShapes.RoundedBox(new Vector3(0.2f, 0.14f, 0.06f), 0.03f), outfit.Hair, new Vector3(0f, 0.15f, -0.085f));
        Part(head, "Nose", MeshShapes.RoundedBox(new Vector3(0.035f, 0.05f, 0.04f), 0.012f), outfit.Skin, new Vector3(0f, 0.11f, 0.115f));
        var eye = new Colour(0.08f, 0.08f, 0.1f);
        Part(head, "Eye Left", MeshShapes.Sphere(0.016f, 10, 6), eye, new Vector3(-0.045f, 0.145f, 0.105f));
        Part(head, "Eye Right", MeshShapes.Sphere(0.016f, 10, 6), eye, new Vector3(0.045f, 0.145f, 0.105f));

        // Left is negative x. Only the joints get the L or R suffix; parts such as "Hand" have the
        // same name on both sides and have to be found through their joint.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            var shoulder = Joint("Shoulder" + s, spine.Transform, new Vector3(side * 0.2f, 0.42f, 0f));
            Part(shoulder, "Upper Arm", MeshShapes.Capsule(0.055f, 0.34f, 12, 4), outfit.Top, new Vector3(0f, -0.14f, 0f));
            var elbow = Joint("Elbow" + s, shoulder.Transform, new Vector3(0f, -0.29f, 0f));
            // The elbow joint is the pivot, so the forearm and the hand are placed below it and
            // swing together.
            Part(elbow, "Forearm", MeshShapes.Capsule(0.045f, 0.28f, 12, 4), outfit.Skin, new Vector3(0f, -0.12f, 0f));
            Part(elbow, "Hand", MeshShapes.RoundedBox(new Vector3(0.06f, 0.1f, 0.08f), 0.025f), outfit.Skin, new Vector3(0f, -0.29f, 0.005f));

            var hip = Joint("Hip" + s, hips.Transform, new Vector3(side * 0.095f, -0.04f, 0f));
            Part(hip, "Thigh", MeshShapes.Capsule(0.078f, 0.5f, 12, 4), outfit.Trousers, new Vector3(0f, -0.21f, 0f));
            var knee = Joint("Knee" + s, hip.Transform, new Vector3(0f, -0.44f, 0f));
            Part(knee, "Shin", MeshShapes.Capsule(0.062f, 0.44f, 12, 4), outfit.Trousers, new Vector3(0f, -0.2f, 0f));
            Part(knee, "Shoe", MeshShapes.RoundedBox(new Vector3(0.1f, 0.09f, 0.26f), 0.035f), outfit.Shoes, new Vector3(0f, -0.42f, 0.045f));
        }
        return body;
    }

    private static SceneObject Joint(string name, Transform parent, Vector3 localPosition)
    {
        var joint = new SceneObject(name);
        // Keeping the local pose rather than the world pose means the joint takes on the parent's
        // place and turn; the local position is then an offset in the parent's frame.
        joint.Transform.SetParent(parent, keepWorldPose: false);
        joint.Transform.LocalPosition = localPosition;
        return joint;
    }

    private static void Part(SceneObject joint, string name, Mesh mesh, Colour colour, Vector3 localPosition)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(joint.Transform, keepWorldPose: false);
        part.Transform.LocalPosition = localPosition;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // A material of its own lets a part be recoloured without touching the others, at the cost
        // of one material per part.
        renderer.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Lit)!) { Name = name, Colour = colour };
    }
}

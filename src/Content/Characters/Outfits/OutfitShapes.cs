/*
 * Builds the geometry of a character's face, hair, clothes and accessories as coloured shapes hung
 * on named joints. A public method starts a fresh cloth and skin pair with New, adds shapes to
 * either half by the style string, and returns both, so nothing is kept between calls. Positions
 * are metres in the joint's frame, with +Y up and +Z out of the face, and PieceMesh.Add bakes them
 * into the skeleton's rest pose. Proportions gives the body sizes that cloth is offset from; those
 * offsets decide which layer shows. A style no case names gets no special shapes, and half of a
 * pair may be empty.
 */
using System.Numerics;
using Brelwyn.CharacterCustomization;
using Kerbside.Engine;
using Kerbside.Engine.Rendering;
using static Kerbside.Content.Characters.Outfits.CharacterSkeleton;

namespace Kerbside.Content.Characters.Outfits;

/// <summary>
/// The shapes of every outfit piece, for either skeleton: rounded boxes, capsules and spheres on the joints,
/// in the proportions of a stylised person (shoulders 0.45 m, the male 1.75 m tall). A piece gives its cloth
/// (vertex-coloured) and its bare skin (which takes the wearer's tone) separately.
/// </summary>
public static class OutfitShapes
{
    /// <summary>
    /// Near-black of the eyes and the watch strap, which go into the cloth piece so that the
    /// wearer's skin tone does not touch them.
    /// </summary>
    private static readonly Colour s_dark = new(0.07f, 0.07f, 0.09f);
    private static readonly Colour s_white = new(0.94f, 0.94f, 0.92f);
    private static readonly Colour s_lips = new(0.62f, 0.3f, 0.3f);

    /// <summary>
    /// Body sizes in metres for one build, so that a sleeve or trouser leg and the limb inside it
    /// follow the same number. TorsoW, ChestW, PelvisW and Depth are full widths, which puts the
    /// front of the torso at Depth / 2, while the four limb values are radii. PersonBody holds its
    /// own copies of the male figures, so a change here does not reach it.
    /// </summary>
    private sealed class Proportions(CharacterSkeleton s)
    {
        /// <summary>
        /// Only FEMALE picks the first number of the pairs below; any other type gets the male
        /// build.
        /// </summary>
        public readonly bool Female = s.Type == CharacterBuilder.CharacterType.FEMALE;
        public float TorsoW => Female ? 0.32f : 0.38f;
        public float ChestW => Female ? 0.34f : 0.42f;
        public float PelvisW => Female ? 0.37f : 0.34f;
        public float Depth => Female ? 0.2f : 0.22f;
        public float UpperArm => Female ? 0.047f : 0.055f;
        public float Forearm => Female ? 0.04f : 0.045f;
        public float Thigh => Female ? 0.083f : 0.078f;
        public float Shin => Female ? 0.06f : 0.062f;
    }

    private static Mesh Box(float x, float y, float z, float r) => MeshShapes.RoundedBox(new Vector3(x, y, z), r);

    private static Mesh Capsule(float r, float h) => MeshShapes.Capsule(r, h, 12, 4);

    private static Mesh Ball(float r) => MeshShapes.Sphere(r, 14, 8);

    /// <summary>
    /// Both pieces need the caller's skeleton, because Add takes a joint's rest pose and bone index
    /// from it.
    /// </summary>
    private static (PieceMesh, PieceMesh) New(CharacterSkeleton s) => (new PieceMesh(s), new PieceMesh(s));

    // ---- head ----

    /// <summary>Neck, head, nose and ears in skin; eyes, brows and mouth drawn on.</summary>
    public static (PieceMesh, PieceMesh) Face(CharacterSkeleton s, Colour brows)
    {
        var p = new Proportions(s);
        var (cloth, skin) = New(s);
        // The neck hangs on the spine, not the head, so it stays put when the head turns. It spans
        // y 0.44 to 0.56 to bury its ends in the chest and the head.
        skin.Add(Spine, MeshShapes.Cylinder(p.Female ? 0.045f : 0.05f, 0.12f, 12), new Vector3(0f, 0.5f, 0f), Colour.White);
        // The face is at z = 0.005 + 0.21 / 2 = 0.11; the features below are placed around that
        // plane, so move them along with it.
        skin.Add(Head, Box(p.Female ? 0.18f : 0.19f, 0.23f, 0.21f, 0.08f), new Vector3(0f, 0.12f, 0.005f), Colour.White);
        skin.Add(Head, Box(0.035f, 0.05f, 0.04f, 0.012f), new Vector3(0f, 0.11f, 0.115f), Colour.White);
        // Squashing x to 0.6 makes the ball a flat ear, 0.028 * 0.6 = 0.017 to either side of its
        // centre near the side of the head.
        skin.Add(Head, Ball(0.028f), new Vector3(-0.096f, 0.12f, -0.005f), Colour.White, new Vector3(0.6f, 1f, 1f));
        skin.Add(Head, Ball(0.028f), new Vector3(0.096f, 0.12f, -0.005f), Colour.White, new Vector3(0.6f, 1f, 1f));
        // Centred 4 mm behind the face plane, so about 13 mm of the ball bulges out. Glasses
        // places its lenses to cover this point.
        cloth.Add(Head, Ball(0.017f), new Vector3(-0.045f, 0.145f, 0.106f), s_dark);
        cloth.Add(Head, Ball(0.017f), new Vector3(0.045f, 0.145f, 0.106f), s_dark);
        cloth.Add(Head, Box(0.05f, 0.012f, 0.015f, 0.005f), new Vector3(-0.047f, 0.178f, 0.108f), brows);
        cloth.Add(Head, Box(0.05f, 0.012f, 0.015f, 0.005f), new Vector3(0.047f, 0.178f, 0.108f), brows);
        // The female mouth is thicker, 16 mm against 11 mm, and takes the full lip colour; the
        // male one is darkened to 80%.
        cloth.Add(Head, Box(0.055f, p.Female ? 0.016f : 0.011f, 0.012f, 0.005f), new Vector3(0f, 0.062f, 0.11f), p.Female ? s_lips : s_lips * 0.8f);
        return (cloth, skin);
    }

    /// <summary>The hair of a style, in a colour.</summary>
    public static (PieceMesh, PieceMesh) Hair(CharacterSkeleton s, string style, Colour colour)
    {
        var (cloth, skin) = New(s);
        // Every style starts from a cap over the crown and the back of the head.
        void Cap(float lift = 0f, float thickness = 1f)
        {
            // The box is wider than the head (0.205 against 0.19 or 0.18) and its top is at 0.255
            // against 0.235, so no skin shows through. Lift and thickness act on this crown box
            // only, not on the back of the hair.
            cloth.Add(Head, Box(0.205f, 0.09f * thickness, 0.222f, 0.045f), new Vector3(0f, 0.21f + lift, -0.004f), colour);
            cloth.Add(Head, Box(0.2f, 0.13f, 0.06f, 0.03f), new Vector3(0f, 0.16f, -0.088f), colour);
        }
        switch (style)
        {
            case "Short":
                Cap();
                cloth.Add(Head, Box(0.19f, 0.04f, 0.05f, 0.02f), new Vector3(0f, 0.225f, 0.09f), colour);
                break;
            case "Buzz":
                // Buzz does without Cap: a thinner box whose top is at 0.24, only 5 mm above the
                // head, reads as cropped hair.
                cloth.Add(Head, Box(0.198f, 0.05f, 0.216f, 0.045f), new Vector3(0f, 0.215f, -0.002f), colour);
                // A short beard along the jaw.
                cloth.Add(Head, Box(0.17f, 0.07f, 0.07f, 0.03f), new Vector3(0f, 0.04f, 0.08f), colour);
                cloth.Add(Head, Box(0.06f, 0.02f, 0.02f, 0.008f), new Vector3(0f, 0.085f, 0.112f), colour);
                break;
            case "Afro":
                // Afro does without Cap too, as one ball covers the crown and the back. It is
                // flattened to 0.85 in height and set back by 0.02, which leaves its front at z =
                // 0.14.
                cloth.Add(Head, Ball(0.16f), new Vector3(0f, 0.22f, -0.02f), colour, new Vector3(1f, 0.85f, 1f));
                break;
            case "Quiff":
                Cap();
                // A negative turn about X lifts the +Z end, so the front edge of the quiff tips up
                // by about 20 degrees.
                cloth.Add(Head, Box(0.17f, 0.08f, 0.1f, 0.035f), new Vector3(0f, 0.27f, 0.06f), colour, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.35f));
                break;
            case "Bob":
                Cap();
                // The side panels span y 0 to 0.2 and overlap both the cap above and the back
                // panel, which closes the bob round the head without a gap.
                cloth.Add(Head, Box(0.05f, 0.2f, 0.2f, 0.025f), new Vector3(-0.1f, 0.1f, -0.01f), colour);
                cloth.Add(Head, Box(0.05f, 0.2f, 0.2f, 0.025f), new Vector3(0.1f, 0.1f, -0.01f), colour);
                cloth.Add(Head, Box(0.22f, 0.2f, 0.06f, 0.03f), new Vector3(0f, 0.1f, -0.1f), colour);
                cloth.Add(Head, Box(0.18f, 0.04f, 0.04f, 0.018f), new Vector3(0f, 0.225f, 0.1f), colour);
                break;
            case "Ponytail":
                Cap();
                cloth.Add(Head, Ball(0.04f), new Vector3(0f, 0.2f, -0.12f), colour);
                // A positive turn about X swings the lower end backwards, so the tail hangs away
                // from the neck. The ball above hides where it starts.
                cloth.Add(Head, Capsule(0.035f, 0.26f), new Vector3(0f, 0.07f, -0.14f), colour, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
                break;
            case "Long":
                Cap();
                cloth.Add(Head, Box(0.04f, 0.3f, 0.18f, 0.02f), new Vector3(-0.1f, 0.06f, -0.025f), colour);
                cloth.Add(Head, Box(0.04f, 0.3f, 0.18f, 0.02f), new Vector3(0.1f, 0.06f, -0.025f), colour);
                // The back panel reaches down to y = 0.04 - 0.18 = -0.14, below the head joint. It
                // is weighted to Head alone, so the whole length turns rigidly with the head.
                cloth.Add(Head, Box(0.23f, 0.36f, 0.06f, 0.03f), new Vector3(0f, 0.04f, -0.11f), colour);
                break;
            case "Bun":
                Cap();
                cloth.Add(Head, Ball(0.065f), new Vector3(0f, 0.29f, -0.06f), colour);
                break;
        }
        return (cloth, skin);
    }

    // ---- tops ----

    /// <summary>A top: torso and chest in the main colour, sleeves short (with bare upper arms) or long.</summary>
    public static (PieceMesh, PieceMesh) Top(CharacterSkeleton s, string style, Colour main, Colour trim)
    {
        var p = new Proportions(s);
        var (cloth, skin) = New(s);
        // Tee is the only style with bare upper arms; a style not listed below becomes a plain
        // long-sleeved top.
        bool longSleeves = style != "Tee";
        // Extra thickness of the outer garments, added to the full width and depth, so the surface
        // moves out by half of it: 0.01 on each side.
        float bulk = style is "Hoodie" or "Jacket" ? 0.02f : 0f;
        Colour body = main;
        cloth.Add(Spine, Box(p.TorsoW + bulk, 0.46f, p.Depth + bulk, 0.08f), new Vector3(0f, 0.22f, 0f), body);
        // The chest box is 0.01 deeper than the torso, so its front is at Depth / 2 + 0.005 plus
        // half the bulk. The details on the front below have to clear that.
        cloth.Add(Spine, Box(p.ChestW + bulk, 0.16f, p.Depth + 0.01f + bulk, 0.07f), new Vector3(0f, 0.39f, 0f), body);
        if (p.Female)
        {
            cloth.Add(Spine, Box(0.28f, 0.1f, 0.07f, 0.035f), new Vector3(0f, 0.33f, 0.085f), body);
        }
        switch (style)
        {
            case "Tee":
                cloth.Add(Spine, Box(0.14f, 0.02f, 0.03f, 0.01f), new Vector3(0f, 0.47f, 0.09f), trim);
                // The print stands just off the chest at +0.004 on the male build. The female one
                // needs more, because the bust box reaches z = 0.085 + 0.035 = 0.12 while Depth /
                // 2 is only 0.1.
                cloth.Add(Spine, Box(0.12f, 0.1f, 0.01f, 0.004f), new Vector3(0f, 0.3f, p.Depth / 2f + (p.Female ? 0.05f : 0.004f)), trim);
                break;
            case "Hoodie":
                cloth.Add(Spine, Box(0.24f, 0.12f, 0.09f, 0.04f), new Vector3(0f, 0.46f, -0.1f), body * 0.85f);
                cloth.Add(Spine, Box(0.22f, 0.1f, 0.02f, 0.01f), new Vector3(0f, 0.1f, p.Depth / 2f + 0.012f), body * 0.85f);
                // With bulk the chest front is at Depth / 2 + 0.015; a cord 0.01 deep centred at +
                // 0.02 rests its back exactly on it.
                cloth.Add(Spine, Box(0.01f, 0.12f, 0.01f, 0.004f), new Vector3(-0.04f, 0.38f, p.Depth / 2f + 0.02f), trim);
                cloth.Add(Spine, Box(0.01f, 0.12f, 0.01f, 0.004f), new Vector3(0.04f, 0.38f, p.Depth / 2f + 0.02f), trim);
                break;
            case "Jacket":
                // Open at the front over a shirt: the shirt shows as a panel between the lapels.
                cloth.Add(Spine, Box(0.12f, 0.44f, 0.02f, 0.008f), new Vector3(0f, 0.24f, p.Depth / 2f + 0.012f + (p.Female ? 0.02f : 0f)), trim);
                cloth.Add(Spine, Box(0.06f, 0.2f, 0.02f, 0.008f), new Vector3(-0.075f, 0.36f, p.Depth / 2f + 0.02f), body * 0.8f);
                cloth.Add(Spine, Box(0.06f, 0.2f, 0.02f, 0.008f), new Vector3(0.075f, 0.36f, p.Depth / 2f + 0.02f), body * 0.8f);
                cloth.Add(Spine, Box(0.26f, 0.05f, 0.12f, 0.02f), new Vector3(0f, 0.48f, -0.06f), body * 0.8f);
                break;
            case "Stripes":
                for (int i = 0; i < 4; i++)
                {
                    // Bands centred at y = 0.06, 0.15, 0.24 and 0.33. The extra 0.006 puts them 3
                    // mm outside the torso box on each side, which keeps the two surfaces from
                    // coinciding.
                    cloth.Add(Spine, Box(p.TorsoW + 0.006f, 0.04f, p.Depth + 0.006f, 0.02f), new Vector3(0f, 0.06f + i * 0.09f, 0f), trim);
                }
                break;
        }
        // The sleeve lies 8 mm outside the arm, plus half the bulk: on the male build 0.063 for a
        // tee and 0.073 for a hoodie.
        float sleeveR = p.UpperArm + 0.008f + bulk * 0.5f;
        if (longSleeves)
        {
            // No skin is added under a long sleeve here. The forearm comes from Arms whatever the
            // top, so the lower sleeve must keep a larger radius than p.Forearm to hide it.
            cloth.Pair(ShoulderL, ShoulderR, Capsule(sleeveR, 0.36f), new Vector3(0f, -0.14f, 0f), body);
            cloth.Pair(ElbowL, ElbowR, Capsule(p.Forearm + 0.008f + bulk * 0.4f, 0.27f), new Vector3(0f, -0.1f, 0f), body);
            cloth.Pair(ElbowL, ElbowR, MeshShapes.Cylinder(p.Forearm + 0.011f + bulk * 0.4f, 0.03f, 12), new Vector3(0f, -0.22f, 0f),
                style == "Stripes" ? trim : body * 0.8f);
        }
        else
        {
            cloth.Pair(ShoulderL, ShoulderR, Capsule(sleeveR, 0.2f), new Vector3(0f, -0.05f, 0f), body);
            // The arm runs the full length inside the short sleeve and shows below its end, so
            // there is no seam to match between skin and cloth.
            skin.Pair(ShoulderL, ShoulderR, Capsule(p.UpperArm, 0.34f), new Vector3(0f, -0.14f, 0f), Colour.White);
        }
        return (cloth, skin);
    }

    // ---- arms ----

    /// <summary>Bare forearms and hands, with a watch, gloves or wristbands.</summary>
    public static (PieceMesh, PieceMesh) Arms(CharacterSkeleton s, string style, Colour accent)
    {
        var p = new Proportions(s);
        var (cloth, skin) = New(s);
        skin.Pair(ElbowL, ElbowR, Capsule(p.Forearm, 0.28f), new Vector3(0f, -0.12f, 0f), Colour.White);
        // One mesh serves both hands and either piece, since Add only reads a shape and stores
        // transformed copies of its vertices.
        Mesh hand = Box(p.Female ? 0.055f : 0.06f, 0.1f, 0.075f, 0.025f);
        if (style == "Gloves")
        {
            // Gloves replace the skin hand instead of covering it, so no skin can poke through;
            // 1.12 widens a male hand from 60 to 67 mm.
            cloth.Pair(ElbowL, ElbowR, hand, new Vector3(0f, -0.29f, 0.005f), accent, new Vector3(1.12f, 1.06f, 1.12f));
            // The glove's cuff is 1 mm wider than the cuff of a thin sleeve (+0.012 against
            // +0.011) and covers it. With a hoodie or jacket the sleeve's cuff is at +0.019 and
            // covers the glove.
            cloth.Pair(ElbowL, ElbowR, MeshShapes.Cylinder(p.Forearm + 0.012f, 0.06f, 12), new Vector3(0f, -0.24f, 0f), accent);
        }
        else
        {
            skin.Pair(ElbowL, ElbowR, hand, new Vector3(0f, -0.29f, 0.005f), Colour.White);
        }
        switch (style)
        {
            case "Watch":
                // Add instead of Pair, because a watch goes on the left wrist alone.
                cloth.Add(ElbowL, MeshShapes.Cylinder(p.Forearm + 0.006f, 0.022f, 12), new Vector3(0f, -0.23f, 0f), s_dark);
                // Pushed forward by the strap's radius, 0.051 on the male build, so the dial sits
                // on the surface of the strap.
                cloth.Add(ElbowL, Box(0.04f, 0.032f, 0.012f, 0.005f), new Vector3(0f, -0.23f, p.Forearm + 0.006f), accent);
                break;
            case "Bands":
                cloth.Pair(ElbowL, ElbowR, MeshShapes.Cylinder(p.Forearm + 0.01f, 0.045f, 12), new Vector3(0f, -0.22f, 0f), accent);
                break;
        }
        return (cloth, skin);
    }

    // ---- legs ----

    public static (PieceMesh, PieceMesh) Legs(CharacterSkeleton s, string style, Colour main, Colour trim)
    {
        var p = new Proportions(s);
        var (cloth, skin) = New(s);
        cloth.Add(Hips, Box(p.PelvisW, 0.18f, p.Depth - 0.005f, 0.06f), new Vector3(0f, -0.02f, 0f), main);
        // The waistband stands 3 mm outside the pelvis box all round. A skirt carries its trim at
        // the hem instead.
        if (style != "Skirt")
        {
            cloth.Add(Hips, Box(p.PelvisW + 0.006f, 0.035f, p.Depth + 0.001f, 0.015f), new Vector3(0f, 0.055f, 0f), trim);
        }
        // Leggings are slimmer than the nominal leg, which works because the default branch below
        // adds no skin beneath them. Other trousers stand 4 mm outside the thigh and 6 mm outside
        // the shin.
        float thigh = style == "Leggings" ? p.Thigh - 0.004f : p.Thigh + 0.004f;
        float shin = style == "Leggings" ? p.Shin - 0.002f : p.Shin + 0.006f;
        switch (style)
        {
            case "Shorts":
                cloth.Pair(HipL, HipR, Capsule(thigh + 0.01f, 0.36f), new Vector3(0f, -0.13f, 0f), main);
                // Skin sizes come from p.Thigh and not from the cloth radius, so the leg stays
                // well inside: 0.072 within shorts of 0.092 on the male build.
                skin.Pair(HipL, HipR, Capsule(p.Thigh - 0.006f, 0.46f), new Vector3(0f, -0.23f, 0f), Colour.White);
                skin.Pair(KneeL, KneeR, Capsule(p.Shin, 0.44f), new Vector3(0f, -0.2f, 0f), Colour.White);
                break;
            case "Skirt":
                // Squashing z to 0.72 turns the round cylinder into an oval that follows the hips:
                // about 0.23 to the side but 0.165 to the front on the female build.
                cloth.Add(Hips, MeshShapes.Cylinder(p.PelvisW * 0.62f, 0.34f, 16), new Vector3(0f, -0.15f, 0f), main, new Vector3(1f, 1f, 0.72f));
                // The hem is larger than the skirt in both radius and z scale, so it shows all
                // round, and it spans y -0.315 to -0.285, just above the lower edge.
                cloth.Add(Hips, MeshShapes.Cylinder(p.PelvisW * 0.64f, 0.03f, 16), new Vector3(0f, -0.3f, 0f), trim, new Vector3(1f, 1f, 0.74f));
                skin.Pair(HipL, HipR, Capsule(p.Thigh - 0.01f, 0.5f), new Vector3(0f, -0.21f, 0f), Colour.White);
                skin.Pair(KneeL, KneeR, Capsule(p.Shin - 0.004f, 0.44f), new Vector3(0f, -0.2f, 0f), Colour.White);
                break;
            default:
                cloth.Pair(HipL, HipR, Capsule(thigh, 0.5f), new Vector3(0f, -0.21f, 0f), main);
                cloth.Pair(KneeL, KneeR, Capsule(shin, 0.44f), new Vector3(0f, -0.2f, 0f), main);
                break;
        }
        switch (style)
        {
            case "Jeans":
                // Pair negates x for the right leg, so the seams come out mirrored. Centring them
                // on the leg's surface leaves half the width showing, 2 mm for jeans and 5 mm for
                // joggers. This needs the same thigh and shin radii as the legs drawn above.
                cloth.Pair(HipL, HipR, Box(0.004f, 0.44f, 0.02f, 0.002f), new Vector3(-thigh, -0.22f, 0f), trim);
                cloth.Pair(KneeL, KneeR, Box(0.004f, 0.4f, 0.02f, 0.002f), new Vector3(-shin, -0.2f, 0f), trim);
                break;
            case "Joggers":
                cloth.Pair(HipL, HipR, Box(0.01f, 0.46f, 0.025f, 0.004f), new Vector3(-thigh, -0.22f, 0f), trim);
                cloth.Pair(KneeL, KneeR, Box(0.01f, 0.36f, 0.025f, 0.004f), new Vector3(-shin, -0.18f, 0f), trim);
                cloth.Pair(KneeL, KneeR, MeshShapes.Cylinder(shin + 0.004f, 0.05f, 12), new Vector3(0f, -0.37f, 0f), main * 0.75f);
                break;
            case "Cargo":
                // Centred 5 mm beyond the leg's surface, so the pocket sticks out by 0.005 + 0.015
                // = 0.02.
                cloth.Pair(HipL, HipR, Box(0.03f, 0.12f, 0.1f, 0.012f), new Vector3(-thigh - 0.005f, -0.25f, 0.005f), trim);
                break;
            case "Leggings":
                cloth.Pair(KneeL, KneeR, MeshShapes.Cylinder(shin + 0.003f, 0.03f, 12), new Vector3(0f, -0.36f, 0f), trim);
                break;
        }
        return (cloth, skin);
    }

    // ---- feet ----

    public static (PieceMesh, PieceMesh) Feet(CharacterSkeleton s, string style, Colour main, Colour sole)
    {
        var p = new Proportions(s);
        var (cloth, skin) = New(s);
        // Add scales a shape about its own centre before placing it, so a smaller shoe keeps its
        // position and only its size shrinks.
        float scale = p.Female ? 0.92f : 1f;
        // Shoes hang on the knee joints, 0.42 below them, and turn stiffly with the shin.
        Vector3 shoe = new(0f, -0.42f, 0.045f);
        switch (style)
        {
            case "Sandals":
                skin.Pair(KneeL, KneeR, Box(0.085f, 0.06f, 0.23f, 0.025f), shoe + new Vector3(0f, 0.005f, 0f), Colour.White, new Vector3(scale));
                cloth.Pair(KneeL, KneeR, Box(0.1f, 0.025f, 0.26f, 0.01f), shoe + new Vector3(0f, -0.035f, 0f), sole, new Vector3(scale));
                cloth.Pair(KneeL, KneeR, Box(0.092f, 0.02f, 0.03f, 0.008f), shoe + new Vector3(0f, 0.02f, 0.04f), main, new Vector3(scale));
                break;
            default:
                cloth.Pair(KneeL, KneeR, Box(0.1f, 0.09f, 0.26f, 0.035f), shoe, main, new Vector3(scale));
                // The sole is 3 mm wider than the shoe on each side and, at full scale, reaches
                // 2.5 mm below it, so its edge shows as a rim.
                cloth.Pair(KneeL, KneeR, Box(0.106f, 0.025f, 0.27f, 0.01f), shoe + new Vector3(0f, -0.035f, 0f), sole, new Vector3(scale));
                if (style is "Boots" or "HiTops")
                {
                    float height = style == "Boots" ? 0.2f : 0.13f;
                    // Adding half the height keeps the bottom at y = -0.38, inside the shoe,
                    // whatever the height: boots end at -0.18 and high-tops at -0.25. The radius
                    // also clears a jogger's cuff, which is at p.Shin + 0.01.
                    cloth.Pair(KneeL, KneeR, MeshShapes.Cylinder(p.Shin + 0.014f, height, 12), new Vector3(0f, -0.38f + height / 2f, 0f), main);
                }
                if (style == "HiTops")
                {
                    cloth.Pair(KneeL, KneeR, Box(0.104f, 0.02f, 0.1f, 0.008f), shoe + new Vector3(0f, 0.01f, 0.02f), sole);
                }
                if (style == "Trainers")
                {
                    // The weights add up to 1, so the blend stays between the two colours and
                    // within the range that Add can store in a byte.
                    cloth.Pair(KneeL, KneeR, Box(0.104f, 0.02f, 0.12f, 0.008f), shoe + new Vector3(0f, 0f, 0.01f), main * 0.55f + sole * 0.45f);
                }
                break;
        }
        return (cloth, skin);
    }

    // ---- hats and glasses ----

    public static (PieceMesh, PieceMesh) Hat(CharacterSkeleton s, string style, Colour main, Colour trim)
    {
        var (cloth, skin) = New(s);
        switch (style)
        {
            case "Cap":
                // The ball is wider than the hair cap (0.118 against 0.1025) but flattened to 0.7,
                // which puts its top near y = 0.298.
                cloth.Add(Head, Ball(0.118f), new Vector3(0f, 0.215f, -0.005f), main, new Vector3(1f, 0.7f, 1.03f));
                cloth.Add(Head, Box(0.17f, 0.014f, 0.12f, 0.006f), new Vector3(0f, 0.205f, 0.14f), trim);
                cloth.Add(Head, Ball(0.015f), new Vector3(0f, 0.295f, 0f), trim);
                break;
            case "Beanie":
                cloth.Add(Head, Ball(0.122f), new Vector3(0f, 0.23f, -0.008f), main, new Vector3(1f, 0.85f, 1.03f));
                // At this height the ball above has curved in to about 0.113, so a band of 0.121
                // stands out as the turned-up edge.
                cloth.Add(Head, MeshShapes.Cylinder(0.121f, 0.05f, 18), new Vector3(0f, 0.19f, -0.008f), trim, new Vector3(1f, 1f, 1.05f));
                break;
            case "Bucket":
                cloth.Add(Head, MeshShapes.Cylinder(0.112f, 0.11f, 18), new Vector3(0f, 0.26f, -0.005f), main, new Vector3(1f, 1f, 1.08f));
                cloth.Add(Head, MeshShapes.Cylinder(0.17f, 0.015f, 20), new Vector3(0f, 0.205f, -0.005f), main * 0.85f, new Vector3(1f, 1f, 1.05f));
                // The band is 2 mm wider than the crown, and its lower edge at y = 0.2125 meets
                // the top of the brim.
                cloth.Add(Head, MeshShapes.Cylinder(0.114f, 0.025f, 18), new Vector3(0f, 0.225f, -0.005f), trim, new Vector3(1f, 1f, 1.08f));
                break;
        }
        return (cloth, skin);
    }

    public static (PieceMesh, PieceMesh) Glasses(CharacterSkeleton s, string style, Colour frame, Colour lens)
    {
        var (cloth, skin) = New(s);
        // Cylinders stand along Y; a quarter turn about X points their flat ends forward, as round
        // lenses need.
        Quaternion facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Lens centre, just above the eyes' height and far enough forward that a lens ends at z =
        // 0.124, past the front of the eyes at 0.123.
        float z = 0.118f, y = 0.147f;
        switch (style)
        {
            case "Shades":
                cloth.Add(Head, Box(0.065f, 0.038f, 0.012f, 0.01f), new Vector3(-0.045f, y, z), lens);
                cloth.Add(Head, Box(0.065f, 0.038f, 0.012f, 0.01f), new Vector3(0.045f, y, z), lens);
                break;
            case "Round":
                cloth.Add(Head, MeshShapes.Cylinder(0.028f, 0.008f, 16), new Vector3(-0.045f, y, z), frame, rotation: facing);
                cloth.Add(Head, MeshShapes.Cylinder(0.028f, 0.008f, 16), new Vector3(0.045f, y, z), frame, rotation: facing);
                // The frame is a solid disc, not a ring, so the lens must stand in front to be
                // seen: its face is at 0.124 against 0.122. The smaller radius leaves a 5 mm rim.
                cloth.Add(Head, MeshShapes.Cylinder(0.023f, 0.01f, 16), new Vector3(-0.045f, y, z + 0.001f), lens, rotation: facing);
                cloth.Add(Head, MeshShapes.Cylinder(0.023f, 0.01f, 16), new Vector3(0.045f, y, z + 0.001f), lens, rotation: facing);
                break;
            case "Visor":
                cloth.Add(Head, Box(0.17f, 0.045f, 0.014f, 0.012f), new Vector3(0f, y, z + 0.002f), lens);
                break;
        }
        // The bridge and side arms are added whatever the style, so even a style with no case
        // gives a frame without lenses.
        cloth.Add(Head, Box(0.03f, 0.008f, 0.01f, 0.003f), new Vector3(0f, y + 0.008f, z + 0.002f), frame);
        // The arm runs from z = -0.015, by the ear, to 0.115, at the lenses, and x = 0.1 keeps it
        // just outside the head.
        cloth.Add(Head, Box(0.008f, 0.008f, 0.13f, 0.003f), new Vector3(-0.1f, y + 0.005f, 0.05f), frame);
        cloth.Add(Head, Box(0.008f, 0.008f, 0.13f, 0.003f), new Vector3(0.1f, y + 0.005f, 0.05f), frame);
        return (cloth, skin);
    }
}

/*
 * Builds one animator definition, on first use, that the on-foot bodies share: a speed-blended
 * idle, walk and run state, plus jump and fall states and the transitions between them. Each
 * motion is a table of pose values per joint channel. Clip turns a table into curves by walking
 * the channel list, and Smooth gives the keys their times and slopes. Because the definition is
 * shared, a changed pose or transition reaches all the bodies that use it.
 */
using Kerbside.Engine.Animation;

namespace Kerbside.Content.Characters;

/// <summary>
/// The on-foot body's clips (idle, walk, run, jump, fall) and the animator that plays them from the movement's
/// parameters "Speed", "MotionSpeed", "Grounded", "Jump" and "FreeFall". Every clip keys the same joints, so
/// any two cross-fade smoothly.
/// </summary>
public static class CharacterAnimations
{
    /// <summary>The walking and running speeds (m/s) the blend puts the walk and run clips at.</summary>
    public const float WalkSpeed = 2f;
    public const float RunSpeed = 5.335f;

    /// <summary>Height of the hips joint above the feet, m; the clips move the hips about it.</summary>
    public const float HipHeight = 0.95f;

    /// <summary>
    /// A new name here also needs a row in s_channels: Clip loops over that list, so pose values
    /// for an unmapped channel are dropped without an error.
    /// </summary>
    private enum Channel
    {
        HipsY,
        HipsTwist,
        Lean,
        HeadNod,
        ShoulderLX,
        ShoulderLZ,
        ShoulderRX,
        ShoulderRZ,
        ElbowL,
        ElbowR,
        HipLX,
        HipLZ,
        HipRX,
        HipRZ,
        KneeL,
        KneeR,
    }

    /// <summary>
    /// Paths follow the nesting of the joints from the hips down and must match the joint names of
    /// the body. A joint that moves in two ways has two rows, as the hips do for height and twist.
    /// </summary>
    private static readonly (Channel Channel, string Path, AnimatedProperty Property)[] s_channels =
    [
        (Channel.HipsY, "Hips", AnimatedProperty.PositionY),
        (Channel.HipsTwist, "Hips", AnimatedProperty.RotationY),
        (Channel.Lean, "Hips/Spine", AnimatedProperty.RotationX),
        (Channel.HeadNod, "Hips/Spine/Head", AnimatedProperty.RotationX),
        (Channel.ShoulderLX, "Hips/Spine/ShoulderL", AnimatedProperty.RotationX),
        (Channel.ShoulderLZ, "Hips/Spine/ShoulderL", AnimatedProperty.RotationZ),
        (Channel.ShoulderRX, "Hips/Spine/ShoulderR", AnimatedProperty.RotationX),
        (Channel.ShoulderRZ, "Hips/Spine/ShoulderR", AnimatedProperty.RotationZ),
        (Channel.ElbowL, "Hips/Spine/ShoulderL/ElbowL", AnimatedProperty.RotationX),
        (Channel.ElbowR, "Hips/Spine/ShoulderR/ElbowR", AnimatedProperty.RotationX),
        (Channel.HipLX, "Hips/HipL", AnimatedProperty.RotationX),
        (Channel.HipLZ, "Hips/HipL", AnimatedProperty.RotationZ),
        (Channel.HipRX, "Hips/HipR", AnimatedProperty.RotationX),
        (Channel.HipRZ, "Hips/HipR", AnimatedProperty.RotationZ),
        (Channel.KneeL, "Hips/HipL/KneeL", AnimatedProperty.RotationX),
        (Channel.KneeR, "Hips/HipR/KneeR", AnimatedProperty.RotationX),
    ];

    /// <summary>
    /// Lazy runs BuildController at the first read of Controller and keeps the result, so the clips
    /// are made once however many bodies there are.
    /// </summary>
    private static readonly Lazy<AnimatorController> s_controller = new(BuildController);

    /// <summary>The shared animator definition of every on-foot body.</summary>
    public static AnimatorController Controller => s_controller.Value;

    private static AnimatorController BuildController()
    {
        var controller = new AnimatorController("Character")
            .Float("Speed")
            .Float("MotionSpeed", 1f)
            .Bool("Grounded", true)
            .Bool("Jump")
            .Bool("FreeFall");
        var move = controller.AddBlendState("Locomotion", "Speed", 1f,
            new BlendMotion(0f, Idle()),
            new BlendMotion(WalkSpeed, Walk()),
            new BlendMotion(RunSpeed, Run()));
        var jump = controller.AddState("Jump", Jump());
        var fall = controller.AddState("Fall", Fall());
        controller.AddTransition(move, jump, 0.1f).When("Jump", AnimatorConditionMode.If);
        // Covers leaving the ground without a jump, such as walking off a ledge.
        controller.AddTransition(move, fall, 0.2f).When("FreeFall", AnimatorConditionMode.If);
        controller.AddTransition(jump, fall, 0.3f).When("FreeFall", AnimatorConditionMode.If).AfterExitTime(0.8f);
        // Grounded starts out true and may still hold as a jump begins; the exit time keeps this
        // transition from cutting the jump off at once. Landing from a fall has no such wait.
        controller.AddTransition(jump, move, 0.15f).When("Grounded", AnimatorConditionMode.If).AfterExitTime(0.8f);
        controller.AddTransition(fall, move, 0.15f).When("Grounded", AnimatorConditionMode.If);
        controller.DefaultState = move;
        return controller;
    }

    private static MotionClip Idle()
    {
        // Breathing: the chest rises a touch, the arms hang just off the sides.
        const float t = 3f;
        return Clip("Idle", ClipWrap.Loop, t, new()
        {
            [Channel.Lean] = [0f, -1.5f, 0f],
            [Channel.HeadNod] = [0f, 2f, 0f],
            [Channel.ShoulderLZ] = [-6f, -7f, -6f],
            [Channel.ShoulderRZ] = [6f, 7f, 6f],
            [Channel.ElbowL] = [-8f, -10f, -8f],
            [Channel.ElbowR] = [-8f, -10f, -8f],
            [Channel.HipsY] = [0f, 0.005f, 0f],
            [Channel.KneeL] = [3f, 3f, 3f],
            [Channel.KneeR] = [3f, 3f, 3f],
        });
    }

    private static MotionClip Walk()
    {
        // One cycle is two steps: left foot forward at the start, right at the half.
        const float t = 0.9f;
        // The right side repeats the left two keys, or half a cycle, later: KneeL's 45 at key 3 is
        // KneeR's at key 1. Each arm swings against the leg on its own side, and the hips dip once
        // per step. Edit both sides together, and keep each row's first and last values equal or
        // the loop jumps at its seam.
        return Clip("Walk", ClipWrap.Loop, t, new()
        {
            [Channel.HipLX] = [-25f, 0f, 25f, 0f, -25f],
            [Channel.HipRX] = [25f, 0f, -25f, 0f, 25f],
            [Channel.KneeL] = [5f, 8f, 12f, 45f, 5f],
            [Channel.KneeR] = [12f, 45f, 5f, 8f, 12f],
            [Channel.ShoulderLX] = [22f, 0f, -22f, 0f, 22f],
            [Channel.ShoulderRX] = [-22f, 0f, 22f, 0f, -22f],
            [Channel.ShoulderLZ] = [-5f, -5f, -5f, -5f, -5f],
            [Channel.ShoulderRZ] = [5f, 5f, 5f, 5f, 5f],
            [Channel.ElbowL] = [-12f, -18f, -30f, -18f, -12f],
            [Channel.ElbowR] = [-30f, -18f, -12f, -18f, -30f],
            [Channel.HipsTwist] = [6f, 0f, -6f, 0f, 6f],
            [Channel.HipsY] = [-0.02f, 0.02f, -0.02f, 0.02f, -0.02f],
            [Channel.Lean] = [3f, 3f, 3f, 3f, 3f],
        });
    }

    private static MotionClip Run()
    {
        const float t = 0.68f;
        // Starts with the left leg forward as Walk does, so equal fractions of the two cycles hold
        // like poses when the blend mixes them.
        return Clip("Run", ClipWrap.Loop, t, new()
        {
            [Channel.HipLX] = [-45f, -5f, 30f, 0f, -45f],
            [Channel.HipRX] = [30f, 0f, -45f, -5f, 30f],
            [Channel.KneeL] = [15f, 25f, 40f, 100f, 15f],
            [Channel.KneeR] = [40f, 100f, 15f, 25f, 40f],
            [Channel.ShoulderLX] = [45f, 0f, -45f, 0f, 45f],
            [Channel.ShoulderRX] = [-45f, 0f, 45f, 0f, -45f],
            [Channel.ShoulderLZ] = [-8f, -8f, -8f, -8f, -8f],
            [Channel.ShoulderRZ] = [8f, 8f, 8f, 8f, 8f],
            [Channel.ElbowL] = [-80f, -85f, -95f, -85f, -80f],
            [Channel.ElbowR] = [-95f, -85f, -80f, -85f, -95f],
            [Channel.HipsTwist] = [10f, 0f, -10f, 0f, 10f],
            [Channel.HipsY] = [-0.05f, 0.04f, -0.05f, 0.04f, -0.05f],
            [Channel.Lean] = [12f, 12f, 12f, 12f, 12f],
            [Channel.HeadNod] = [-8f, -8f, -8f, -8f, -8f],
        });
    }

    /// <summary>
    /// With two keys and no loop both slopes are 0, so each joint eases into the tuck over 0.3 s
    /// while the hips rise from 0.95 m to 1 m.
    /// </summary>
    private static MotionClip Jump()
    {
        // Take-off into a tuck: knees up, arms thrown up; held until the fall or the landing.
        return Clip("Jump", ClipWrap.Hold, 0.3f, new()
        {
            [Channel.HipLX] = [0f, -70f],
            [Channel.HipRX] = [0f, -30f],
            [Channel.KneeL] = [5f, 95f],
            [Channel.KneeR] = [5f, 60f],
            [Channel.ShoulderLX] = [0f, -135f],
            [Channel.ShoulderRX] = [0f, -135f],
            [Channel.ShoulderLZ] = [-5f, -25f],
            [Channel.ShoulderRZ] = [5f, 25f],
            [Channel.ElbowL] = [-10f, -15f],
            [Channel.ElbowR] = [-10f, -15f],
            [Channel.Lean] = [5f, 8f],
            [Channel.HipsY] = [0f, 0.05f],
        });
    }

    private static MotionClip Fall()
    {
        // Arms out to the sides, flailing a little; legs apart, knees bent.
        const float t = 0.6f;
        // The arms swing in opposite phase: ShoulderLX is at -30 while ShoulderRX is at -15, and
        // they swap 0.3 s later. HipsY is not listed, so the hips stay at HipHeight.
        return Clip("Fall", ClipWrap.Loop, t, new()
        {
            [Channel.ShoulderLZ] = [-80f, -100f, -80f],
            [Channel.ShoulderRZ] = [80f, 100f, 80f],
            [Channel.ShoulderLX] = [-30f, -15f, -30f],
            [Channel.ShoulderRX] = [-15f, -30f, -15f],
            [Channel.ElbowL] = [-20f, -35f, -20f],
            [Channel.ElbowR] = [-35f, -20f, -35f],
            [Channel.HipLX] = [-30f, -15f, -30f],
            [Channel.HipRX] = [10f, -5f, 10f],
            [Channel.HipLZ] = [-8f, -8f, -8f],
            [Channel.HipRZ] = [8f, 8f, 8f],
            [Channel.KneeL] = [40f, 30f, 40f],
            [Channel.KneeR] = [25f, 40f, 25f],
            [Channel.Lean] = [-5f, -5f, -5f],
            [Channel.HeadNod] = [-10f, -10f, -10f],
        });
    }

    /// <summary>A clip keying every channel: the given values evenly spread over its length, 0 for channels not given.</summary>
    private static MotionClip Clip(string name, ClipWrap wrap, float length, Dictionary<Channel, float[]> keys)
    {
        var clip = new MotionClip(name) { Wrap = wrap };
        foreach (var (channel, path, property) in s_channels)
        {
            // Two zeros rather than one, because Smooth divides by the number of gaps between keys
            // and so needs at least two values.
            float[] values = keys.TryGetValue(channel, out var given) ? given : [0f, 0f];
            // Pose tables hold the hips as an offset from standing height: the walk's -0.02
            // becomes 0.93 m.
            if (channel == Channel.HipsY) values = values.Select(v => v + HipHeight).ToArray();
            clip.AddCurve(path, property, Smooth(values, length, wrap == ClipWrap.Loop));
        }
        return clip;
    }

    /// <summary>Keys spread evenly over the length with Catmull-Rom slopes (closed for a loop), so joints swing without kinks.</summary>
    private static KeyframeCurve Smooth(float[] values, float length, bool loop)
    {
        int n = values.Length;
        float step = length / (n - 1);
        var keys = new CurveKey[n];
        for (int i = 0; i < n; i++)
        {
            // A loop's first and last keys are the same pose, so the neighbour across the seam
            // lies one key further in. For the walk's KneeL, keys 0 and 4 both see 45 before and 8
            // after, and both get (8 - 45) / 0.45, about -82 per second, so the speed does not
            // break at the seam.
            float before = i > 0 ? values[i - 1] : loop ? values[n - 2] : values[i];
            float after = i < n - 1 ? values[i + 1] : loop ? values[1] : values[i];
            float slope = (after - before) / (2f * step);
            // A clip that does not loop starts and ends at rest.
            if (!loop && (i == 0 || i == n - 1)) slope = 0f;
            keys[i] = new CurveKey(i * step, values[i], slope, slope);
        }
        return new KeyframeCurve(keys);
    }
}

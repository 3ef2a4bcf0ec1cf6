/*
 * Checks how ClipAnimator moves scene objects from MotionClip curves, run frame by frame in a
 * HeadlessHost. Slide builds a one second clip whose X equals the clip time, so an expected
 * position can be read as a time. A test sets up objects and states, starts playback, and lets
 * m_host.Step advance the clock before it reads the transform. xUnit creates a new instance for
 * each test case, so the host is new each time and Dispose ends it.
 */
using System.Numerics;
using Kerbside.Engine.Animation;

namespace Kerbside.Engine.Tests.Animation;

public sealed class ClipAnimatorTests : IDisposable
{
    // Quarter-second frames keep the clip times exact.
    private readonly HeadlessHost m_host = new(new HeadlessOptions { FrameTime = 0.25f });

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// An empty path makes the curve drive the animator's own object; a path such as "Arm/Hook"
    /// walks down through named children.
    /// </summary>
    private static MotionClip Slide(string name, ClipWrap wrap, string path = "") =>
        new MotionClip(name) { Wrap = wrap }.AddCurve(path, AnimatedProperty.PositionX, KeyframeCurve.Linear(0f, 0f, 1f, 1f));

    /// <summary>
    /// The component joins an object that is already active, so automatic play is turned off unless
    /// asked for, and the test decides when playback starts.
    /// </summary>
    private static ClipAnimator Animator(SceneObject o, bool playOnEnable = false)
    {
        var animator = o.AddComponent<ClipAnimator>();
        animator.PlayOnEnable = playOnEnable;
        return animator;
    }

    /// <summary>
    /// At 0.25 s a frame, 1.5 s is six steps. Once ends at X 1 and stops, Loop carries 1.25 s round
    /// to 0.25, and Hold stays at 1 yet still counts as playing.
    /// </summary>
    [Theory]
    [InlineData(ClipWrap.Once, 0.5f, 0.5f, true)]
    [InlineData(ClipWrap.Once, 1.5f, 1f, false)]
    [InlineData(ClipWrap.Loop, 1.25f, 0.25f, true)]
    [InlineData(ClipWrap.Hold, 1.5f, 1f, true)]
    public void A_playing_clip_moves_its_object_each_frame_and_wraps_as_set(ClipWrap wrap, float seconds, float expectedX, bool stillPlaying)
    {
        var o = new SceneObject("Barrier");
        ClipAnimator animator = Animator(o);
        animator.DefaultClip = Slide("Slide", wrap);
        Assert.True(animator.Play());
        m_host.Step((int)(seconds / 0.25f));
        Assert.Equal(expectedX, o.Transform.LocalPosition.X, 5);
        Assert.Equal(stillPlaying, animator.IsPlaying);
        // Running out rewinds the state to time 0, while the object stays at X 1.
        if (!stillPlaying) Assert.Equal(0f, animator.States[0].Time);
    }

    [Fact]
    public void Play_on_enable_shows_the_start_pose_first_and_a_run_once_clip_holds_its_end_pose_when_it_stops()
    {
        var holder = new SceneObject("Gate");
        // Keeping the object inactive until DefaultClip is set means that enabling it finds a clip
        // to play.
        holder.SetActive(false);
        var animator = holder.AddComponent<ClipAnimator>();
        animator.DefaultClip = new MotionClip("Open").AddCurve("", AnimatedProperty.RotationY, KeyframeCurve.Linear(0f, 0f, 1f, 90f));
        holder.SetActive(true);

        // The first frame after enabling shows time 0, whereas after an explicit Play the first
        // step already moves the clip on. Two more frames reach 0.5 s, or 45 degrees, and another
        // four run past the end at one second.
        m_host.Step();
        Assert.True(animator.IsPlayingState("Open"));
        Assert.Equal(0f, holder.Transform.LocalEulerAngles.Y, 3);
        m_host.Step(2);
        Assert.Equal(45f, holder.Transform.LocalEulerAngles.Y, 3);
        m_host.Step(4);
        Assert.False(animator.IsPlaying);
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Playing_one_state_stops_the_others_and_starts_from_the_time_set_before()
    {
        var o = new SceneObject("Lift");
        ClipAnimator animator = Animator(o);
        ClipState up = animator.AddClip(Slide("Up", ClipWrap.Hold));
        ClipState down = animator.AddClip(Slide("Down", ClipWrap.Hold));
        animator.Play("Up");
        m_host.Step();

        down.Time = 0.5f;
        Assert.Equal(0.25f, o.Transform.LocalPosition.X, 5); // setting a time moves nothing by itself
        // Play disables and rewinds Up but keeps the 0.5 set on Down, so the next 0.25 s frame
        // lands on 0.75.
        animator.Play("Down");
        Assert.False(up.Enabled);
        Assert.Equal(0f, up.Time);
        m_host.Step();
        Assert.Equal(0.75f, o.Transform.LocalPosition.X, 5);
        Assert.False(animator.Play("Sideways"));
    }

    [Fact]
    public void States_driving_one_property_blend_by_weight_and_negative_speed_plays_backwards()
    {
        var o = new SceneObject("Needle");
        ClipAnimator animator = Animator(o);
        ClipState low = animator.AddClip(new MotionClip("Low").AddCurve("", AnimatedProperty.ScaleY, new KeyframeCurve(new CurveKey(0f, 1f))));
        ClipState high = animator.AddClip(new MotionClip("High").AddCurve("", AnimatedProperty.ScaleY, new KeyframeCurve(new CurveKey(0f, 5f))));
        // Play would stop the other state, so both are enabled directly. Low keeps its default
        // weight of 1, and the mix is divided by the total weight: (1 × 1 + 5 × 3) / 4 = 4. Sample
        // applies the pose without a host step.
        low.Enabled = high.Enabled = true;
        high.Weight = 3f;
        animator.Sample();
        Assert.Equal(new Vector3(1f, 4f, 1f), o.Transform.LocalScale);

        animator.Stop();
        ClipState rewind = animator.AddClip(Slide("Rewind", ClipWrap.Once));
        // Played backwards, a Once clip ends at its start: time goes from 0.5 to 0.25 and then to
        // 0, where it stops.
        rewind.Speed = -1f;
        rewind.Time = 0.5f;
        animator.Play("Rewind");
        m_host.Step();
        Assert.Equal(0.25f, o.Transform.LocalPosition.X, 5);
        m_host.Step();
        Assert.False(animator.IsPlaying);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 5);
    }

    [Fact]
    public void Curves_drive_children_by_path_and_a_missing_child_is_reported_once()
    {
        var root = new SceneObject("Truck");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var hook = new SceneObject("Hook");
        hook.Transform.SetParent(arm.Transform, false);
        ClipAnimator animator = Animator(root);
        MotionClip clip = Slide("Reach", ClipWrap.Hold, "Arm/Hook");
        clip.AddCurve("Arm/Winch", AnimatedProperty.PositionY, KeyframeCurve.Linear(0f, 0f, 1f, 2f));
        animator.DefaultClip = clip;

        // Capture begins before Play so that a warning raised at the start or in any of the three
        // frames is counted. The missing Winch must not keep the Hook curve from running.
        using var log = new LogCapture();
        animator.Play();
        m_host.Step(3);
        Assert.Equal(0.75f, hook.Transform.LocalPosition.X, 5);
        Assert.Equal(Vector3.Zero, root.Transform.LocalPosition);
        Assert.Single(log.Warnings, w => w.Contains("Arm/Winch", StringComparison.Ordinal));
    }

    [Fact]
    public void A_state_name_holds_one_clip()
    {
        ClipAnimator animator = Animator(new SceneObject("Sign"));
        MotionClip clip = Slide("Blink", ClipWrap.Loop);
        ClipState state = animator.AddClip(clip);
        Assert.Same(state, animator.AddClip(clip));
        Assert.Throws<ArgumentException>(() => animator.AddClip(Slide("Blink", ClipWrap.Once)));
        // A clip without curves has no length to divide by, and its normalised time is expected to
        // be 0.
        Assert.Equal(0f, animator.AddClip(new MotionClip("Empty")).NormalisedTime);
        animator.RemoveClip("Blink");
        Assert.Null(animator.GetState("Blink"));
    }

    [Fact]
    public void A_clone_plays_its_own_states()
    {
        var original = new SceneObject("Barrier");
        ClipAnimator animator = Animator(original);
        animator.DefaultClip = Slide("Slide", ClipWrap.Hold);
        animator.Play();
        m_host.Step(2);

        // The clone is taken in mid-play at X 0.5. Stopping it must leave the original running on
        // to 0.75, which shared state objects would prevent.
        var copy = SceneObject.Clone(original).GetComponent<ClipAnimator>()!;
        copy.Stop();
        m_host.Step(1);

        Assert.True(animator.IsPlaying);
        Assert.False(copy.IsPlaying);
        Assert.NotSame(animator.States[0], copy.States[0]);
        Assert.Equal(0.75f, original.Transform.LocalPosition.X, 5);
    }
}

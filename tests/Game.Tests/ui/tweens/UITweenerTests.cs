/*
 * Pins down the tween base class UITweener and the tweens built on it, in a headless host that
 * advances frame by frame. ProbeTween keeps the last factor it was asked to show, and Tween hands
 * it out idle and past its start step, so that a test can count steps exactly. The raw progress,
 * mFactor, can leave the range 0 to 1, while the factor shown is clamped, and many checks compare
 * the two. The first tests cover easing, sampling, playing, delays and loops; the later ones cover
 * Begin and what each concrete tween writes to its object.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class UITweenerTests
{
    /// <summary>A tweener that records what it is asked to show.</summary>
    public class ProbeTween : UITweener
    {
        /// <summary>
        /// NaN means nothing has been shown yet: it equals no expected number, so a check fails if
        /// no sample was taken.
        /// </summary>
        public float Shown = float.NaN;
        public bool ShownFinished;
        /// <summary>
        /// Raised by a test's own finish callback and not by the tweener.
        /// </summary>
        public int Finishes;

        protected override void OnUpdate(float factor, bool isFinished)
        {
            Shown = factor;
            ShownFinished = isFinished;
        }

        /// <summary>
        /// Opens the protected raw progress, so a test can put the tween at any point without
        /// playing it there.
        /// </summary>
        public float Factor
        {
            get => mFactor;
            set => mFactor = value;
        }
    }

    /// <summary>
    /// An idle tweener that has already started once: a component's first frame also runs its start
    /// step, which would advance a freshly made tweener twice in that frame.
    /// </summary>
    private static ProbeTween Tween(HeadlessHost host, float duration, UITweener.Style style = UITweener.Style.Once)
    {
        ProbeTween t = new SceneObject("Tweened").AddComponent<ProbeTween>();
        // So long a duration that the start frame hardly moves the tween and cannot finish it. The
        // wanted duration is set after that frame.
        t.duration = 1000f;
        host.Step();
        t.Enabled = false;
        t.duration = duration;
        t.style = style;
        // Wipes what the start frame left behind, so each test begins at 0 with nothing shown.
        t.Factor = 0f;
        t.Shown = float.NaN;
        return t;
    }

    /// <summary>
    /// The values can be worked by hand. EaseIn at 0.5 is 1 - sin(45°) = 0.2929, and steeper
    /// squares it to 0.0858. EaseInOut at 0.25 is 0.25 - sin(90°) / 2π = 0.0908. BounceIn at 0.2 is
    /// 7.5625 × 0.04 = 0.3025, and BounceOut at 0.8 mirrors it as 1 - 0.3025 = 0.6975. A method
    /// outside the enum returns its input unchanged.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Method.Linear, false, 0.3f, 0.3f)]
    [InlineData(UITweener.Method.EaseIn, false, 0.5f, 0.29289323f)]
    [InlineData(UITweener.Method.EaseIn, true, 0.5f, 0.085786462f)]
    [InlineData(UITweener.Method.EaseOut, false, 0.5f, 0.70710677f)]
    [InlineData(UITweener.Method.EaseOut, true, 0.5f, 0.91421354f)]
    [InlineData(UITweener.Method.EaseInOut, false, 0.5f, 0.5f)]
    [InlineData(UITweener.Method.EaseInOut, true, 0.5f, 0.5f)]
    [InlineData(UITweener.Method.EaseInOut, false, 0.25f, 0.09084506f)]
    [InlineData(UITweener.Method.EaseInOut, true, 0.25f, 0.016505659f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.2f, 0.3025f)]
    [InlineData(UITweener.Method.BounceIn, false, 0.363636f, 1f)]
    [InlineData(UITweener.Method.BounceOut, false, 0.8f, 0.6975f)]
    [InlineData(UITweener.Method.BounceIn, false, 1f, 1.0000286f)]
    [InlineData((UITweener.Method)42, false, 0.7f, 0.7f)]
    public void Easing_follows_the_formulas(UITweener.Method method, bool steeper, float v, float expected) =>
        Assert.Equal(expected, UITweener.Ease(method, v, steeper), 4);

    /// <summary>
    /// Compares the curve just before each boundary with its value on it. A wrong constant in one
    /// segment would show as a jump, while the slope itself changes the value by less than 0.0001
    /// over this distance.
    /// </summary>
    [Theory]
    [InlineData(0.363636f)]
    [InlineData(0.727272f)]
    [InlineData(0.90909f)]
    public void The_bounce_curve_is_continuous_at_each_segment_boundary(float boundary) =>
        Assert.Equal(UITweener.Bounce(boundary - 1e-5f), UITweener.Bounce(boundary), 3);

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Sample_clamps_the_factor_and_the_default_curve_changes_nothing(float factor, float shown)
    {
        using var host = new HeadlessHost();
        ProbeTween t = Tween(host, 1f);
        // The finished flag is passed straight on to OnUpdate, even for a factor that is not at an
        // end.
        t.Sample(factor, true);
        Assert.Equal(shown, t.Shown, 5);
        Assert.True(t.ShownFinished);
    }

    [Fact]
    public void A_Once_tween_runs_on_unscaled_time_reaches_its_end_and_reports_the_finish_once()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        ProbeTween t = Tween(host, 0.5f);
        var receiver = new SceneObject("Receiver").AddComponent<FinishReceiver>();
        t.eventReceiver = receiver.SceneObject;
        t.callWhenFinished = "TweenDone";
        UITweener? currentDuringReport = null;
        // UITweener.current is set only while the finish is reported, so it has to be read inside
        // the callback; after the run it is null again.
        t.AddOnFinished(() => { t.Finishes++; currentDuringReport = UITweener.current; });
        // Game time stands still, so progress in the steps below can come only from unscaled time.
        Time.TimeScale = 0f;

        t.PlayForward();
        // Playing an idle tween samples it at once without moving it, so the start value shows
        // before the first frame.
        Assert.Equal(0f, t.Shown);
        host.Step(3);
        // Three frames of 0.1 s out of 0.5 s make 0.6.
        Assert.Equal(0.6f, t.Shown, 4);
        Assert.True(t.Enabled);
        // Six frames would come to 1.2, so the tween passes its end here: it must show exactly 1,
        // switch itself off and report a single finish.
        host.Step(3);
        Assert.False(t.Enabled);
        Assert.Equal(1f, t.Shown);
        Assert.True(t.ShownFinished);
        Assert.Equal(1, t.Finishes);
        Assert.Same(t, currentDuringReport);
        Assert.Null(UITweener.current);
        Assert.Same(t, receiver.From);
    }

    public class FinishReceiver : Component
    {
        public UITweener? From;

        /// <summary>
        /// Reached by name through callWhenFinished, so the name must match the string set in the
        /// test, and the parameter receives the finished tween.
        /// </summary>
        private void TweenDone(UITweener tween) => From = tween;
    }

    [Fact]
    public void A_duration_of_0_ends_on_the_first_running_step_at_factor_1_whatever_the_direction()
    {
        using var host = new HeadlessHost();
        ProbeTween t = Tween(host, 0f);
        t.PlayReverse();
        // No frame has been stepped since PlayReverse: with no duration, the sample taken while
        // playing already ends the tween.
        Assert.False(t.Enabled);
        Assert.Equal(1f, t.tweenFactor);
        Assert.True(t.ShownFinished);
        // One over a duration of 0 has no value, so a fixed rate of 1000 is used instead.
        Assert.Equal(1000f, t.amountPerDelta);
    }

    [Fact]
    public void Playing_in_reverse_from_0_samples_0_at_once_and_finishes_at_0_on_the_next_step()
    {
        using var host = new HeadlessHost();
        int finishes = 0;
        ProbeTween t = Tween(host, 1f);
        t.AddOnFinished(() => finishes++);
        t.PlayReverse();
        Assert.Equal(0f, t.Shown);
        // Standing at 0 does not yet count as finished, even in reverse. Only the next frame takes
        // the progress below 0, which ends the tween and sets it back to 0.
        Assert.False(t.ShownFinished);
        Assert.Equal(UITweener.Direction.Reverse, t.direction);
        host.Step();
        Assert.False(t.Enabled);
        Assert.Equal(0f, t.tweenFactor);
        Assert.Equal(1, finishes);
    }

    [Fact]
    public void A_delay_holds_the_value_for_that_much_real_time_even_with_game_time_stopped()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        ProbeTween t = Tween(host, 1f);
        t.delay = 0.5f;
        Time.TimeScale = 0f;
        t.PlayForward();
        // Four frames are 0.4 s, still inside the delay of 0.5 s. Three more make 0.7 s, enough to
        // be past it and moving.
        host.Step(4);
        Assert.Equal(0f, t.tweenFactor);
        host.Step(3);
        Assert.True(t.tweenFactor > 0f);
    }

    /// <summary>
    /// With a duration of 1 s the frame time is the progress made. A loop at 0.9 goes to 1.2 and
    /// wraps to 0.2. A ping-pong at 0.75 goes to 1.25 and is reflected to 0.75 in reverse; one at
    /// 0.25 goes to -0.25 and is reflected to 0.25, going forward.
    /// </summary>
    [Theory]
    [InlineData(UITweener.Style.PingPong, 0.75f, 1f, 0.75f, UITweener.Direction.Reverse)]
    [InlineData(UITweener.Style.PingPong, 0.25f, -1f, 0.25f, UITweener.Direction.Forward)]
    [InlineData(UITweener.Style.Loop, 0.9f, 1f, 0.2f, UITweener.Direction.Forward)]
    [InlineData(UITweener.Style.LoopSynced, 0.9f, 1f, 0.2f, UITweener.Direction.Forward)]
    // A loop played backwards is not wrapped below 0: it stays on its start value.
    [InlineData(UITweener.Style.Loop, 0.1f, -1f, -0.2f, UITweener.Direction.Reverse)]
    public void Loops_wrap_and_ping_pongs_turn(UITweener.Style style, float from, float sign, float expected, UITweener.Direction direction)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.3f });
        ProbeTween t = Tween(host, 1f, style);
        t.Play(sign > 0);
        // Set after Play, which samples at once, so that the single step below starts from exactly
        // this value.
        t.Factor = from;
        // One full 0.3 s step, or 0.5 s for the ping-pongs so that they pass their end by 0.25.
        if (style == UITweener.Style.PingPong) host.FrameTime = 0.5f;
        host.Step();
        Assert.Equal(expected, t.tweenFactor, 4);
        Assert.Equal(direction, t.direction);
        // Raw progress and shown value part here: the loop played backwards stands at -0.2 but
        // shows 0.
        Assert.Equal(Math.Clamp(expected, 0f, 1f), t.Shown, 4);
        Assert.True(t.Enabled);
    }

    [Fact]
    public void Toggle_turns_back_and_ResetToBeginning_goes_to_the_start_of_the_direction()
    {
        using var host = new HeadlessHost();
        ProbeTween t = Tween(host, 1f);
        t.Factor = 0.4f;
        t.Toggle();
        Assert.True(t.Enabled);
        Assert.Equal(UITweener.Direction.Reverse, t.direction);
        t.ResetToBeginning();
        // The direction is now reverse, whose beginning is 1 and not 0; the reset also shows that
        // value without waiting for a frame.
        Assert.Equal(1f, t.tweenFactor);
        Assert.Equal(1f, t.Shown);
        t.Factor = 0f;
        t.Toggle();
        Assert.Equal(UITweener.Direction.Forward, t.direction);
    }

    [Fact]
    public void Begin_reuses_group_0_adds_a_tweener_beside_another_group_and_an_instant_one_lands_at_once()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Panel");
        TweenPosition grouped = o.AddComponent<TweenPosition>();
        // Begin takes over only a tweener of group 0, so this one must be left alone and a second
        // component added beside it.
        grouped.tweenGroup = 2;
        grouped.Enabled = false;

        TweenPosition? begun = TweenPosition.Begin(o, 0.5f, new Vector3(10, 0, 0));
        Assert.NotNull(begun);
        Assert.NotSame(grouped, begun);
        Assert.Equal(2, o.GetComponents<TweenPosition>().Length);
        Assert.False(grouped.Enabled);
        Assert.True(begun.Enabled);
        Assert.Equal(UITweener.Style.Once, begun.style);
        // The second call finds the group 0 tweener made by the first and restarts it, so repeated
        // calls do not pile up components.
        Assert.Same(begun, TweenPosition.Begin(o, 0.2f, Vector3.Zero));

        TweenScale? instant = TweenScale.Begin(o, 0f, new Vector3(2, 2, 2));
        Assert.NotNull(instant);
        // With a duration of 0 the end value is written before Begin returns; no frame is stepped
        // here.
        Assert.False(instant.Enabled);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
    }

    [ExpectsLog("Unable to add TweenAlpha to Gone")]
    [Fact]
    public void Begin_on_a_destroyed_object_is_logged_and_returns_none()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        var o = new SceneObject("Gone");
        SceneObject.Destroy(o);
        // The result is null for a destroyed object, so callers must check it before they use the
        // tween.
        Assert.Null(TweenAlpha.Begin(o, 1f, 0f));
        Assert.Equal(["Unable to add TweenAlpha to Gone"], logs.Errors);
    }

    [Fact]
    public void TweenAlpha_reads_1_and_writes_nothing_without_its_target_and_fades_the_chosen_one()
    {
        using var host = new HeadlessHost();
        Image image = UiObjects.Create<Image>("Icon");
        TweenAlpha missing = image.SceneObject.AddComponent<TweenAlpha>();
        missing.m_target = TweenAlpha.eTarget.CanvasGroup;
        // The icon has no CanvasGroup, so this write goes nowhere and the read below gives 1 and
        // not 0.3.
        missing.value = 0.3f;
        Assert.Equal(1f, missing.value);

        foreach (TweenAlpha.eTarget target in Enum.GetValues<TweenAlpha.eTarget>())
        {
            var o = UiObjects.Create<Image>("Faded" + target).SceneObject;
            CanvasGroup group = o.AddComponent<CanvasGroup>();
            TweenAlpha t = o.AddComponent<TweenAlpha>();
            t.m_target = target;
            t.from = 1f;
            t.to = 0f;
            t.Sample(0.25f, false);
            Graphic g = o.GetComponent<Graphic>()!;
            // Indexed by the enum's number below, so the order must follow eTarget, and a new
            // target needs an entry here.
            float[] alphas = [g.RendererAlpha, group.Alpha, g.Colour.A];
            Assert.Equal(0.75f, alphas[(int)target], 5);
            // The two channels that were not chosen must stay at 1, which shows that only the
            // target is written.
            Assert.Equal(2, alphas.Count(a => a == 1f));
        }
    }

    [ExpectsLog("TweenFill currently supports Images set to type Filled")]
    [Fact]
    public void TweenFill_needs_a_filled_image_and_TweenColour_can_keep_the_alpha()
    {
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        Image plain = UiObjects.Create<Image>("Plain");
        TweenFill fill = plain.SceneObject.AddComponent<TweenFill>();
        // The image type is checked when a value is written, so sampling is what logs the error.
        fill.Sample(0.5f, false);
        Assert.Equal(["TweenFill currently supports Images set to type Filled"], logs.Errors);

        Image bar = UiObjects.Create<Image>("Bar");
        bar.Type = ImageType.Filled;
        TweenFill barFill = bar.SceneObject.AddComponent<TweenFill>();
        barFill.from = 0f;
        barFill.to = 1f;
        barFill.Sample(0.5f, false);
        Assert.Equal(0.5f, bar.FillAmount, 5);

        bar.Colour = new Colour(1, 1, 1, 0.4f);
        TweenColour colour = bar.SceneObject.AddComponent<TweenColour>();
        colour.m_target = TweenColour.eTarget.Graphic;
        colour.m_type = TweenColour.eType.ColourOnly;
        colour.m_from = Colour.Black;
        colour.m_to = Colour.Red;
        colour.Sample(1f, true);
        // The colour reaches red while the alpha stays at the image's own 0.4, because ColourOnly
        // ignores the alpha of both end colours.
        Assert.Equal(new Colour(1, 0, 0, 0.4f), bar.Colour);
    }

    [Fact]
    public void TweenRotation_goes_per_axis_or_along_the_shortest_arc()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("Needle");
        TweenRotation r = o.AddComponent<TweenRotation>();
        r.from = new Vector3(0, 0, 0);
        r.to = new Vector3(0, 0, 270);
        r.Sample(0.5f, false);
        // Each axis is blended as a plain number, so halfway from 0 to 270 is 135.
        Assert.Equal(135f, Rotations.ToEuler(o.Transform.LocalRotation).Z, 2);
        r.quaternionLerp = true;
        r.Sample(0.5f, false);
        // As rotations, 270° is the same as -90°, so the short way is 90° backwards and its middle
        // is -45°, read back as 315°.
        Assert.Equal(315f, Rotations.ToEuler(o.Transform.LocalRotation).Z, 2);
    }
}

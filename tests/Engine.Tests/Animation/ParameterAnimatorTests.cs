/*
 * Checks how ParameterAnimator picks and mixes clips from an AnimatorController as its parameters
 * change. Build wires one controller with a speed blend, a jump state and the transitions between
 * them, and attaches it to a new object. Tests set parameters, step the host, and then read the
 * current state and the object's X, which reveals the mix because each clip holds X at a constant.
 */
using Kerbside.Engine.Animation;

namespace Kerbside.Engine.Tests.Animation;

public sealed class ParameterAnimatorTests : IDisposable
{
    /// <summary>
    /// With 0.1 s frames, half of a one second clip takes five steps and the 0.4 s fade takes four.
    /// </summary>
    private readonly HeadlessHost m_host = new(new HeadlessOptions { FrameTime = 0.1f });

    public void Dispose() => m_host.Dispose();

    // Each clip holds the object's x at one value, so the pose shows the weights directly.
    private static MotionClip Hold(string name, float x, ClipWrap wrap = ClipWrap.Loop) =>
        new MotionClip(name) { Wrap = wrap }.AddCurve("", AnimatedProperty.PositionX, KeyframeCurve.Linear(0f, x, 1f, x));

    /// <summary>
    /// Move is where the animator starts, with no call here to choose it. Air can be entered from
    /// any state with no fade, and is left only when Grounded is true and half its clip has played.
    /// </summary>
    private static (AnimatorController, SceneObject, ParameterAnimator) Build()
    {
        var controller = new AnimatorController("Body").Float("Speed").Bool("Grounded", true).Trigger("Jump");
        var move = controller.AddBlendState("Move", "Speed", 1f, new BlendMotion(0f, Hold("Idle", 0f)), new BlendMotion(2f, Hold("Walk", 2f)), new BlendMotion(6f, Hold("Run", 6f)));
        var air = controller.AddState("Air", Hold("Air", 10f, ClipWrap.Once));
        controller.AddAnyStateTransition(air, 0f).When("Jump", AnimatorConditionMode.If);
        controller.AddTransition(air, move, 0.4f).When("Grounded", AnimatorConditionMode.If).AfterExitTime(0.5f);
        var body = new SceneObject("Body");
        var animator = body.AddComponent<ParameterAnimator>();
        animator.Controller = controller;
        return (controller, body, animator);
    }

    /// <summary>
    /// A speed between two thresholds shares the weight between their clips: 4 lies midway from 2
    /// to 6, so X is 0.5 × 2 + 0.5 × 6 = 4. A speed of 9 is beyond the last threshold and gives Run
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(4f, 4f)]
    [InlineData(9f, 6f)]
    public void A_blend_state_weights_its_clips_by_the_float_parameter(float speed, float x)
    {
        var (_, body, animator) = Build();
        animator.SetFloat(ParameterAnimator.NameToId("Speed"), speed);
        m_host.Step(2);
        Assert.Equal("Move", animator.CurrentState!.Name);
        Assert.Equal(x, body.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_the_way_back_cross_fades_after_the_exit_time()
    {
        var (_, body, animator) = Build();
        m_host.Step();
        animator.SetTrigger("Jump");
        m_host.Step();
        Assert.Equal("Air", animator.CurrentState!.Name);
        // Taking the transition uses up the trigger; left set, it could send the animator back
        // into Air.
        Assert.False(animator.GetBool("Jump"));
        Assert.Equal(10f, body.Transform.LocalPosition.X, 3);

        // Grounded all along, the way back waits for half the clip, then fades over 0.4 s.
        m_host.Step(4);
        Assert.Equal("Air", animator.CurrentState!.Name);
        m_host.Step(2);
        // CurrentState already names the target while the fade runs, so IsInTransition and an X
        // between 10 and 0 are what show the mix. Five more frames outlast the 0.4 s fade.
        Assert.Equal("Move", animator.CurrentState!.Name);
        Assert.True(animator.IsInTransition);
        Assert.InRange(body.Transform.LocalPosition.X, 1f, 9f);
        m_host.Step(5);
        Assert.False(animator.IsInTransition);
        Assert.Equal(0f, body.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_cloned_animator_keeps_its_own_parameter_values()
    {
        var (_, body, animator) = Build();
        // The clone is made before Speed changes, so it must stay at 0 while the original reaches
        // 6.
        var copy = SceneObject.Clone(body).GetComponent<ParameterAnimator>()!;
        animator.SetFloat("Speed", 6f);
        m_host.Step(2);
        Assert.Equal(0f, copy.GetFloat("Speed"));
        Assert.Equal(0f, copy.SceneObject.Transform.LocalPosition.X, 3);
        Assert.Equal(6f, body.Transform.LocalPosition.X, 3);
    }
}

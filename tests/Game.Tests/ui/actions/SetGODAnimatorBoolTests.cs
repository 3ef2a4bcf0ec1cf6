/*
 * Checks an action that sets a bool parameter on an animator it finds by a global id. A registry
 * object is created first, then an animator registers under its id, and a two-state machine runs
 * the action and moves to DONE when it finishes. The second test leaves the id unregistered and
 * expects a logged error instead of a stuck machine.
 */
using Kerbside.Engine;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Fsm;
using Kerbside.TestSupport;
using KV;
using KVGUI;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Ui;

public class SetGODAnimatorBoolTests
{
    private static StateMachine Run(string id, string parameter, bool value) => FsmRig.Run(new StateMachineBuilder("god")
        .State("SET", s => s.Action<SetGODAnimatorBool>(a => a.Set("m_id", id).Set("m_variableName", parameter).Set("m_value", value)).OnFinished("DONE"))
        .State("DONE", _ => { })
        .Build());

    private static ParameterAnimator RegisteredAnimator(string id)
    {
        var o = new SceneObject("Door");
        // The object stays inactive while its id and controller are filled in, so activation sees
        // a complete setup.
        o.SetActive(false);
        o.AddComponent<GlobalSceneObject>().m_id = id;
        var animator = o.AddComponent<ParameterAnimator>();
        animator.Controller = new AnimatorController("Door").Bool("Open").Float("Speed", 2f);
        o.SetActive(true);
        return animator;
    }

    [Fact]
    public void The_named_bool_of_the_registered_animator_is_set_and_the_action_finishes()
    {
        using var host = new HeadlessHost();
        new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        ParameterAnimator animator = RegisteredAnimator("door");
        host.Step();

        StateMachine machine = Run("door", "Open", true);
        Assert.True(animator.GetBool("Open"));
        // Speed keeps its default of 2, so the action touched only the named parameter.
        Assert.Equal(2f, animator.GetFloat("Speed"));
        host.Step();
        Assert.Equal("DONE", machine.ActiveStateName);

        Run("door", "Open", false);
        Assert.False(animator.GetBool("Open"));
        Assert.Equal("SetGODAnimatorBool", FEStateMachineActions.Find("SetGODAnimatorBool")!.Name);
    }

    [Fact]
    public void A_missing_object_is_reported_by_the_registry_and_the_action_still_finishes()
    {
        using var host = new HeadlessHost();
        new SceneObject("Registry").AddComponent<GlobalSceneObjectDictionary>();
        // The expectation is opened before the machine runs, because the failed lookup logs its
        // error during the run.
        using var expected = ExpectLog.Error("Failed to find global sceneobject nowhere");

        StateMachine machine = Run("nowhere", "Open", true);
        host.Step();
        Assert.Equal("DONE", machine.ActiveStateName);
    }
}

/*
 * Puts a machine on the given or a new scene object and starts it directly, so its entry actions
 * run before Run returns.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace Kerbside.Game.Tests.Ui;

/// <summary>A machine on a scene object, started at once.</summary>
internal static class FsmRig
{
    public static StateMachine Run(StateMachineDefinition definition, SceneObject? on = null)
    {
        SceneObject o = on ?? new SceneObject(definition.Name);
        StateMachine machine = o.AddComponent<StateMachine>();
        machine.Definition = definition;
        machine.Instance!.Start();
        return machine;
    }
}

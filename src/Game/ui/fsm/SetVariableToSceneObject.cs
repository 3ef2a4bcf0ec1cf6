/*
 * Matches each entry's name against the machine's scene-object variables when the message arrives,
 * and assigns the entry's object.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Answers "OnInitFsmVariables": each listed scene-object variable takes its object.</summary>
public class SetVariableToSceneObject : Component
{
    public FsmSceneObjectEntry[] m_objects = [];

    public void OnInitFsmVariables(StateMachine machine)
    {
        foreach (FsmSceneObjectEntry entry in m_objects)
        {
            // A name without a matching variable is skipped; a null object clears the variable.
            if (machine.Instance?.Variables.Find<SceneObjectVariable>(entry.m_variableName) is { } variable) variable.Value = entry.m_object;
        }
    }
}

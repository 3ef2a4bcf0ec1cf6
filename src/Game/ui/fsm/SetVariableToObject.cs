/*
 * Matches each entry's name against the machine's object variables when the message arrives, and
 * assigns the entry's object.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Answers "OnInitFsmVariables": each listed object-reference variable takes its object.</summary>
public class SetVariableToObject : Component
{
    public FsmObjectEntry[] m_objects = [];

    public void OnInitFsmVariables(StateMachine machine)
    {
        foreach (FsmObjectEntry entry in m_objects)
        {
            // Unknown names are skipped; with duplicates the last entry wins.
            if (machine.Instance?.Variables.Find<ObjectVariable>(entry.m_variableName) is { } variable) variable.Value = entry.m_object;
        }
    }
}

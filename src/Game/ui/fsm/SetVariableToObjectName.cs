/*
 * Resolves each entry's object to a name through NameOf when the message arrives, and stores that
 * text in the matching variable.
 */
using Kerbside.Engine;
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Answers "OnInitFsmVariables": each listed text variable takes the name of its object.</summary>
public class SetVariableToObjectName : Component
{
    public FsmObjectEntry[] m_objects = [];

    public void OnInitFsmVariables(StateMachine machine)
    {
        foreach (FsmObjectEntry entry in m_objects)
        {
            if (machine.Instance?.Variables.Find<StringVariable>(entry.m_variableName) is { } variable) variable.Value = NameOf(entry.m_object);
        }
    }

    /// <summary>
    /// Null and destroyed components give empty text, so the variable is still overwritten; objects
    /// of other types fall back to ToString.
    /// </summary>
    private static string NameOf(object? o) => o switch
    {
        null => string.Empty,
        SceneObject s => s.Name,
        Component c => c.IsDestroyed ? string.Empty : c.Name,
        _ => o.ToString() ?? string.Empty,
    };
}

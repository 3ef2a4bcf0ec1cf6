/*
 * Clears the shared scratch instance, if one exists, and finishes at once.
 */
using Kerbside.Engine.Fsm;

namespace KV;

/// <summary>Empties the scratch table.</summary>
public class ClearVariableScratch : StateMachineAction
{
    protected override void OnEnter()
    {
        VariableScratch.Instance?.Clear();
        Finish();
    }
}

using System.Collections;
using Kerbside.Engine.Fsm;

namespace Kerbside.Engine.Tests.Fsm;

/// <summary>Counts frames in a routine for as long as its state is active.</summary>
public sealed class RoutineAction : StateMachineAction
{
    public static int Ticks;

    protected override void OnEnter() => StartRoutine(Count());

    private static IEnumerator Count()
    {
        while (true)
        {
            Ticks++;
            yield return null;
        }
    }
}

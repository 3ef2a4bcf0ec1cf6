namespace Kerbside.Engine;

/// <summary>A running routine: stop it through its component, or yield it to wait until it ends.</summary>
public sealed class RoutineHandle : IRoutineWait
{
    internal RoutineHandle(Routine routine)
    {
        Routine = routine;
    }

    internal Routine Routine { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone => Routine.IsDone;

    public Component Owner => Routine.Owner;

    bool IRoutineWait.KeepWaiting => !Routine.IsDone;
}

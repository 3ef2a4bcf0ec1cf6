namespace Kerbside.Engine;

/// <summary>A custom wait: a routine that yields it resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

namespace Kerbside.Engine;

/// <summary>Hands work from other threads to the main thread.</summary>
public static class MainThread
{
    /// <summary>Queues an action to run on the main thread at the start of the next frame. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        EngineRuntime.Current.PostAction(action);
    }

    /// <summary>True on the thread that drives the frames.</summary>
    public static bool IsMainThread => EngineRuntime.Current.IsOnMainThread;
}

using KV;

/// <summary>The race routes' manager. Only the start-up the world load makes is here yet.</summary>
[StandIn("world")]
public class RaceRouteManager : SingletonBehaviour<RaceRouteManager>
{
    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    public void Init() => IsInitialised = true;
}

using KV;

/// <summary>The meet locations' manager. Only the start-up the world load makes is here yet.</summary>
[StandIn("world")]
public class MeetLocationManager : SingletonBehaviour<MeetLocationManager>
{
    /// <summary>True once the world load has initialised it.</summary>
    public bool IsInitialised { get; private set; }

    public void Init() => IsInitialised = true;
}

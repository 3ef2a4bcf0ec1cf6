public partial class NetRaceData
{
    /// <summary>The local player's place in a race; never replicated (the race HUD shows the names).</summary>
    public enum eRaceState
    {
        NONE = 0,
        START_WAIT = 1,
        STARTING = 2,
        RACING = 3,
        FINISHED = 4,
        QUIT = 5,
    }
}

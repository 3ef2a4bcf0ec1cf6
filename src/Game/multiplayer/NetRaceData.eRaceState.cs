public partial class NetRaceData
{
    /// <summary>Where the local player is in a race; local only, its names shown by the race HUD.</summary>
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

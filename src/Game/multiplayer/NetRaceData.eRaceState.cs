public partial class NetRaceData
{
    /// <summary>The local player's race state (its names are shown by the race HUD).</summary>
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

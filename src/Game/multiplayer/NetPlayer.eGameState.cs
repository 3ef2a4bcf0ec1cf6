public partial class NetPlayer
{
    /// <summary>
    /// A field of this type left unset reads as OPEN_WORLD, value zero.
    /// </summary>
    public enum eGameState
    {
        OPEN_WORLD = 0,
        TIME_TRIAL = 1,
        RACING = 2,
        CUSTOMISING_VEHICLE = 3,
    }
}

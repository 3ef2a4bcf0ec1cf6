public partial class ParkingSpace
{
    /// <summary>What the replicated players say about the space (the data variable "state").</summary>
    public enum eServerState
    {
        AVAILABLE = 0,
        DISABLED = 1,
        OCCUPIED = 2,
    }
}

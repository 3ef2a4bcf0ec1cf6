public partial class ParkingSpace
{
    /// <summary>What the local car does in this space.</summary>
    public enum eLocalState
    {
        EMPTY = 0,
        PARKING = 1,
        PARKED = 2,
    }
}

public partial class DrivingControlsLayer
{
    /// <summary>What the reset button does, if it shows: put the car back on the road, or turn the camera back behind it.</summary>
    public enum eResetState
    {
        NONE = 0,
        VEHICLE = 1,
        CAMERA = 2,
    }
}

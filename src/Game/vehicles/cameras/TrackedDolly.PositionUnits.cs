namespace KV.CameraManager;

public partial class TrackedDolly
{
    /// <summary>How the progress offset is measured: as a share of the spline, or in metres along it.</summary>
    #pragma warning disable IDE1006 // the camera framework's own name, as the system spells it
    public enum PositionUnits
    {
        Normalised = 0,
        Distance = 1,
    }
}

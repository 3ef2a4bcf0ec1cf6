namespace KV.CameraManager;

public partial class TrackedDolly
{
    /// <summary>What the dolly does to the camera's rotation.</summary>
    #pragma warning disable IDE1006 // the camera framework's own name, as the system spells it
    public enum CameraRotation
    {
        DontChange = 0,
        Path = 1,
        PathNoRoll = 2,
    }
}

namespace KV.CameraManager;

public partial class CameraManager
{
    /// <summary>When the manager steps: at every physics step, or once a frame after the frame's updates.</summary>
    public enum eUpdateMode
    {
        Fixed = 0,
        Late = 1,
    }
}

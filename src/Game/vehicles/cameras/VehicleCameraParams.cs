using Kerbside.Engine;

/// <summary>The chase-camera tuning a car template carries.</summary>
public class VehicleCameraParams : Component
{
    public DrivingCamera.DrivingCameraParams m_drivingParams = new();
}

namespace KV.CameraManager;

/// <summary>A shared shake profile: layers of position noise (metres along the camera's axes) and orientation noise (degrees).</summary>
public partial class PerlinNoiseSettings
{
    public TransformNoiseParams[] m_position = [];
    public TransformNoiseParams[] m_orientation = [];

    public TransformNoiseParams[] PositionNoise => m_position;

    public TransformNoiseParams[] OrientationNoise => m_orientation;
}

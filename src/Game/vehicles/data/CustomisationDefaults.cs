using System.Numerics;
using KV;

/// <summary>Where the customisation screen puts a new decal for one view of the car.</summary>
public class CustomisationDefaults : DictSerialiser.SimpleSerializable
{
    public CarCustomisationCamera.eAngle m_camAngle = CarCustomisationCamera.eAngle.Default;
    public Vector2 m_decalPos;
    public float m_decalRot;

    public void Serialise(DictSerialiser serialiser)
    {
        serialiser.SerialiseEnum("cam", ref m_camAngle);
        serialiser.Serialise("pos", ref m_decalPos);
        serialiser.Serialise("rot", ref m_decalRot);
    }
}

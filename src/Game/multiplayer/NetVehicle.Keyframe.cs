using System.Numerics;

public partial class NetVehicle
{
    /// <summary>One received state of a car at a moment of network time; replays record the same.</summary>
    public class Keyframe
    {
        public double m_time;
        public Vector3 m_position;
        public Quaternion m_rotation;
        public Vector3 m_velocity;

        public Keyframe(double time, Vector3 position, Quaternion rotation, Vector3 velocity)
        {
            m_time = time;
            m_position = position;
            m_rotation = rotation;
            m_velocity = velocity;
        }
    }
}

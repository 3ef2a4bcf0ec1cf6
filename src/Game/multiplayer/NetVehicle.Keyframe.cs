using System.Numerics;

public partial class NetVehicle
{
    /// <summary>One pose of a car in time: shared by remote-car interpolation and ghost replays.</summary>
    public class Keyframe
    {
        /// <summary>Seconds: network time for a remote car, seconds since the recording began in a replay.</summary>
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

public partial class DrivingCamera
{
    /// <summary>A car's chase-camera tuning.</summary>
    [Serializable]
    public class DrivingCameraParams
    {
        /// <summary>Yaw smoothing time, s.</summary>
        public float m_rotationTime = 0.2f;

        /// <summary>Extra yaw smoothing time at full slide, s.</summary>
        public float m_slideRotationTime = 0.1f;

        /// <summary>Height smoothing time, s.</summary>
        public float m_heightTime = 0.1f;

        /// <summary>Weight of the last step's movement in the look direction.</summary>
        public float m_lookAheadTime = 1.5f;

        /// <summary>Look-ahead distance in front of the car, m.</summary>
        public float m_lookAhead = 2f;

        /// <summary>Distance behind, m.</summary>
        public float m_followDistance = 5f;

        /// <summary>Distance when reversing, m.</summary>
        public float m_reverseFollowDistance = 3f;

        /// <summary>Height above the car, m.</summary>
        public float m_height = 2f;

        /// <summary>Degrees added to the car's pitch.</summary>
        public float m_pitch = 1f;
    }
}

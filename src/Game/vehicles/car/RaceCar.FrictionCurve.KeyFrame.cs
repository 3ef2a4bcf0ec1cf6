public partial class RaceCar
{
    public partial class FrictionCurve
    {
        [Serializable]
        public class KeyFrame
        {
            /// <summary>Body speed, mph.</summary>
            public float m_speed;
            /// <summary>
            /// Friction budget at this speed, mph per second; FrictionCurve.Evaluate interpolates
            /// between neighbouring keys.
            /// </summary>
            public float m_friction;

            /// <summary>
            /// Declared because the other constructor suppresses the implicit parameterless one.
            /// </summary>
            public KeyFrame()
            {
            }

            public KeyFrame(float speed, float friction)
            {
                m_speed = speed;
                m_friction = friction;
            }
        }
    }
}

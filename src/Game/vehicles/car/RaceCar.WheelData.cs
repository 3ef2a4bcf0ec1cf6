using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.Physics;

public partial class RaceCar
{
    /// <summary>
    /// One wheel of the car: the physics wheel, the model drawn for it, whether it steers and is driven, its
    /// effect scales, and what the last ground sampling and the wheel visuals left on it.
    /// </summary>
    [Serializable]
    public class WheelData
    {
        public WheelCollider? m_collider;
        public Transform? m_model;
        public bool m_steering;
        public bool m_drive;
        public float m_skidmarkScale = 1f;
        public float m_particleScale = 1f;

        /// <summary>World point of the last ground contact; kept while the wheel is in the air.</summary>
        public Vector3 ContactPosition { get; set; }

        public Vector3 ContactNormal { get; set; }

        /// <summary>The model's local position on the template: where the wheel rests.</summary>
        public Vector3 OriginalPosition { get; set; }

        /// <summary>Accumulated spin of the model about its axle, degrees.</summary>
        public float Rotation { get; set; }

        /// <summary>The ground under the wheel; none while the wheel is off the ground.</summary>
        public PhysicsMaterialManager.MaterialDefinition? GroundMaterial { get; set; }
    }
}

using Kerbside.Engine.Audio;
using Kerbside.Engine.Physics;
using Kerbside.Engine.Rendering;

public partial class PhysicsMaterialManager
{
    /// <summary>How cars take one ground material.</summary>
    [Serializable]
    public class MaterialDefinition
    {
        public string m_name = string.Empty;
        public PhysicsMaterial? m_material;

        /// <summary>Linear drag of the car's body while its wheels stand on this ground (averaged over the grounded wheels).</summary>
        public float m_drag;

        /// <summary>Grip factor, summed into the car's ground friction.</summary>
        public float m_friction = 1f;

        public TyreMarkRenderer? m_tireMarkRenderer;
        public ParticleEmitter? m_particleEmitter;
        public AudioClip? m_skidAudio;

        /// <summary>Touching this ground, with a wheel or the body, asks for the car to be reset.</summary>
        public bool m_reset;

        public override string ToString() => m_name;
    }
}

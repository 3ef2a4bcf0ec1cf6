using KV;

public partial class HandlingDefinition
{
    /// <summary>The speed-to-friction keys: one friction range per speed (mph, ascending).</summary>
    public class FrictionDefinition : DictSerialiser.SimpleSerializable
    {
        public List<float>? m_speed = new();
        public List<FloatRange>? m_friction = new();

        public int NumKeys => m_speed?.Count ?? 0;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("speed", ref m_speed);
            serialiser.Serialise("friction", ref m_friction);
        }

        /// <summary>Speed k and friction range k at t.</summary>
        public void GetValue(int k, float t, out float speed, out float friction)
        {
            speed = m_speed![k];
            friction = m_friction![k].GetValue(t);
        }
    }
}

using KV;

public partial class HandlingDefinition
{
    /// <summary>The gears: entry k is gear k, gear 0 being reverse (its values are negative).</summary>
    public class EngineDefinition : DictSerialiser.SimpleSerializable
    {
        public List<FloatRange>? m_peakSpeed = new();
        public List<FloatRange>? m_minAcceleration = new();
        public List<FloatRange>? m_maxAcceleration = new();

        public int NumKeys => m_peakSpeed?.Count ?? 0;

        public void Serialise(DictSerialiser serialiser)
        {
            serialiser.Serialise("speed", ref m_peakSpeed);
            serialiser.Serialise("min", ref m_minAcceleration);
            serialiser.Serialise("max", ref m_maxAcceleration);
        }

        /// <summary>Gear k's peak speed (mph) and its accelerations at 0 mph and at the peak, at t.</summary>
        public void GetValue(int k, float t, out float peakSpeed, out float minAcceleration, out float maxAcceleration)
        {
            peakSpeed = m_peakSpeed![k].GetValue(t);
            minAcceleration = m_minAcceleration![k].GetValue(t);
            maxAcceleration = m_maxAcceleration![k].GetValue(t);
        }

        /// <summary>The top speed at full upgrades: the last gear's best peak plus the distance a gear still pulls above it.</summary>
        public float GetMaxSpeed()
        {
            if (m_peakSpeed == null || m_peakSpeed.Count == 0)
            {
                return Engine.GEAR_DROPOFF_SPEED;
            }
            return m_peakSpeed[^1].m_max + Engine.GEAR_DROPOFF_SPEED;
        }
    }
}

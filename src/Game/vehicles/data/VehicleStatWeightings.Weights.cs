/*
 * Reads one named set of per-part weights and derives from it the range against which GetT
 * normalises a car's weighted sum of levels.
 */
using KV;

public partial class VehicleStatWeightings
{
    /// <summary>One name's weight per upgrade part; a negative weight lowers the value as that part is upgraded.</summary>
    public class Weights : DictSerialiser.SimpleSerializable
    {
        public string m_stat = string.Empty;
        public List<float>? m_weightScales = new();
        public float m_maxWeight;
        public float m_minWeight;

        public void Serialise(DictSerialiser serialiser)
        {
            string? stat = m_stat;
            serialiser.Serialise("stat", ref stat);
            m_stat = stat ?? string.Empty;
            serialiser.Serialise("weights", ref m_weightScales);
            UpdateLimits();
        }

        private void UpdateLimits()
        {
            float sum = 0f;
            float negative = 0f;
            foreach (float weight in m_weightScales!)
            {
                sum += weight;
                if (weight < 0f)
                {
                    negative += weight;
                }
            }
            // With each part at the top level the weighted sum equals this maximum, so GetT gives
            // 1. Weights 3 and -1 give limits of 2 and -1 times the top level; with no upgrades
            // the sum is 0, a third of the way up.
            m_maxWeight = VehicleDefinition.MAX_UPGRADE_LEVEL * sum;
            m_minWeight = VehicleDefinition.MAX_UPGRADE_LEVEL * negative;
        }
    }
}

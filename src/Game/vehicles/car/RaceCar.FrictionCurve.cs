public partial class RaceCar
{
    /// <summary>The friction budget (mph per second) by body speed: straight lines between keys in ascending speed order.</summary>
    [Serializable]
    public partial class FrictionCurve
    {
        public List<KeyFrame> m_keyFrames = new();

        /// <summary>The handling's friction keys at the car's upgrade position t; a shorter friction list cuts the keys short.</summary>
        public void Init(HandlingDefinition.FrictionDefinition keys, float t)
        {
            m_keyFrames.Clear();
            int count = Math.Min(keys.m_speed?.Count ?? 0, keys.m_friction?.Count ?? 0);
            for (int k = 0; k < count; k++)
            {
                keys.GetValue(k, t, out float speed, out float friction);
                m_keyFrames.Add(new KeyFrame(speed, friction));
            }
        }

        /// <summary>The first key's friction below the first speed, the last key's above the last; constant with one key, 0 with none.</summary>
        public float Evaluate(float speedMPH)
        {
            for (int i = 1; i < m_keyFrames.Count; i++)
            {
                KeyFrame upper = m_keyFrames[i];
                if (upper.m_speed > speedMPH)
                {
                    KeyFrame lower = m_keyFrames[i - 1];
                    float t = VehicleMaths.InvLerp(lower.m_speed, upper.m_speed, speedMPH);
                    return VehicleMaths.Lerp(lower.m_friction, upper.m_friction, t);
                }
            }
            return m_keyFrames.Count > 0 ? m_keyFrames[^1].m_friction : 0f;
        }
    }
}

public partial class Engine
{
    /// <summary>
    /// One gear: a straight rise from its 0 mph acceleration to its peak, then a fall to nothing
    /// <see cref="GEAR_DROPOFF_SPEED"/> above the peak, plus the shift values derived from where it
    /// meets its neighbours.
    /// </summary>
    public class GearStats
    {
        public float AutoChangeUpSpeedMPH { get; set; }
        public float AutoChangeDownSpeedMPH { get; set; }
        public float OptimumGearChangeMPH { get; set; }
        public float GearUpBoostMinRev { get; set; }
        public float GearUpBoostMaxRev { get; set; }
        public float GearUpMinRev { get; set; }
        public float GearUpMaxRev { get; set; }

        /// <summary>Negative for reverse.</summary>
        public float m_peakSpeed;
        public float m_minAcceleration;
        public float m_maxAcceleration;

        public GearStats()
        {
        }

        public GearStats(float peakSpeed, float minAcceleration, float maxAcceleration)
        {
            m_peakSpeed = peakSpeed;
            m_minAcceleration = minAcceleration;
            m_maxAcceleration = maxAcceleration;
        }

        public bool IsReverse => m_peakSpeed < 0f;

        /// <summary>Wheel acceleration (mph per second) at this speed.</summary>
        public float GetAcceleration(float speedMPH)
        {
            float p = m_peakSpeed;
            if (p < 0f)
            {
                return VehicleMaths.InvLerp(2f * p, p, Math.Min(speedMPH, 0f)) * m_maxAcceleration;
            }
            if (speedMPH < p)
            {
                float rise = m_minAcceleration + VehicleMaths.Clamp01(speedMPH / p) * (m_maxAcceleration - m_minAcceleration);
                return Math.Min(rise, m_maxAcceleration);
            }
            return VehicleMaths.InvLerp(p + GEAR_DROPOFF_SPEED, p, speedMPH) * m_maxAcceleration;
        }

        /// <summary>Engine revs 0..1 for the body speed along the heading, the wheel speed and the slip angle.</summary>
        public float GetRevs(float bodySpeedMPH, float wheelSpeedMPH, float slipAngle)
        {
            float p = m_peakSpeed;
            if (p < 0f)
            {
                return VehicleMaths.InvLerp(0f, p, bodySpeedMPH) * 0.3f;
            }
            float spin = Math.Max(0f, wheelSpeedMPH - bodySpeedMPH);
            float fromSpeed = VehicleMaths.Clamp01((4f * spin + bodySpeedMPH) / (p + GEAR_DROPOFF_SPEED));
            return Math.Max(fromSpeed, VehicleMaths.InvLerp(1f, 15f, slipAngle) * 0.3f);
        }

        /// <summary>The shift values from this gear's best up-shift speed and the gear below's.</summary>
        public void SetGearChangeMPH(float optimumUp, float previousOptimum)
        {
            OptimumGearChangeMPH = optimumUp;
            AutoChangeUpSpeedMPH = optimumUp + 6f;
            AutoChangeDownSpeedMPH = previousOptimum - 7.5f;
            GearUpBoostMinRev = GetRevs(optimumUp - 3f, 0f, 0f);
            GearUpBoostMaxRev = GetRevs(optimumUp + 3f, 0f, 0f);
            GearUpMinRev = GetRevs(optimumUp - 7f, 0f, 0f);
            GearUpMaxRev = GetRevs(optimumUp + 6f, 0f, 0f);
        }
    }
}

using KV;

public partial class AudioSourceControl
{
    /// <summary>A named way to play the source: volume and pitch curves over the play time, and whether to stop at the end.</summary>
    [Serializable]
    public class ControlledPlayParams
    {
        public string m_id = string.Empty;
        public NormalisedAnimationCurve m_volume = new();
        public NormalisedAnimationCurve m_pitch = new();

        /// <summary>Seconds; 0 or less plays as long as the longer curve.</summary>
        public float m_playTime;
        public bool m_stopOnEnd;
    }
}

using Kerbside.Engine.Audio;

public partial class SoundManager2D
{
    /// <summary>
    /// One sound id: its clips (their order is the rotation's memory: the clip just played is last), volume,
    /// random pitch range and debounce time (seconds of game time; negative means none).
    /// </summary>
    [Serializable]
    public class Sound
    {
        public string m_id = string.Empty;
        public List<AudioClip?> m_clips = new();
        public float m_volume = 1f;
        public float m_minPitch = 1f;
        public float m_maxPitch = 1f;
        public float m_debounceTime;
        public bool m_bypassReverbZones;
        public bool m_bypassEffects;
        /// <summary>Game time of the last accepted play; none yet at start, so a first play is never debounced.</summary>
        public float m_lastPlayTime = float.NegativeInfinity;
        public AudioMixerGroup? m_mixerGroup;
    }
}

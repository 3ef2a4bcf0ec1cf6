using Kerbside.Engine.Audio;

public partial class SoundManager2D
{
    /// <summary>Sounds that share a mixer group and its bypass flags.</summary>
    [Serializable]
    public class SoundGroup
    {
        public string m_id = string.Empty;
        public AudioMixerGroup? m_mixerGroup;
        public bool m_bypassReverbZones;
        public bool m_bypassEffects;
        public List<Sound> m_sounds = new();
    }
}

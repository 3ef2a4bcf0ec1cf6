using Kerbside.Engine.Audio;

public partial class AudioMixerManager
{
    /// <summary>One mixer group under the id the game asks for it by.</summary>
    [Serializable]
    public class MixerGroups
    {
        public string m_id = string.Empty;
        public AudioMixerGroup? m_mixerGroup;
    }
}

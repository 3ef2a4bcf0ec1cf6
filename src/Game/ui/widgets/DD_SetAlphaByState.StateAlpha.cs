public partial class DD_SetAlphaByState
{
    [Serializable]
    public class StateAlpha
    {
        /// <summary>
        /// Entries are tried in array order and the first match wins.
        /// </summary>
        public string m_state = string.Empty;
        public float m_alpha = 1f;
    }
}

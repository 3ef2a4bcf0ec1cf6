public partial class DD_SetLabelByState
{
    /// <summary>
    /// Pairs a state with the string table key shown for it.
    /// </summary>
    [Serializable]
    public class StateKey
    {
        public string m_state = string.Empty;
        public string m_key = string.Empty;
    }
}

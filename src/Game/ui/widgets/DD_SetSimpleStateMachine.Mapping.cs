public partial class DD_SetSimpleStateMachine
{
    /// <summary>
    /// Translates a variable state into a switcher state, set without a HasState check.
    /// </summary>
    [Serializable]
    public class Mapping
    {
        public string m_source = string.Empty;
        public string m_target = string.Empty;
    }
}

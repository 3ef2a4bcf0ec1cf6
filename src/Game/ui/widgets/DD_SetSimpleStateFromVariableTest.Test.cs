public partial class DD_SetSimpleStateFromVariableTest
{
    /// <summary>
    /// One rule: m_state is shown when the variable passes against m_targetThreshold.
    /// </summary>
    [Serializable]
    public class Test
    {
        public TestType m_type;
        public float m_targetThreshold;
        public string m_state = string.Empty;
    }
}
